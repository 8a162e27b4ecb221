/*
 * Builds the fridge's two views in code: the map button with its countdown, and the popup. `Popup`
 * fills a `FridgeScreen` from the private builders: `Fridge` places rewards on the picture,
 * `Block` makes the panel for each shelf. The static `Shelves` table decides which prizes appear,
 * and shelf index 0 is the top shelf in both the picture and the panel list. The code here only
 * creates and wires objects; which blocks show is left to the components that receive them.
 * `ShelfName` and `ShelfNextLook` keep the panels' texts current frame by frame after `Bind` has
 * been called.
 */
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Map;
using Orrinet.Game.Core;
using Orrinet.Game.Modes.Fridge;

namespace Orrinet.Game.Scenes;

/// <summary>The fridge's pictures from the game's built-in bundle.</summary>
public static class FridgeArt
{
    /// <summary>
    /// These names are bundle keys, looked up through `MapArt.Get`. The result may be null, so code
    /// using a picture has to cope without one; `MapButton`, for instance, then stays a plain blue
    /// rectangle.
    /// </summary>
    public const string Body = "fridge_body";
    public const string Energy = "fridge_energy";
    public const string Lock = "fridge_lock";
    public const string Check = "fridge_check";
    public const string Button = "fridge_button";

    // They live in the same built-in bundle as the map's own pictures.
    public static Sprite? Get(string name) => MapArt.Get(name);
}

/// <summary>
/// The fridge on the world map: its button with the pause's countdown, and its popup with the fridge, the
/// shelves' rewards, one panel per shelf, the attempts left and the open button.
/// </summary>
public static class FridgeScenery
{
    public static readonly Vector2 PopupSize = new(1060, 640);
    /// <summary>
    /// Keeps the 400 x 600 picture's proportions: 360 / 400 and 540 / 600 are both 0.9. `Fridge`
    /// relies on this, scaling x and y by one factor taken from the height, so changing one side
    /// alone would shift the rewards off their shelves.
    /// </summary>
    public static readonly Vector2 BodySize = new(360, 540);

    // The shelves' lines in the fridge picture (400 x 600, from the top), and where the rewards stand on them.
    private static readonly float[] ShelfLines = [142, 244, 346, 448, 540];
    /// <summary>
    /// Measured in picture units from the picture's middle. `Fridge` indexes this by the reward's
    /// position in its shelf, so a fourth reward on a shelf needs a fourth column here, or the
    /// build fails with an index out of range.
    /// </summary>
    private static readonly float[] RewardColumns = [-92, 0, 92];

    /// <summary>What lies on each shelf, bottom shelf last; each reward holds one kind.</summary>
    public static readonly FridgePrize[][] Shelves =
    [
        [new(energy: 5, 0, 0, 0, 0), new(0, bomb: 1, 0, 0, 0), new(0, 0, 0, hammer: 1, 0)],
        [new(energy: 10, 0, 0, 0, 0), new(0, 0, ufo: 1, 0, 0), new(0, 0, 0, 0, teleport: 1)],
        [new(energy: 15, 0, 0, 0, 0), new(0, bomb: 2, 0, 0, 0), new(0, 0, 0, hammer: 2, 0)],
        [new(energy: 20, 0, 0, 0, 0), new(0, 0, ufo: 2, 0, 0), new(0, 0, 0, 0, teleport: 2)],
        [new(energy: 30, 0, 0, 0, 0), new(0, bomb: 3, 0, 0, 0), new(0, 0, 0, hammer: 3, 0)],
    ];

