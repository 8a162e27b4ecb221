using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;
using Orrinet.Engine.Json;
using Orrinet.Engine.Physics;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Board;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Scenes;

/// <summary>
/// The tutorial of "game play", made only for a level whose text has a "tutorial" list: the darkening over
/// the board with its two cell masks and the highlight, the darkening of the top panel and the blocker over
/// the booster bar, and a canvas of ten help screens with the instructor. Its pictures come from the
/// built-in "tutorial" bundle.
/// </summary>
public static class GamePlayTutorial
{
    public const string Bundle = "tutorial";
    public const string NextTerm = "Tutorial/Next";

    /// <summary>Depth of the tutorial's board layer: in front of every piece.</summary>
    public const float Z = -600f;

    /// <summary>What the tutorial is laid over: the top panel, the booster bar and its four buttons.</summary>
    public sealed record Host(Transform TopPanel, Transform Boosters, Transform? Bomb, Transform? Hammer, Transform? Ufo, Transform? Teleport);

    private static Sprite? Picture(string name) => BuiltInContent.Open(Bundle)?.LoadAsset(name) as Sprite;

    /// <summary>The instructor shown when no level curtain brings one.</summary>
    public static Sprite? DefaultInstructor() => Picture("instructor");

    /// <summary>Makes the tutorial over the level screen's booster bar and hands it to the level controller.</summary>
    public static TutorialController? Start(SuperPanelView boosters, JSONNode level, DLCMilkSettings? settings, Sprite? instructor = null)
    {
        if (!boosters.Exists() || boosters.Transform.Parent is not { } top)
        {
            Log.Error("Tutorial: no booster bar to lay the tutorial over");
            return null;
        }
        var host = new Host(top, boosters.Transform, boosters.bombImage?.Transform, boosters.hammerImage?.Transform,
            boosters.ufoImage?.Transform, boosters.teleportImage?.Transform);
        var controller = Create(host, level, settings, instructor);
        if (OrrinetGame.instance is { } game) game.tutorial = controller;
        if (PopupController.instance is { } popups) EndPopup(popups.Transform, popups);
        else Log.Warning("Tutorial: no popup registry; the lesson's end popup is not made");
        return controller;
    }

    public const string EndTitleTerm = "Popup/TutorialEnd/Title";
    public const string EndMessageTerm = "Popup/TutorialEnd/Message";

    /// <summary>The lesson's end popup: its title, the player's cat, the lesson again or the map.</summary>
    public static PopupTutorialEnd EndPopup(Transform parent, PopupController controller)
    {
        var popup = PopupViews.Create<PopupTutorialEnd>("Popup Tutorial End", parent, PopupType.tutorial_end, new Vector2(720, 520), out var panel);
        var title = PopupViews.TermText("Title", panel.Transform, EndTitleTerm, 46, new Vector2(640, 70));
        title.RectTransform.AnchoredPosition = new Vector2(0, 200);
        title.Color = new Color(0.36f, 0.23f, 0.58f);
        var cat = UiFactory.CreateRect("Cat Source", panel.Transform, new Vector2(280, 280));
        cat.AnchoredPosition = new Vector2(0, 30);
        popup.catSource = cat.Transform;
        var message = PopupViews.TermText("Message", panel.Transform, EndMessageTerm, 26, new Vector2(640, 70));
        message.RectTransform.AnchoredPosition = new Vector2(0, -140);
        message.Color = new Color(0.2f, 0.14f, 0.32f);
        Button("Retry", panel.Transform, GamePlayInterface.RetryTerm, new Vector2(-150, -210), popup.OnClickRetry, InterfaceArt.ButtonStyle.Blue);
        // On into the city is the way on.
        Button("World Map", panel.Transform, GamePlayInterface.WorldMapTerm, new Vector2(150, -210), popup.OnClickExit);
        controller.popups.Add(popup);
        return popup;
    }

    private static Button Button(string name, Transform parent, string term, Vector2 at, Action click,
        InterfaceArt.ButtonStyle style = InterfaceArt.ButtonStyle.Green)
    {
        var button = PopupViews.TermButton(name, parent, term, new Vector2(240, 72), click, style);
        if (button.GameObject.GetComponentInChildren<Text>() is { } caption) caption.FontSize = 26;
        button.RectTransform.AnchoredPosition = at;
        return button;
    }

