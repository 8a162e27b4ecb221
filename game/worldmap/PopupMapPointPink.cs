/*
 * Builds the level-point popup in code and fills it from the point's data. Build creates the
 * widgets once, wires the buttons and registers the popup; each Show then writes the current point
 * into those same widgets, so everything that varies between points has to be set again there.
 * Play hides the popup and leaves the start to the map.
 */
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Map;

/// <summary>
/// The level-point popup: the level's number and stars, and the point's story: the instructor and the tutorial
/// text on a tutorial point, the place and its item on a treasury point, else the gold and the level's loot.
/// "Play" pays the level's energy and starts it.
/// </summary>
public sealed class PopupMapPointPink : Popup
{
    public const string LevelLabelTerm = "Popup/GamePlay/Classic/Won/LevelLabel";
    public const string CostFormat = "{0}$";

    public Text? levelLabel, message;
    public Image? picture, catPicture;
    public Image[] stars = [];
    public Button? btnPlay, btnClose;
    public Sprite? starOn, starOff;
    /// <summary>
    /// The last point data received. A Show with other or null arguments keeps it and draws that
    /// point again.
    /// </summary>
    private MapPointPopupArgs? info;

    public MapPointPopupArgs? Info => info;
    /// <summary>
    /// The layout the last filled Show chose: "tutorial", "treasury" or "gold"; empty before that.
    /// </summary>
    public string Layout { get; private set; } = "";

    public override void Show(PopupArgs? args)
    {
        base.Show(args);
        if (args is MapPointPopupArgs a) info = a;
        // Without any point data yet, the popup opens with its widgets untouched.
        if (info == null) return;
        if (levelLabel.Exists()) levelLabel!.Content = Localization.Format(Localization.GetTerm(LevelLabelTerm), info.levelUserNum.ToString(CultureInfo.InvariantCulture));
        // With info.stars = 2, images 0 and 1 get starOn and image 2 gets starOff. Each star is
        // written both ways because the last point's stars are still there.
        for (int i = 0; i < stars.Length; i++)
            if (stars[i].Exists()) stars[i].Sprite = i < info.stars ? starOn : starOff;
        Sprite? pic;
        string text;
        bool showCat = false;
        // The order decides: a point marked both tutorial and treasury is shown as a tutorial.
        if (info.isTutorialPoint) { Layout = "tutorial"; pic = info.instructorSprite; text = info.tutorialMessage; }
        else if (info.isPointWithTreasuryItem) { Layout = "treasury"; pic = info.placeSprite; text = info.placeName; }
        else
        {
            Layout = "gold";
            pic = info.placeSprite;
            // A cost of 250 reads "250$"; the invariant culture keeps the number the same on every
            // device.
            text = string.Format(CultureInfo.InvariantCulture, CostFormat, info.itemCost);
            showCat = info.catSprite != null;
        }
        // The image object is switched off when there is no sprite and back on when there is one,
        // since an earlier point may have hidden it.
        if (picture.Exists()) { picture!.Sprite = pic; picture.GameObject.SetActive(pic != null); }
        // The sprite is assigned in every layout, but showCat lets it appear only in the gold one.
        if (catPicture.Exists()) { catPicture!.Sprite = info.catSprite; catPicture.GameObject.SetActive(showCat); }
        // An empty tutorial message or place name falls back to the common description. The gold
        // text always holds at least the "$", so it never does.
        if (message.Exists()) message!.Content = string.IsNullOrEmpty(text) ? info.commonLevelDescription : text;
    }

    public void OnClickPlay()
    {
        Hide();
        // No level is passed: the map starts the one it has prepared. Without a map the popup only
        // closes.
        WorldMap.instance?.PlayPrepared();
    }

    /// <summary>The popup in <paramref name="parent"/>, registered with <paramref name="controller"/>.</summary>
    public static PopupMapPointPink Build(Transform parent, PopupController controller)
    {
        var popup = PopupViews.Create<PopupMapPointPink>("Popup Map Point", parent, PopupType.world_map_map_point, new Vector2(620, 560), out var panel);
        if (panel.GameObject.GetComponent<Image>() is { } back) InterfaceArt.Apply(back, InterfaceArt.Frame);
        popup.starOn = InterfaceArt.Get(InterfaceArt.StarOn);
        popup.starOff = InterfaceArt.Get(InterfaceArt.StarOff);

        var ribbon = UiFactory.CreateImage("Ribbon", panel.Transform, new Color(0.93f, 0.45f, 0.55f), null, new Vector2(440, 96));
        InterfaceArt.Apply(ribbon, InterfaceArt.Ribbon);
        ribbon.RectTransform.AnchoredPosition = new Vector2(0, 262);
        popup.levelLabel = UiFactory.CreateText("Level", ribbon.Transform, "", 44, new Vector2(420, 80));
        popup.levelLabel.Alignment = TextAnchor.MiddleCenter;
        popup.levelLabel.Color = Color.White;

        // Show loops over this array's length, so the number of stars is set here alone.
        popup.stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var s = UiFactory.CreateImage("Star " + (i + 1), panel.Transform, Color.White, popup.starOff, new Vector2(i == 1 ? 96 : 80, i == 1 ? 96 : 80));
            s.PreserveAspect = true;
            s.RaycastTarget = false;
            // The stars stand at x = -100, 0 and 100; the middle one is larger, 96 against 80, and
            // 10 higher.
            s.RectTransform.AnchoredPosition = new Vector2((i - 1) * 100, i == 1 ? 170 : 160);
            popup.stars[i] = s;
        }
        popup.picture = UiFactory.CreateImage("Picture", panel.Transform, Color.White, null, new Vector2(220, 200));
        popup.picture.PreserveAspect = true;
        // Pictures take no raycasts, so they do not catch clicks meant for the controls.
        popup.picture.RaycastTarget = false;
        popup.picture.RectTransform.AnchoredPosition = new Vector2(0, 30);
        popup.catPicture = UiFactory.CreateImage("Cat", panel.Transform, Color.White, null, new Vector2(150, 150));
        popup.catPicture.PreserveAspect = true;
        popup.catPicture.RaycastTarget = false;
        popup.catPicture.RectTransform.AnchoredPosition = new Vector2(-190, 20);
        popup.message = UiFactory.CreateText("Message", panel.Transform, "", 28, new Vector2(540, 90));
        popup.message.Alignment = TextAnchor.MiddleCenter;
        popup.message.Color = new Color(0.3f, 0.2f, 0.12f);
        popup.message.RectTransform.AnchoredPosition = new Vector2(0, -110);

        popup.btnPlay = PopupViews.TermButton("Play", panel.Transform, "WorldMap/Play", new Vector2(300, 96), popup.OnClickPlay);
        InterfaceArt.Dress(popup.btnPlay, InterfaceArt.ButtonStyle.Green);
        popup.btnPlay.RectTransform.AnchoredPosition = new Vector2(0, -215);
        // Enlarges the caption if the button has a text child; otherwise the button stays as made.
        if (popup.btnPlay.GameObject.GetComponentInChildren<Text>() is { } caption) caption.FontSize = 40;
        popup.btnClose = PopupViews.TermButton("Close", panel.Transform, "WorldMap/Close", new Vector2(84, 84), popup.Hide);
        InterfaceArt.Dress(popup.btnClose, InterfaceArt.ButtonStyle.Blue);
        popup.btnClose.RectTransform.AnchoredPosition = new Vector2(290, 255);
        // Registered last, so the controller's list receives the popup with all its widgets in
        // place.
        controller.popups.Add(popup);
        return popup;
    }
}