    /// <summary>The fridge button on the map, bottom left; it opens the popup while an attempt is available.</summary>
    public static FridgeTimer MapButton(Transform canvas, PopupController controller)
    {
        var image = UiFactory.CreateImage("Fridge Button", canvas, new Color(0.29f, 0.56f, 0.88f), FridgeArt.Get(FridgeArt.Button), MapLayout.FridgeSize);
        // The blue given above is only for a missing picture. With a picture the colour must be
        // white, because an image's colour tints its sprite.
        if (image.Sprite != null)
        {
            image.PreserveAspect = true;
            image.Color = Color.White;
        }
        // Both anchors sit at the canvas's lower left corner, so `FridgeCentre` is measured from
        // that corner and the button stays there at any window size.
        image.RectTransform.SetAnchors(Vector2.Zero, Vector2.Zero);
        image.RectTransform.AnchoredPosition = MapLayout.FridgeCentre;
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        // The popup is asked for by type and only at the click, so the button can be built before
        // `Popup` adds the screen to the controller. The listener checks no attempts itself; the
        // `FridgeTimer` below is given the button.
        button.OnClick.AddListener(() => controller.ShowPopup(PopupType.fridge));

        var ribbon = UiFactory.CreateImage("Ribbon", image.Transform, new Color(0.9f, 0.4f, 0.45f), null, MapLayout.FridgeRibbonSize);
        InterfaceArt.Apply(ribbon, InterfaceArt.Ribbon);
        // The ribbon, the badge and their texts all ignore the pointer, so the parts hanging
        // outside the icon do not enlarge the area that can be clicked.
        ribbon.RaycastTarget = false;
        ribbon.RectTransform.AnchoredPosition = new Vector2(0, MapLayout.FridgeRibbonOffset);
        var caption = PopupViews.TermText("Caption", ribbon.Transform, "Fridge/Button", 24, new Vector2(180, 36));
        caption.Color = Color.White;
        caption.RaycastTarget = false;

        // Under the ribbon, off the icon it counts down for.
        var badge = UiFactory.CreateImage("Countdown", image.Transform, new Color(0.15f, 0.3f, 0.55f), null, MapLayout.FridgeBadgeSize);
        InterfaceArt.Apply(badge, InterfaceArt.Badge);
        badge.RaycastTarget = false;
        badge.RectTransform.AnchoredPosition = new Vector2(0, MapLayout.FridgeBadgeOffset);
        var label = UiFactory.CreateText("Time", badge.Transform, "", 24, new Vector2(150, 40));
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.RaycastTarget = false;

        var timer = image.GameObject.AddComponent<FridgeTimer>();
        timer.button = button;
        timer.timerGO = badge.GameObject;
        // The countdown component is added to the badge itself, the same object `timerGO` holds,
        // so the label and the component driving it go on and off together.
        timer.timer = Countdown(badge.GameObject, label);
        return timer;
    }

    /// <summary>Hours, minutes and seconds as digits, the same in every language.</summary>
    public static SimpleTimer Countdown(GameObject owner, Text label)
    {
        // Shared by the map badge and the popup's wait block, so both read alike. The format joins
        // a two-digit number and its suffix: 5 with ":" gives "05:". The empty second suffix keeps
        // a colon from trailing at the end.
        var t = owner.AddComponent<SimpleTimer>();
        t.days = false;
        t.miliseconds = false;
        t.textFormat = "{0:00}{1}";
        t.hourText = ":";
        t.minuteText = ":";
        t.secondText = "";
        t.timeStep = 0.25f;
        t.lblTimer = label;
        return t;
    }

