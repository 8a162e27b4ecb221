/*
 * Assembles the map's menu in code and returns its logic component. Build makes the tray, hangs
 * the mode buttons in it, and lays out the wallet, whose icons go to the wheel's view as landing
 * points for prizes. The popups come last and are added to the given controller, each with an Ok
 * button that hides it. Many positions come from MapLayout, which computes its rects from the same
 * numbers, so a piece moved only here no longer matches them.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;
using Orrinet.Game.Modes.Wheel;

namespace Orrinet.Game.Map;

/// <summary>
/// The scene objects of the map's menu: its column of mode buttons with the tray, and the popups it opens
/// (the three rules popups and the not-enough-levels popup).
/// </summary>
public static class MainMenuView
{
    private static readonly Color Ink = new(0.35f, 0.22f, 0.1f);
    private static readonly Vector2 ButtonSize = MapLayout.ModeButtonSize;

    /// <summary>
    /// The logic must exist before the fortune button takes its handler, and the counters before
    /// the wheel's view takes their icons. Each call builds a new set of objects and adds its
    /// popups to the controller again.
    /// </summary>
    public static MainMenuLogic Build(Transform canvas, Transform popups, PopupController controller)
    {
        var tray = UiFactory.CreateRect("Main Menu Tray", canvas, new Vector2(160, 560));
        // Both anchors sit at the middle of the left edge, so TrayCentre (100, 0) means 100 units
        // in from that edge at any canvas height.
        tray.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        tray.AnchoredPosition = MapLayout.TrayCentre;
        var trayLogic = tray.GameObject.AddComponent<MainMenuTray>();
        // A leaving item is put back under this transform; with none set it would stay parented to
        // the tray.
        trayLogic.canvas = canvas;
        var logic = tray.GameObject.AddComponent<MainMenuLogic>();

        // The buttons whose modes are not in the game yet are left out; the logic copes with their absence.
        var fortune = ModeButton("Fortune Button", tray, "fortune", "MainMenu/Fortune", logic.OnClickButtonFortune);
        fortune.RectTransform.AnchoredPosition = new Vector2(0, MapLayout.FortuneOffset);
        logic.fortuneButton = fortune.GameObject;

        var targets = Counters(canvas);
        // The view needs the button and the button needs the view's Show, so it starts with an
        // empty action and gets the real one once the view exists.
        var wheelButton = ModeButton("Wheel Button", tray, "wheel", "MainMenu/Wheel", () => { });
        wheelButton.RectTransform.AnchoredPosition = new Vector2(0, 0);
        var wheel = WheelOfFortuneView.Build(popups, targets, wheelButton);
        wheelButton.OnClick.AddListener(wheel.Show);

        RulesPopup(popups, controller, PopupType.rules_opened_cookie, "cookie", "Cookie");
        RulesPopup(popups, controller, PopupType.rules_opened_fortune, "fortune", "Fortune");
        RulesPopup(popups, controller, PopupType.rules_opened_fatcat, "fatcat", "Fatcat");
        MinLevelPopup(popups, controller);
        return logic;
    }

    private static Sprite? Picture(string name) => MapArt.Get(name);

    // The wallet along the top: the wheel's prizes fly to these.
    private static WheelTargets Counters(Transform canvas)
    {
        var bar = UiFactory.CreateRect("Balances", canvas, MapLayout.CountersSize);
        bar.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        bar.AnchoredPosition = MapLayout.CountersCentre;
        // The labels subscribe when enabled, so they are set before the bar wakes.
        bar.GameObject.SetActive(false);
        var balance = bar.GameObject.AddComponent<LblBalance>();
        // Filled in the table's order: 0 coin, 1 fish, 2 cookie, 3 energy. The return below picks
        // by these indexes, so reordering the table means changing them too.
        var icons = new Transform[4];
        (string Icon, Action<TextSlot> Bind)[] counters =
        [
            ("wheel_coin", t => balance.lblCoins = t), ("wheel_fish", t => balance.lblFish = t),
            ("wheel_cookie", t => balance.lblCookie = t), ("wheel_energy", t => balance.lblEnergy = t),
        ];
        for (int i = 0; i < counters.Length; i++)
        {
            // The range drops the six characters of "wheel_", so "wheel_coin" gives "Counter
            // coin".
            var slot = UiFactory.CreateImage("Counter " + counters[i].Icon[6..], bar.Transform, new Color(0.16f, 0.37f, 0.62f), null, MapLayout.CounterSize);
            InterfaceArt.Apply(slot, InterfaceArt.Slot);
            slot.RaycastTarget = false;
            // With a step of 180 the centres fall at -270, -90, 90 and 270, even about the bar's
            // middle. MapLayout.Fixed repeats the -270, so both must change together.
            slot.RectTransform.AnchoredPosition = new Vector2(-270 + i * MapLayout.CounterStep, 0);
            var icon = UiFactory.CreateImage("Icon", slot.Transform, Color.White, Picture(counters[i].Icon), new Vector2(56, 56));
            icon.RaycastTarget = false;
            icon.PreserveAspect = true;
            icon.RectTransform.AnchoredPosition = new Vector2(-58, 2);
            icons[i] = icon.Transform;
            var value = UiFactory.CreateText("Value", slot.Transform, "", 28, new Vector2(100, 44));
            value.Alignment = TextAnchor.MiddleCenter;
            value.Color = Color.White;
            value.RectTransform.AnchoredPosition = new Vector2(22, 0);
            counters[i].Bind(TextSlots.BoundTo(value));
        }
        bar.GameObject.SetActive(true);
        return new WheelTargets(Fish: icons[1], Coin: icons[0], Cookie: icons[2], Energy: icons[3]);
    }

    private static Button ModeButton(string name, RectTransform parent, string mode, string term, Action onClick)
    {
        var button = UiFactory.CreateButton(name, parent.Transform, "", ButtonSize);
        if (button.TargetGraphic is Image image)
        {
            image.Sprite = Picture("menu_" + mode);
            // White leaves the picture's own colours; without a picture the tint keeps the button
            // visible as a plain block.
            image.Color = image.Sprite == null ? new Color(0.72f, 0.54f, 0.9f) : Color.White;
            image.PreserveAspect = true;
        }
        var caption = button.GameObject.GetComponentInChildren<Text>();
        if (caption != null)
        {
            caption.Term = term;
            caption.FontSize = 24;
            caption.Color = Color.White;
            caption.RectTransform.AnchoredPosition = new Vector2(0, -80);
            caption.RectTransform.SizeDelta = new Vector2(200, 36);
            // The caption sits on a ribbon so it reads over any part of the map.
            var ribbon = UiFactory.CreateImage("Ribbon", button.Transform, new Color(0.89f, 0.34f, 0.31f), null, MapLayout.ModeRibbonSize);
            InterfaceArt.Apply(ribbon, InterfaceArt.Ribbon);
            ribbon.RaycastTarget = false;
            ribbon.RectTransform.AnchoredPosition = new Vector2(0, MapLayout.ModeRibbonOffset);
            // The ribbon was made after the caption and would be drawn over it; moving the caption
            // last puts the text on top.
            caption.Transform.SetAsLastSibling();
        }
        button.OnClick.AddListener(onClick);
        return button;
    }

    // A mode's rules: its picture, a title and a few lines, and one button to close.
    private static void RulesPopup(Transform parent, PopupController controller, PopupType type, string mode, string termPart)
    {
        var popup = PopupViews.Create<Popup>("Popup Rules " + termPart, parent, type, new Vector2(800, 560), out var panel);
        var title = PopupViews.TermText("Title", panel.Transform, $"Popup/Rules/{termPart}/Title", 40, new Vector2(700, 60));
        title.Color = Ink;
        title.RectTransform.AnchoredPosition = new Vector2(0, 220);
        var picture = UiFactory.CreateImage("Picture", panel.Transform, Color.White, Picture("rules_" + mode), new Vector2(320, 240));
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        picture.RectTransform.AnchoredPosition = new Vector2(0, 60);
        var text = PopupViews.TermText("Text", panel.Transform, $"Popup/Rules/{termPart}/Text", 28, new Vector2(700, 110));
        text.Color = Ink;
        text.RectTransform.AnchoredPosition = new Vector2(0, -130);
        var ok = PopupViews.TermButton("Ok", panel.Transform, "Popup/Rules/Ok", new Vector2(240, 70), popup.Hide, InterfaceArt.ButtonStyle.Green);
        ok.RectTransform.AnchoredPosition = new Vector2(0, -225);
        controller.popups.Add(popup);
    }

    /// <summary>
    /// The star spans 155 to 45, the text 35 to -75 and the button -95 to -165. The button shares
    /// the rules popups' Ok term, so rewording that changes it here too.
    /// </summary>
    private static void MinLevelPopup(Transform parent, PopupController controller)
    {
        var popup = PopupViews.Create<Popup>("Popup Min Level", parent, PopupType.min_level, new Vector2(700, 400), out var panel);
        var star = InterfaceArt.Icon("Star", panel.Transform, InterfaceArt.StarOn, new Vector2(110, 110), new Color(1f, 0.85f, 0.3f));
        star.RectTransform.AnchoredPosition = new Vector2(0, 100);
        var text = PopupViews.TermText("MainLabel", panel.Transform, "Popup/MinLevel/MainLabel", 32, new Vector2(600, 110));
        text.Color = Ink;
        text.RectTransform.AnchoredPosition = new Vector2(0, -20);
        var ok = PopupViews.TermButton("Ok", panel.Transform, "Popup/Rules/Ok", new Vector2(240, 70), popup.Hide, InterfaceArt.ButtonStyle.Green);
        ok.RectTransform.AnchoredPosition = new Vector2(0, -130);
        controller.popups.Add(popup);
    }
}
