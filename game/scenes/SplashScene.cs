/*
 * Assembles three screens in code: the splash scene, a new player's cat choice and the cat list.
 * The build methods follow one pattern: set the camera, put the backdrop on a low canvas, open a
 * second canvas for the content, add a logic component there and fill its fields with the objects
 * just made. What happens afterwards is up to those logic components, reached through button
 * callbacks and the filled fields. The cat choice and the cat list make their cards with the same
 * helper, and the start scene borrows the backdrop and the sky colour.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Scenes;

/// <summary>
/// The first screens' look (the city backdrop with the game's name on its ribbon), the splash scene with the
/// download overlay and the problem card, and the new player's cat choice.
/// </summary>
public static class SplashScene
{
    public static readonly Color Sky = new(0.5f, 0.77f, 0.93f);
    public static readonly Color Brown = new(0.48f, 0.31f, 0.15f);

    /// <summary>
    /// Gives null when the bundle does not open or the asset is not a sprite; the callers hand that
    /// null on as the image's picture.
    /// </summary>
    private static Sprite? Picture(string name) => BuiltInContent.Open(BuiltInContent.Common)?.LoadAsset(name, typeof(Sprite)) as Sprite;

    /// <summary>The backdrop and the name on its ribbon, on a canvas of their own under everything else.</summary>
    public static Canvas Backdrop(float nameY = 200)
    {
        var canvas = Scenery.Canvas("Backdrop", -10);
        var back = UiFactory.CreateImage("Back", canvas.Transform, Color.White, Picture("splash_back"));
        back.RectTransform.Stretch();
        // The object name is a contract: the three build methods look up "Banner" and use the
        // result without a null check, so a rename breaks them. The name text is a child and
        // scales with the banner: size 84 at a scale of 0.7 looks like about 59.
        var banner = UiFactory.CreateImage("Banner", canvas.Transform, Color.White, Picture("splash_banner"), new Vector2(720, 200));
        banner.RectTransform.AnchoredPosition = new Vector2(0, nameY);
        var name = PopupViews.TermText("Name", banner.Transform, "Game/Name", 84, new Vector2(560, 110));
        name.Color = Color.White;
        name.RectTransform.AnchoredPosition = new Vector2(0, -14);
        return canvas;
    }

    /// <summary>A green button of the interface art with a term caption.</summary>
    public static Button Button(string name, Transform parent, string term, Action onClick, Vector2? size = null)
    {
        var button = PopupViews.TermButton(name, parent, term, size ?? new Vector2(260, 78), onClick, InterfaceArt.ButtonStyle.Green);
        // The cat list's arrows are made here too, so their "<" and ">" get this size as well.
        if (button.GameObject.GetComponentInChildren<Text>() is { } caption) caption.FontSize = 34;
        return button;
    }

    public static void Build(Scene scene)
    {
        Scenery.Camera(Sky);
        // The name stands above the download card.
        Backdrop(nameY: 282).Transform.Find("Banner")!.LocalScale = new Vector3(0.7f);
        DownloadOverlay.Build();

        // Derived from the overlay's order, so the problem card stays ten above the download card
        // if that order changes.
        var canvas = Scenery.Canvas("Problem", DownloadOverlay.SortingOrder + 10);
        // Added before the buttons because their callbacks bind to this instance. It sits on the
        // canvas, not on the panel, so hiding the panel leaves the logic's own object active.
        var logic = canvas.GameObject.AddComponent<SplashScreenLogic>();
        // Over the download overlay, which dims the scene already.
        var (panel, card) = DownloadOverlay.DimmedCard("Panel", canvas.Transform, Picture("download_panel"), 0.2f);
        var text = PopupViews.TermText("Message", card.Transform, "Splash/Problem/Unreachable", 32, new Vector2(640, 130));
        text.Color = Brown;
        text.RectTransform.AnchoredPosition = new Vector2(0, 10);
        var retry = Button("Retry", card.Transform, "Splash/Retry", logic.OnRetry);
        retry.RectTransform.AnchoredPosition = new Vector2(0, -110);
        var skip = Button("Skip", card.Transform, "Splash/Skip", logic.OnSkip);
        // With centres at -150 and 150 and a width of 260, the two buttons keep a gap of 40.
        skip.RectTransform.AnchoredPosition = new Vector2(150, -110);
        retry.RectTransform.AnchoredPosition = new Vector2(-150, -110);
        logic.problemPanel = panel.GameObject;
        logic.problemText = text;
        logic.skipButton = skip.GameObject;
        logic.retryButton = retry.RectTransform;
        // Hidden only after the wiring is done; the logic holds the panel and can show it when
        // there is a problem to report.
        panel.GameObject.SetActive(false);
    }

    /// <summary>The cat choice: three cards with the cats' previews and names, the title, and the running ticker.</summary>
    public static void BuildChooseCat(Scene scene)
    {
        Scenery.Camera(Sky);
        Backdrop(nameY: 262).Transform.Find("Banner")!.LocalScale = new Vector3(0.8f);
        var canvas = Scenery.Canvas();
        var logic = canvas.GameObject.AddComponent<ChooseCatLogic>();
        PopupViews.RegisterAnimatables();
        // The group sits on the content canvas, so one alpha fades title, cards and ticker
        // together while the backdrop, on its own canvas, stays visible. Zero matches the "hidden"
        // state, so nothing shows before the animator's first step.
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        var animator = canvas.GameObject.AddComponent<Animator>();
        animator.Controller = EntranceController();
        // Nothing in this method fires "go": the content stays transparent until the trigger is
        // set on this animator.
        logic.screenAnimator = animator;

        var title = PopupViews.TermText("Title", canvas.Transform, "ChooseCat/Title", 40, new Vector2(900, 60));
        title.Color = Brown;
        title.RectTransform.AnchoredPosition = new Vector2(0, 160);

        var items = new List<ChooseCatItem>();
        for (int i = 0; i < 3; i++)
        {
            var card = CatCard($"Cat {i + 1}", canvas.Transform, out var source, out var name);
            // Centres the row on the middle card: i = 0, 1, 2 gives x = -330, 0, 330, which leaves
            // 60 between cards 270 wide.
            card.RectTransform.AnchoredPosition = new Vector2((i - 1) * 330, -70);
            var item = card.GameObject.AddComponent<ChooseCatItem>();
            // The card helper adds a button without a listener, so the click is connected here, to
            // this card's own item.
            card.GetComponent<Button>()!.OnClick.AddListener(item.OnClick);
            item.catSource = source;
            item.nameTextMesh = name;
            items.Add(item);
        }
        // The array keeps the order of the loop, so index 0 is the leftmost card.
        logic.catItems = items.ToArray();

        var ticker = UiFactory.CreateText("Ticker", canvas.Transform, "", 28, new Vector2(1200, 44));
        ticker.Alignment = TextAnchor.MiddleCenter;
        ticker.Color = Color.White;
        ticker.RectTransform.AnchoredPosition = new Vector2(0, -318);
        logic.ticker2 = ticker;
    }

    /// <summary>One cat's card: the framed window that receives the preview, the name plate, and the card as a button.</summary>
    private static Image CatCard(string label, Transform parent, out RectTransform source, out Text name)
    {
        var card = UiFactory.CreateImage(label, parent, Color.White, Picture("splash_slot"), new Vector2(270, 360));
        // The whole card is the click area, with its own image as the button's graphic. The caller
        // must add the listener, because the choice and the list use different item components.
        card.GameObject.AddComponent<Button>().TargetGraphic = card;
        // An empty frame for the preview. Measured from the card's centre it spans -82 to 134 in
        // height, and the name plate -158 to -102, so the two do not overlap.
        source = UiFactory.CreateRect("Cat Source", card.Transform, new Vector2(216, 216));
        source.AnchoredPosition = new Vector2(0, 26);
        name = UiFactory.CreateText("Name", card.Transform, "", 34, new Vector2(200, 56));
        name.Alignment = TextAnchor.MiddleCenter;
        name.Color = Brown;
        name.RectTransform.AnchoredPosition = new Vector2(0, -130);
        return card;
    }

    // "hidden" until the trigger "go", then the cards fade in and stay.
    private static AnimatorController EntranceController()
    {
        var c = new AnimatorController("choose cat").AddParameter("go", AnimatorParameterType.Trigger);
        c.DefaultState = "hidden";
        var hidden = new AnimationClip("hidden", WrapMode.Loop) { Length = 0.1f };
        // The empty path means the animator's own object, so the CanvasGroup has to be on the same
        // object as the Animator.
        hidden.SetCurve("", typeof(CanvasGroup), "alpha", AnimationCurve.Constant(0, 0.1f, 0));
        var show = new AnimationClip("show", WrapMode.Once) { Length = 0.4f };
        // Alpha rises evenly, reaching 0.5 after 0.2 seconds. "show" gets no transition out, which
        // is why the content stays visible afterwards.
        show.SetCurve("", typeof(CanvasGroup), "alpha", AnimationCurve.Linear(0, 0, 0.4f, 1));
        c.AddState("hidden", hidden);
        c.AddState("show", show);
        // States are found by name, so both must have been added before they are linked.
        c.FindState("hidden")!.AddTransition("show").WhenTrigger("go");
        return c;
    }

    /// <summary>The cat list: the carousel of downloaded cats between its arrows, the current cat first, and the way back to the map.</summary>
    public static void BuildCatList(Scene scene)
    {
        Scenery.Camera(Sky);
        Backdrop(nameY: 282).Transform.Find("Banner")!.LocalScale = new Vector3(0.7f);
        var canvas = Scenery.Canvas();
        var title = PopupViews.TermText("Title", canvas.Transform, "CatList/Title", 40, new Vector2(900, 60));
        title.Color = Brown;
        title.RectTransform.AnchoredPosition = new Vector2(0, 180);

        // A width of 960 with items 300 wide shows a little over three cats at once.
        var view = UiFactory.CreateRect("View Port", canvas.Transform, new Vector2(960, 380));
        view.AnchoredPosition = new Vector2(0, -40);
        // The strip moves from the view's left edge.
        var edge = UiFactory.CreateRect("Left Edge", view.Transform, new Vector2(0, 380));
        // Both anchors at the left middle pin this zero-width rectangle to the view's edge, so x =
        // 0 of the strip inside it is that edge and not the view's centre.
        edge.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        edge.AnchoredPosition = Vector2.Zero;
        var strip = UiFactory.CreateRect("Container", edge.Transform, new Vector2(0, 380));
        var scroll = canvas.GameObject.AddComponent<ItemsScrollList>();
        scroll.itemWidth = 300;
        scroll.viewPort = view;
        scroll.containerTransform = strip;

        var menu = canvas.GameObject.AddComponent<CatListMenu>();
        menu.itemsScrollList = scroll;
        // A factory rather than a stored template: each call builds a new card under the given
        // parent, with its own item, preview frame and name text.
        menu.catPrefab = parent =>
        {
            var card = CatCard("Cat", parent, out var source, out var name);
            var item = card.GameObject.AddComponent<CatListMenuItem>();
            card.GetComponent<Button>()!.OnClick.AddListener(item.OnClick);
            item.catSource = source;
            item.nameTextMesh = name;
            return item;
        };
        // The arrows stand outside the view: an inner edge at 560 - 45 = 515 against the view's
        // half width of 480.
        var left = Button("Left", canvas.Transform, "", scroll.GoLeft, new Vector2(90, 90));
        left.RectTransform.AnchoredPosition = new Vector2(-560, -40);
        left.GameObject.GetComponentInChildren<Text>()!.Content = "<";
        var right = Button("Right", canvas.Transform, "", scroll.GoRight, new Vector2(90, 90));
        right.RectTransform.AnchoredPosition = new Vector2(560, -40);
        right.GameObject.GetComponentInChildren<Text>()!.Content = ">";
        // The captions are literal signs, not terms, so the empty term passed at creation is
        // cleared and the text stays untied to any translation.
        foreach (var arrow in new[] { left, right })
            if (arrow.GameObject.GetComponentInChildren<Text>() is { } t) t.Term = null;
        var back = Button("Back", canvas.Transform, "CatList/Back", () =>
        {
            // Looked up at the click, not while building. The curtain is made by the start scene;
            // when there is none, the map is loaded directly.
            if (LoadingScreen.instance is { } curtain) curtain.LoadLevel(SceneList.WorldMap);
            else SceneManager.LoadScene(SceneList.WorldMap);
        });
        back.RectTransform.AnchoredPosition = new Vector2(0, -300);
        // Added last, when the menu already has its scroll list and card factory.
        canvas.GameObject.AddComponent<CatListLogic>().catList = menu;
    }
}