    /// <summary>
    /// Builds the whole popup under `panel` and registers it with the controller. The right column
    /// is centred on x = 230, with the fridge picture at x = -250.
    /// </summary>
    public static FridgeScreen Popup(Transform parent, PopupController controller)
    {
        var popup = PopupViews.Create<FridgeScreen>("Popup Fridge", parent, PopupType.fridge, PopupSize, out var panel);

        var title = PopupViews.TermText("Title", panel.Transform, "Fridge/Title", 40, new Vector2(420, 56));
        title.RectTransform.AnchoredPosition = new Vector2(230, 262);
        title.Color = new Color(0.36f, 0.22f, 0.1f);

        popup.fridge = Fridge(panel.Transform, new Vector2(-250, -6));

        popup.fridgeLevelLbl = UiFactory.CreateText("Level", panel.Transform, "", 28, new Vector2(460, 40));
        popup.fridgeLevelLbl.Alignment = TextAnchor.MiddleCenter;
        popup.fridgeLevelLbl.Color = new Color(0.36f, 0.22f, 0.1f);
        popup.fridgeLevelLbl.RectTransform.AnchoredPosition = new Vector2(230, 212);

        // The count of five must match `Shelves`, `ShelfLines` and the five lists filled in
        // `Fridge`. Panels are 56 high and 64 apart, leaving gaps of 8; their centres run from 150
        // down to -106, and index 0 is on top.
        popup.blocks = new FridgeBlock[5];
        for (int i = 0; i < 5; i++) popup.blocks[i] = Block(panel.Transform, i, new Vector2(230, 150 - i * 64));

        // Caption and number hang under one object, so `FridgeScreen` can show or hide the pair by
        // switching a single reference.
        popup.blockAttempts = UiFactory.CreateRect("Attempts", panel.Transform, new Vector2(460, 44)).GameObject;
        popup.blockAttempts.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(230, -176);
        var attemptsCaption = PopupViews.TermText("Caption", popup.blockAttempts.Transform, "Fridge/AttemptsLeft", 26, new Vector2(380, 40), TextAnchor.MiddleRight);
        attemptsCaption.RectTransform.AnchoredPosition = new Vector2(-40, 0);
        attemptsCaption.Color = new Color(0.36f, 0.22f, 0.1f);
        popup.attemptsLeftLbl = UiFactory.CreateText("Count", popup.blockAttempts.Transform, "", 32, new Vector2(70, 40));
        popup.attemptsLeftLbl.Alignment = TextAnchor.MiddleCenter;
        popup.attemptsLeftLbl.Color = new Color(0.12f, 0.42f, 0.21f);
        popup.attemptsLeftLbl.RectTransform.AnchoredPosition = new Vector2(190, 0);

        // The wait block, the ended block and the open button cover the same area at the foot of
        // the column, so only one of them is readable at a time. None is switched off here; the
        // screen gets a reference to each.
        var wait = UiFactory.CreateImage("Wait", panel.Transform, new Color(0.16f, 0.37f, 0.62f), null, new Vector2(440, 84));
        InterfaceArt.Apply(wait, InterfaceArt.Slot);
        wait.RectTransform.AnchoredPosition = new Vector2(230, -250);
        var waitCaption = PopupViews.TermText("Caption", wait.Transform, "Fridge/Wait", 24, new Vector2(420, 32));
        waitCaption.RectTransform.AnchoredPosition = new Vector2(0, 18);
        waitCaption.Color = Color.White;
        var waitTime = UiFactory.CreateText("Time", wait.Transform, "", 30, new Vector2(420, 36));
        waitTime.Alignment = TextAnchor.MiddleCenter;
        waitTime.Color = Color.White;
        waitTime.RectTransform.AnchoredPosition = new Vector2(0, -18);
        popup.blockWait = wait.GameObject;
        popup.simpleTimer = Countdown(wait.GameObject, waitTime);

        var ended = UiFactory.CreateImage("Ended", panel.Transform, new Color(0.16f, 0.37f, 0.62f), null, new Vector2(440, 120));
        InterfaceArt.Apply(ended, InterfaceArt.Slot);
        ended.RectTransform.AnchoredPosition = new Vector2(230, -220);
        var endedText = PopupViews.TermText("Caption", ended.Transform, "Fridge/Ended", 26, new Vector2(400, 100));
        endedText.Color = Color.White;
        popup.blockEnded = ended.GameObject;

        var open = PopupViews.TermButton("Open", panel.Transform, "Fridge/Open", new Vector2(380, 84), popup.OpenFridge, InterfaceArt.ButtonStyle.Green);
        open.RectTransform.AnchoredPosition = new Vector2(230, -250);
        // The caption is looked up inside the finished button, and a button without a text simply
        // keeps its look.
        if (open.GameObject.GetComponentInChildren<Text>() is { } openCaption) openCaption.FontSize = 32;
        popup.btnGetReward = open.GameObject;

        popup.btnClose = PopupViews.TermButton("Close", panel.Transform, "WorldMap/Close", new Vector2(76, 76), popup.Hide);
        popup.btnClose.RectTransform.AnchoredPosition = new Vector2(490, 280);
        if (popup.btnClose.GameObject.GetComponentInChildren<Text>() is { } cross) cross.FontSize = 44;

        // Rewards fly to the top of the popup, where the wallet's counters are.
        var wallet = UiFactory.CreateRect("Rewards Target", panel.Transform, new Vector2(10, 10));
        // With the panel 640 high and centred, 400 lies 80 above its top edge.
        wallet.AnchoredPosition = new Vector2(230, 400);
        // Has to follow the call to `Fridge`, which fills the lists; a reward added after this
        // loop would have no target to fly to.
        foreach (var (_, list) in popup.fridge.Shelves())
            foreach (var r in list) r.energyTransform = wallet.Transform;

        controller.popups.Add(popup);
        return popup;
    }

