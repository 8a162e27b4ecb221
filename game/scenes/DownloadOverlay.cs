using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;

namespace Orrinet.Game.Scenes;

/// <summary>
/// Builds the download overlay (<see cref="DLCSplashScreen"/>) on its own canvas above a scene: a dimmed
/// backdrop, the card with the peeking cat, the title, the bar with the fish riding its end, and the text with
/// the bundle's label and the byte counts. A scene that shows foreground downloads calls <see cref="Build"/>.
/// </summary>
public static class DownloadOverlay
{
    public const string TitleTerm = "Download/Title";
    public const int SortingOrder = 200;
    public static readonly Vector2 BarSize = new(600, 56);

    public static DLCSplashScreen Build(bool untilBaseContent = true)
    {
        var canvas = Scenery.Canvas("Download Overlay", SortingOrder);
        var overlay = canvas.GameObject.AddComponent<DLCSplashScreen>();
        overlay.showUntilBaseContent = untilBaseContent;
        var pictures = BuiltInContent.Open(BuiltInContent.Common);
        Sprite? Picture(string name) => pictures?.LoadAsset(name, typeof(Sprite)) as Sprite;

        var (container, card) = DimmedCard("Container", canvas.Transform, Picture("download_panel"), 0.55f);

        var title = UiFactory.CreateText("Title", card.Transform, "", 36, new Vector2(640, 56));
        title.Term = TitleTerm;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Color = new Color(0.48f, 0.31f, 0.15f);
        title.RectTransform.AnchoredPosition = new Vector2(0, 52);

        var track = UiFactory.CreateImage("Bar", card.Transform, Color.White, Picture("download_track"), BarSize);
        track.RectTransform.AnchoredPosition = new Vector2(0, -16);
        var slider = track.GameObject.AddComponent<Slider>();
        slider.Interactable = false;
        var fill = UiFactory.CreateImage("Fill", track.Transform, Color.White, Picture("download_fill"), BarSize);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = DLCSplashScreen.BarStart;
        var rideArea = UiFactory.CreateRect("Fish Area", track.Transform);
        rideArea.Stretch();
        var fish = UiFactory.CreateImage("Fish", rideArea.Transform, Color.White, Picture("download_fish"), new Vector2(76, 76));
        fish.PreserveAspect = true;
        fish.RectTransform.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        fish.RectTransform.SizeDelta = new Vector2(76, 20);
        slider.HandleRect = fish.RectTransform;
        slider.OnValueChanged.AddListener(v => fill.FillAmount = v);
        slider.Value = DLCSplashScreen.BarStart;

        var info = UiFactory.CreateText("Info", card.Transform, "", 28, new Vector2(640, 84));
        info.Alignment = TextAnchor.MiddleCenter;
        info.Color = new Color(0.3f, 0.22f, 0.14f);
        info.RectTransform.AnchoredPosition = new Vector2(0, -100);

        overlay.container = container.GameObject;
        overlay.uploadingInfo = info;
        overlay.slider = slider;
        container.GameObject.SetActive(false);
        return overlay;
    }

    /// <summary>A full-size layer dimming what is under it, with the card (the peeking cat's panel) a little above the middle.</summary>
    public static (RectTransform Layer, Image Card) DimmedCard(string name, Transform parent, Sprite? panel, float dim)
    {
        var layer = UiFactory.CreateRect(name, parent);
        layer.Stretch();
        var shade = UiFactory.CreateImage("Dim", layer.Transform, new Color(0.1f, 0.12f, 0.2f, dim));
        shade.RectTransform.Stretch();
        var card = UiFactory.CreateImage("Card", layer.Transform, Color.White, panel, new Vector2(760, 330));
        card.RectTransform.AnchoredPosition = new Vector2(0, 20);
        return (layer, card);
    }
}