    /// <summary>Makes the tutorial over <paramref name="host"/> and starts it with the level's list and the settings pack's terms.</summary>
    public static TutorialController Create(Host host, JSONNode level, DLCMilkSettings? settings, Sprite? instructor)
    {
        var controller = Build(host);
        var localize = settings?.GetLocalize()?.GetComponent<LocalizationDLC>();
        if (localize == null) Log.Warning("Tutorial: the level pack has no terms; the help texts stay empty");
        controller.Init(level, localize, instructor ?? DefaultInstructor());
        return controller;
    }

    /// <summary>Builds the tutorial's objects and wires them to a new controller.</summary>
    public static TutorialController Build(Host host)
    {
        var root = new GameObject("Tutorial");
        root.Transform.Position = new Vector3(0, 0, Z);
        var controllerGo = new GameObject("Tutorial Controller");
        controllerGo.Transform.SetParent(root.Transform, false);
        var controller = controllerGo.AddComponent<TutorialController>();
        float cell = Grid.instance?.PointSize ?? Grid.DefaultPointSize;

        // The board side: the darkening, the two masks, the highlight.
        var gridPoints = new GameObject("Grid Points");
        gridPoints.Transform.SetParent(root.Transform, false);
        var mask1 = Mask("Grid Point Mask 1", root.Transform, cell);
        var mask2 = Mask("Grid Point Mask 2", root.Transform, cell);
        // The first cell of a two-cell move lets the second one through.
        mask1.nextPoint = mask2;

        var backlight = new GameObject("Backlight Position");
        backlight.Transform.SetParent(gridPoints.Transform, false);
        var backlightScale = new GameObject("Backlight Scale");
        backlightScale.Transform.SetParent(backlight.Transform, false);
        backlightScale.Transform.LocalPosition = new Vector3(cell / 2, cell / 2, 0);
        var backlightPicture = new GameObject("Picture");
        backlightPicture.Transform.SetParent(backlightScale.Transform, false);
        backlightPicture.Transform.LocalPosition = new Vector3(0, 0, -2);
        Picture(backlightPicture, "backlight", cell, 40);
        backlight.SetActive(false);

        var darkeningGo = new GameObject("Board Darkening");
        darkeningGo.Transform.SetParent(root.Transform, false);
        darkeningGo.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        var darkening = darkeningGo.AddComponent<TutorialDarkening>();
        darkening.masks = [mask1, mask2];
        darkening.backlightScale = backlightScale.Transform;
        darkening.cellSize = cell;
        var blackout = darkeningGo.AddComponent<Animator>();
        blackout.Controller = PopupViews.FadeController(TutorialController.ActiveParameter, 0.25f, "board darkening", typeof(TutorialDarkening), "alpha");

        // The interface side: the top panel's darkening (drawn in the booster bar, over its buttons) and the
        // blocker that keeps the booster buttons from taps while the tutorial runs.
        var block = UiFactory.CreateImage("Busters Block", host.Boosters, new Color(0, 0, 0, 0));
        block.RectTransform.Stretch();
        block.GameObject.SetActive(false);
        var panelDark = PopupViews.Layer("Blackout Canvas", host.TopPanel, new Color(0.05f, 0.06f, 0.16f, 0.72f));
        panelDark.GetComponent<Image>()!.RaycastTarget = false;
        var blackoutCanvas = panelDark.AddComponent<Animator>();
        blackoutCanvas.Controller = PopupViews.FadeController(TutorialController.ActiveParameter, 0.25f, "panel darkening");

        // The help screens, on a canvas between the interface and the popups.
        var canvas = Scenery.Canvas("Tutorial Canvas", 50);
        var help = UiFactory.CreateRect("Screen Help", canvas.Transform);
        help.Stretch();

        controller.blackout = blackout;
        controller.blackoutCanvas = blackoutCanvas;
        controller.gridPoints = gridPoints;
        controller.gridPointMask1 = mask1;
        controller.gridPointMask2 = mask2;
        controller.bustersBlockUIGO = block.GameObject;
        controller.screenHelpGO = help.GameObject;
        controller.tutorialCanvasGO = canvas.GameObject;
        controller.backlightPosition = backlight.Transform;
        controller.backlightScale = backlightScale.Transform;
        controller.bustersTransform = host.Boosters;
        (controller.bombButton, controller.hammerButton, controller.ufoButton, controller.teleportButton) = (host.Bomb, host.Hammer, host.Ufo, host.Teleport);

        // Below the top panel (70 units) the board fills the rest; the corners keep clear of its middle.
        controller.screenHelpTopLeft = Screen("Screen Help Top Left", help, controller, Corner.TopLeft, small: false);
        controller.screenHelpTopRight = Screen("Screen Help Top Right", help, controller, Corner.TopRight, small: false);
        controller.screenHelpBotLeft = Screen("Screen Help Bot Left", help, controller, Corner.BottomLeft, small: false);
        controller.screenHelpBotRight = Screen("Screen Help Bot Right", help, controller, Corner.BottomRight, small: false);
        controller.screenHelpTopLeftSmall = Screen("Screen Help Top Left Small", help, controller, Corner.TopLeft, small: true);
        controller.screenHelpTopRightSmall = Screen("Screen Help Top Right Small", help, controller, Corner.TopRight, small: true);
        controller.screenHelpBotLeftSmall = Screen("Screen Help Bot Left Small", help, controller, Corner.BottomLeft, small: true);
        controller.screenHelpBotRightSmall = Screen("Screen Help Bot Right Small", help, controller, Corner.BottomRight, small: true);
        controller.screenHelpCenter = Screen("Screen Help Center", help, controller, Corner.Centre, small: false);
        controller.screenHelpWithButton = Screen("Screen Help With Button", help, controller, Corner.Centre, small: false, ownButton: true);

        canvas.GameObject.SetActive(false);
        help.GameObject.SetActive(false);
        return controller;
    }