    /// <summary>
    /// Creates the picture with its rewards as children, so whatever moves or hides the picture
    /// does the same to them. The returned object already has its five lists filled.
    /// </summary>
    private static FridgeObject Fridge(Transform parent, Vector2 position)
    {
        var root = UiFactory.CreateRect("Fridge", parent, BodySize);
        root.AnchoredPosition = position;
        var fridge = root.GameObject.AddComponent<FridgeObject>();
        var body = UiFactory.CreateImage("Fridge Picture", root.Transform, new Color(0.91f, 0.95f, 0.97f), FridgeArt.Get(FridgeArt.Body), BodySize);
        body.RaycastTarget = false;
        fridge.fridgeGO = body.GameObject;
        fridge.imgFridge = body;
        // Keeps the picture the fridge starts with, which is null when the bundle has none.
        fridge.sptFridgeZero = body.Sprite;

        // 540 / 600 = 0.9, the factor from picture units to units on screen.
        float k = BodySize.Y / 600f;
        var gather = UiFactory.CreateRect("Gathering Point", body.Transform, new Vector2(10, 10));
        gather.AnchoredPosition = new Vector2(0, -40 * k);
        fridge.mainGO = gather.GameObject;

        // The array holds references to the fridge's own lists, so adding through it fills the
        // component's fields. The lists must therefore exist as soon as the component has been
        // added.
        var lists = new[] { fridge.list0, fridge.list1, fridge.list2, fridge.list3, fridge.list4 };
        for (int shelf = 0; shelf < 5; shelf++)
        {
            // Shelf 0 is the top one.
            float y = (300 - (ShelfLines[shelf] - 42)) * k;
            // Example for shelf 0: its line is 142 from the top, so the centre is (300 - (142 -
            // 42)) * 0.9 = 180. The 84-high reward then reaches down to 138, close to the line
            // itself at 142.2. The columns come out at -82.8, 0 and 82.8.
            for (int i = 0; i < Shelves[shelf].Length; i++)
                lists[shelf].Add(Reward(body.Transform, Shelves[shelf][i], new Vector2(RewardColumns[i] * k, y)));
        }
        return fridge;
    }

    private static FridgeReward Reward(Transform parent, FridgePrize prize, Vector2 at)
    {
        var place = UiFactory.CreateRect("Reward", parent, new Vector2(84, 84));
        place.AnchoredPosition = at;
        var reward = place.GameObject.AddComponent<FridgeReward>();
        reward.reward = prize;
        var content = UiFactory.CreateRect("Content", place.Transform, new Vector2(84, 84));
        var core = UiFactory.CreateRect("Core", content.Transform, new Vector2(84, 84));
        // `content` and `core` are nested and equal in size: moving or scaling `content` carries
        // `core` along, while a change to `core` leaves `content` where it is.
        reward.content = content.GameObject;
        reward.core = core.GameObject;
        var (sprite, count) = Look(prize);
        reward.imgPrize = UiFactory.CreateImage("Picture", core.Transform, new Color(1f, 0.85f, 0.3f), sprite, new Vector2(72, 72));
        reward.imgPrize.PreserveAspect = true;
        reward.imgPrize.RaycastTarget = false;
        reward.imgPrize.RectTransform.AnchoredPosition = new Vector2(0, 6);
        reward.lblPrizeCount = UiFactory.CreateText("Count", core.Transform, "+" + count.ToString(CultureInfo.InvariantCulture), 24, new Vector2(84, 30));
        reward.lblPrizeCount.Alignment = TextAnchor.MiddleCenter;
        reward.lblPrizeCount.Color = new Color(0.2f, 0.25f, 0.4f);
        reward.lblPrizeCount.RaycastTarget = false;
        reward.lblPrizeCount.RectTransform.AnchoredPosition = new Vector2(24, -30);
        return reward;
    }

    /// <summary>
    /// The first kind above zero wins, so a prize mixing 5 energy and 1 bomb would show only "+5"
    /// energy. Teleport is the fallback, and an empty prize would show it with "+0".
    /// </summary>
    private static (Sprite? Sprite, int Count) Look(FridgePrize p) =>
        p.energy > 0 ? (FridgeArt.Get(FridgeArt.Energy), p.energy)
        : p.bomb > 0 ? (InterfaceArt.Get("icon_bomb"), p.bomb)
        : p.hammer > 0 ? (InterfaceArt.Get("icon_hammer"), p.hammer)
        : p.ufo > 0 ? (InterfaceArt.Get("icon_ufo"), p.ufo)
        : (InterfaceArt.Get("icon_teleport"), p.teleport);

    private static FridgeBlock Block(Transform parent, int shelf, Vector2 at)
    {
        var back = UiFactory.CreateImage("Shelf " + shelf.ToString(CultureInfo.InvariantCulture), parent, new Color(1f, 0.96f, 0.9f), null, new Vector2(460, 56));
        InterfaceArt.Apply(back, InterfaceArt.Tile, 0.4f);
        back.RectTransform.AnchoredPosition = at;
        var block = back.GameObject.AddComponent<FridgeBlock>();
        var name = UiFactory.CreateText("Name", back.Transform, "", 24, new Vector2(200, 40));
        name.Alignment = TextAnchor.MiddleLeft;
        name.Color = new Color(0.36f, 0.22f, 0.1f);
        name.RectTransform.AnchoredPosition = new Vector2(-110, 0);
        // Shelves count from 0 in code and from 1 on screen, so the top panel gets number 1.
        back.GameObject.AddComponent<ShelfName>().Bind(name, shelf + 1);

        // Both states stand in the same place on the panel, and both are left active here;
        // `FridgeBlock` receives them to choose between.
        block.openedState = State(back.Transform, FridgeArt.Check, "Fridge/ShelfOwned", new Color(0.12f, 0.42f, 0.21f));
        block.closedState = State(back.Transform, FridgeArt.Lock, "Fridge/ShelfLocked", new Color(0.45f, 0.4f, 0.36f));
        // Fully transparent, yet still a graphic, which gives the button an area to be clicked
        // without covering the lock and its caption.
        var upgrade = UiFactory.CreateImage("Next", block.closedState.Transform, new Color(0, 0, 0, 0), null, new Vector2(230, 48));
        upgrade.RectTransform.AnchoredPosition = new Vector2(0, 0);
        block.btnUpgrade = upgrade.GameObject.AddComponent<Button>();
        block.btnUpgrade.TargetGraphic = upgrade;
        // A colour transition would tint the target graphic, which has to stay invisible.
        block.btnUpgrade.Transition = SelectableTransition.None;
        var next = PopupViews.TermText("Caption", upgrade.Transform, "Fridge/ShelfNext", 22, new Vector2(170, 40), TextAnchor.MiddleLeft);
        next.RectTransform.AnchoredPosition = new Vector2(20, 0);
        next.Color = new Color(0.69f, 0.49f, 0.06f);
        // The search for the locked caption relies on order: `State` created its caption before
        // "Next" was added, so that one is found first.
        upgrade.GameObject.AddComponent<ShelfNextLook>().Bind(block.btnUpgrade, next, block.closedState.GetComponentInChildren<Text>()!);
        return block;
    }

    private static GameObject State(Transform parent, string icon, string term, Color colour)
    {
        var root = UiFactory.CreateRect(term, parent, new Vector2(230, 48));
        root.AnchoredPosition = new Vector2(110, 0);
        var image = InterfaceArt.Icon("Icon", root.Transform, icon, new Vector2(44, 44), colour);
        // The fridge's own picture is preferred, and the icon's existing sprite stays when there
        // is none. `colour` then tints only an icon without any sprite, but it always colours the
        // caption.
        image.Sprite = FridgeArt.Get(icon) ?? image.Sprite;
        if (image.Sprite != null) image.Color = Color.White;
        image.RectTransform.AnchoredPosition = new Vector2(-90, 0);
        var text = PopupViews.TermText("Caption", root.Transform, term, 22, new Vector2(170, 40), TextAnchor.MiddleLeft);
        text.RectTransform.AnchoredPosition = new Vector2(20, 0);
        text.Color = colour;
        return root.GameObject;
    }
}

/// <summary>A shelf panel's name, "Shelf N" in the current language.</summary>
public sealed class ShelfName : Behaviour
{
    private Text? label;
    private int number;
    /// <summary>
    /// The language the label was last written in; null until the first refresh, so that the first
    /// comparison normally differs.
    /// </summary>
    private string? language;

    public void Bind(Text text, int n)
    {
        label = text;
        number = n;
        Refresh();
    }

    protected override void Update()
    {
        // Checked each frame, but the text is rebuilt only when the language differs from the
        // recorded one.
        if (language != Localization.CurrentLanguage) Refresh();
    }

    private void Refresh()
    {
        // Recorded even when the label is gone, so a destroyed label does not cause a refresh on
        // every frame.
        language = Localization.CurrentLanguage;
        if (label.Exists()) label!.Content = Localization.FormatTerm("Fridge/Shelf", number.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>On a closed panel, the shelf next in line says so instead of "locked".</summary>
public sealed class ShelfNextLook : Behaviour
{
    private Button? button;
    private Text? next, locked;

    public void Bind(Button b, Text nextText, Text lockedText)
    {
        button = b;
        next = nextText;
        locked = lockedText;
    }

    /// <summary>
    /// Runs after `Update`, so a change made there to the button's `Interactable` shows in the same
    /// frame. That flag is the sole sign that the shelf is next in line.
    /// </summary>
    protected override void LateUpdate()
    {
        if (!button.Exists()) return;
        bool ready = button!.Interactable;
        if (next.Exists()) next!.Enabled = ready;
        // If both fields held the same text, this line would undo the one above: a ready shelf
        // would enable the text and at once disable it. The comparison prevents that.
        if (locked.Exists() && locked != next) locked!.Enabled = !ready;
    }
}