    // The mask's and the highlight's frames are drawn round a 180-pixel square, which is made one cell.
    private static void Picture(GameObject go, string name, float cell, int order)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Picture(name);
        r.SortingOrder = order;
        go.Transform.LocalScale = new Vector3(cell / 180f, cell / 180f, 1);
    }

    // A mask: a tap target over one cell (its lower-left corner at the object) and the frame drawn round it.
    private static GridPointMask Mask(string name, Transform parent, float cell)
    {
        var go = new GameObject(name) { Tag = InputController.ClickableTag };
        go.Transform.SetParent(parent, false);
        var collider = go.AddComponent<BoxCollider2D>();
        collider.Size = new Vector2(cell, cell);
        collider.Offset = new Vector2(cell / 2, cell / 2);
        collider.IsTrigger = true;
        var view = new GameObject("View");
        view.Transform.SetParent(go.Transform, false);
        view.Transform.LocalPosition = new Vector3(cell / 2, cell / 2, -2);
        Picture(view, "mask", cell, 40);
        var mask = go.AddComponent<GridPointMask>();
        mask.transfrom = go.Transform;
        mask.view = view;
        mask.tapTarget = collider;
        mask.SetActive(false);
        return mask;
    }

    private enum Corner { TopLeft, TopRight, BottomLeft, BottomRight, Centre }

    private static TutorialHelpScreen Screen(string name, RectTransform parent, TutorialController controller, Corner corner, bool small, bool ownButton = false)
    {
        bool right = corner is Corner.TopRight or Corner.BottomRight;
        bool top = corner is Corner.TopLeft or Corner.TopRight;
        string bubbleName = corner == Corner.Centre ? "bubble_center" : small ? "bubble_small" : "bubble_large";
        var (_, bw, bh) = Array.Find(BubbleSizes, b => b.Name == bubbleName);
        float instructorH = small ? 170 : 240, instructorW = instructorH * 320f / 360f;
        float width = bw + instructorW * 0.8f, height = Math.Max(bh + 60, instructorH);

        var rect = UiFactory.CreateRect(name, parent.Transform, new Vector2(width, height));
        var anchor = corner switch
        {
            Corner.TopLeft => new Vector2(0, 1),
            Corner.TopRight => new Vector2(1, 1),
            Corner.BottomLeft => new Vector2(0, 0),
            Corner.BottomRight => new Vector2(1, 0),
            _ => new Vector2(0.5f, 0.5f),
        };
        rect.SetAnchors(anchor, anchor);
        rect.Pivot = anchor;
        rect.AnchoredPosition = corner switch
        {
            Corner.Centre => new Vector2(0, -10),
            _ => new Vector2(right ? -16 : 16, top ? -86 : 12),
        };
        var group = rect.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        var screen = rect.GameObject.AddComponent<TutorialHelpScreen>();
        var anim = rect.GameObject.AddComponent<Animator>();
        anim.Controller = ScreenController(name);
        screen.anim = anim;

        // The instructor stands on the outer side, the bubble's tail towards him.
        var instructor = UiFactory.CreateImage("Instructor", rect.Transform, Color.White, null, new Vector2(instructorW, instructorH));
        instructor.RaycastTarget = false;
        instructor.RectTransform.SetAnchors(new Vector2(right ? 1 : 0, 0), new Vector2(right ? 1 : 0, 0));
        instructor.RectTransform.Pivot = new Vector2(right ? 1 : 0, 0);
        instructor.RectTransform.AnchoredPosition = Vector2.Zero;
        var normalizer = instructor.GameObject.AddComponent<SpriteNormalizer>();
        normalizer.image = instructor;
        normalizer.Normalize(DefaultInstructor());
        screen.instructorNormalizer = normalizer;

        var bubble = UiFactory.CreateImage("Bubble", rect.Transform, Color.White, Picture(bubbleName + (right ? "_right" : "_left")), new Vector2(bw, bh));
        bubble.RaycastTarget = false;
        bubble.RectTransform.SetAnchors(new Vector2(right ? 0 : 1, 1), new Vector2(right ? 0 : 1, 1));
        bubble.RectTransform.Pivot = new Vector2(right ? 0 : 1, 1);
        bubble.RectTransform.AnchoredPosition = Vector2.Zero;

        var text = UiFactory.CreateText("Help", bubble.Transform, "", small ? 22 : 26, new Vector2(bw - 70, bh - 70));
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = new Color(0.2f, 0.14f, 0.32f);
        text.RaycastTarget = false;
        text.RectTransform.AnchoredPosition = new Vector2(0, 14);
        screen.lblHelp = text;

        var badge = UiFactory.CreateImage("Counter", bubble.Transform, Color.White, Picture("counter"), new Vector2(90, 42));
        badge.RaycastTarget = false;
        badge.RectTransform.SetAnchors(new Vector2(right ? 0 : 1, 1), new Vector2(right ? 0 : 1, 1));
        badge.RectTransform.AnchoredPosition = new Vector2(right ? 60 : -60, -4);
        var counter = UiFactory.CreateText("Count", badge.Transform, "", 20, new Vector2(90, 42));
        counter.Alignment = TextAnchor.MiddleCenter;
        counter.Color = Color.White;
        counter.RaycastTarget = false;
        screen.lblCounter = counter;

        if (!small)
        {
            // Message frames end with the screen's own button; the corner screens show theirs for a highlight.
            var button = Button(ownButton ? "Next Frame" : "Button", rect.Transform, NextTerm, Vector2.Zero, screen.OnClickNextFrame);
            button.RectTransform.SetAnchors(new Vector2(right ? 0 : 1, 1), new Vector2(right ? 0 : 1, 1));
            button.RectTransform.Pivot = new Vector2(0.5f, 1);
            button.RectTransform.AnchoredPosition = new Vector2(right ? bw / 2 : -bw / 2, -bh + 6);
            if (!ownButton)
            {
                screen.button = button.GameObject;
                button.GameObject.SetActive(false);
            }
        }
        return screen;
    }

    /// <summary>The speech bubbles' pictures and sizes in canvas units: large corner, small corner, centre.</summary>
    public static readonly (string Name, int Width, int Height)[] BubbleSizes = [("bubble_large", 560, 200), ("bubble_small", 420, 150), ("bubble_center", 660, 230)];

    // "show" fades the screen in, "hide" out again; a screen that is not showing ignores "hide".
    private static AnimatorController ScreenController(string name)
    {
        var c = new AnimatorController(name)
            .AddParameter(TutorialHelpScreen.ShowTrigger, AnimatorParameterType.Trigger)
            .AddParameter(TutorialHelpScreen.HideTrigger, AnimatorParameterType.Trigger);
        c.DefaultState = "hidden";
        c.AddState("hidden", PopupViews.Fade("hidden", 0f, 0f, 0.1f));
        c.AddState(TutorialHelpScreen.ShowTrigger, PopupViews.Fade("show", 0f, 1f, 0.25f));
        c.AddState(TutorialHelpScreen.HideTrigger, PopupViews.Fade("hide", 1f, 0f, 0.2f));
        c.FindState("hidden")!.AddTransition(TutorialHelpScreen.ShowTrigger).WhenTrigger(TutorialHelpScreen.ShowTrigger);
        c.FindState(TutorialHelpScreen.HideTrigger)!.AddTransition(TutorialHelpScreen.ShowTrigger).WhenTrigger(TutorialHelpScreen.ShowTrigger);
        c.FindState(TutorialHelpScreen.ShowTrigger)!.AddTransition(TutorialHelpScreen.ShowTrigger).WhenTrigger(TutorialHelpScreen.ShowTrigger).ToSelf();
        c.FindState(TutorialHelpScreen.ShowTrigger)!.AddTransition(TutorialHelpScreen.HideTrigger).WhenTrigger(TutorialHelpScreen.HideTrigger);
        return c;
    }
}
