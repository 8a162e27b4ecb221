/*
 * Builds ready-made interface objects in code. CreateRect makes a named object with a
 * RectTransform and a parent; CreateImage and CreateText add a graphic to it, and the button,
 * toggle, slider, scroll bar, scroll view, input field and dropdown are assembled from those
 * pieces. A control's root carries its component, its parts hang below, and the method links them
 * through properties before returning the component. The class keeps no state, so calls are
 * independent of each other. Slider and scroll bar end with UpdateVisuals, which has to come after
 * their rectangles are assigned.
 */
using System.Numerics;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.UI;

/// <summary>Builds interface objects with their usual parts, for scene code and tests.</summary>
public static class UiFactory
{
    /// <summary>A screen overlay canvas; with a reference resolution it scales with the window.</summary>
    public static Canvas CreateCanvas(string name = "Canvas", Vector2? referenceResolution = null, float matchWidthOrHeight = 0.5f, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        // Without a reference resolution no scaler is added, and matchWidthOrHeight is then
        // ignored.
        if (referenceResolution is { } r)
        {
            var scaler = go.AddComponent<CanvasScaler>();
            scaler.ReferenceResolution = r;
            scaler.MatchWidthOrHeight = matchWidthOrHeight;
        }
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty rectangle under <paramref name="parent"/>, centred, of the given size.</summary>
    public static RectTransform CreateRect(string name, Transform? parent, Vector2? size = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        // A null parent leaves the object unparented, so the caller can attach it later.
        if (parent != null) go.Transform.SetParent(parent, false);
        rt.SizeDelta = size ?? new Vector2(100, 100);
        return rt;
    }

    public static Image CreateImage(string name, Transform? parent, Color? color = null, Sprite? sprite = null, Vector2? size = null)
    {
        var rt = CreateRect(name, parent, size);
        var image = rt.GameObject.AddComponent<Image>();
        // An omitted colour becomes white, while a null sprite is passed on as it is.
        image.Color = color ?? Color.White;
        image.Sprite = sprite;
        return image;
    }

    public static Text CreateText(string name, Transform? parent, string content, float fontSize = 24f, Vector2? size = null)
    {
        var rt = CreateRect(name, parent, size ?? new Vector2(160, 30));
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = new Color(0.2f, 0.2f, 0.2f);
        return text;
    }

    /// <summary>A text filling its parent, with a margin.</summary>
    private static Text FillText(string name, Transform parent, string content, float fontSize, float margin = 0)
    {
        var text = CreateText(name, parent, content, fontSize);
        // Stretch comes first because the offsets are measured from the anchors, which must
        // already lie on the parent's edges. The right offset is negative to pull that edge
        // inwards: a margin of 10 in a 160 wide parent leaves 140 for the text.
        text.RectTransform.Stretch();
        text.RectTransform.OffsetMin = new Vector2(margin, 0);
        text.RectTransform.OffsetMax = new Vector2(-margin, 0);
        return text;
    }

    public static Button CreateButton(string name, Transform? parent, string label = "Button", Vector2? size = null)
    {
        var image = CreateImage(name, parent, Color.White, null, size ?? new Vector2(160, 30));
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = FillText("Text", image.Transform, label, 20f);
        text.Alignment = TextAnchor.MiddleCenter;
        return button;
    }

    public static Toggle CreateToggle(string name, Transform? parent, string label = "Toggle", bool isOn = false)
    {
        var root = CreateRect(name, parent, new Vector2(160, 20));
        var toggle = root.GameObject.AddComponent<Toggle>();
        var background = CreateImage("Background", root.Transform, Color.White, null, new Vector2(20, 20));
        background.RectTransform.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        // The box is 20 wide and anchored at the left edge, so a centre 10 to the right makes it
        // span 0 to 20.
        background.RectTransform.AnchoredPosition = new Vector2(10, 0);
        var check = CreateImage("Checkmark", background.Transform, new Color(0.2f, 0.2f, 0.2f), null, new Vector2(12, 12));
        var text = FillText("Label", root.Transform, label, 18f);
        // Replaces the zero left margin from FillText so that the label clears the box: it starts
        // 8 after the box ends at 20, leaving 132 of the 160 width.
        text.RectTransform.OffsetMin = new Vector2(28, 0);
        text.Alignment = TextAnchor.MiddleLeft;
        toggle.TargetGraphic = background;
        toggle.Graphic = check;
        // The starting value is set without notifying listeners, and the checkmark is switched by
        // hand to match it.
        toggle.SetIsOnWithoutNotify(isOn);
        check.Enabled = isOn;
        return toggle;
    }

    public static Slider CreateSlider(string name, Transform? parent, Vector2? size = null)
    {
        var back = CreateImage(name, parent, new Color(0.8f, 0.8f, 0.8f), null, size ?? new Vector2(160, 20));
        var slider = back.GameObject.AddComponent<Slider>();
        var fillArea = CreateRect("Fill Area", back.Transform);
        fillArea.Stretch();
        var fill = CreateImage("Fill", fillArea.Transform, new Color(0.4f, 0.6f, 1f));
        fill.RectTransform.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        // CreateRect gave the fill its default 100 × 100, which would be added to the span between
        // the anchors. At zero the fill is exactly as large as that span.
        fill.RectTransform.SizeDelta = Vector2.Zero;
        var handleArea = CreateRect("Handle Slide Area", back.Transform);
        handleArea.Stretch();
        // The height of 0 is relative: the anchors below run from bottom to top, so the handle is
        // as tall as its area and 20 wide.
        var handle = CreateImage("Handle", handleArea.Transform, Color.White, null, new Vector2(20, 0));
        handle.RectTransform.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.TargetGraphic = handle;
        // Places fill and handle for the slider's current value; called before both rectangles are
        // assigned, it would have nothing to place.
        slider.UpdateVisuals();
        return slider;
    }

    public static Scrollbar CreateScrollbar(string name, Transform? parent, bool vertical = true, Vector2? size = null)
    {
        // The default size follows the direction, 20 × 160 upright or 160 × 20 lying; a given size
        // is used unchanged, whatever the direction.
        var back = CreateImage(name, parent, new Color(0.85f, 0.85f, 0.85f), null, size ?? (vertical ? new Vector2(20, 160) : new Vector2(160, 20)));
        var bar = back.GameObject.AddComponent<Scrollbar>();
        bar.Direction = vertical ? SliderDirection.BottomToTop : SliderDirection.LeftToRight;
        var area = CreateRect("Sliding Area", back.Transform);
        area.Stretch();
        var handle = CreateImage("Handle", area.Transform, new Color(0.6f, 0.6f, 0.6f));
        handle.RectTransform.Stretch();
        bar.HandleRect = handle.RectTransform;
        bar.TargetGraphic = handle;
        bar.UpdateVisuals();
        return bar;
    }

    /// <summary>
    /// A vertical scroll view: a viewport that clips, a content rectangle anchored along its top (give it a
    /// height and add children), and a scroll bar on the right.
    /// </summary>
    public static ScrollRect CreateScrollView(string name, Transform? parent, Vector2? size = null, float contentHeight = 400f)
    {
        var back = CreateImage(name, parent, new Color(1, 1, 1, 0.4f), null, size ?? new Vector2(200, 200));
        var scroll = back.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var viewport = CreateImage("Viewport", back.Transform, new Color(1, 1, 1, 0));
        viewport.RectTransform.Stretch();
        // Keeps a strip of 20 free on the right, the width given to the scroll bar below. In the
        // default 200 wide view the content is therefore 180 wide.
        viewport.RectTransform.OffsetMax = new Vector2(-20, 0);
        var content = CreateRect("Content", viewport.Transform);
        content.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        // With the pivot on the top edge, a change of height extends the content downwards and its
        // top stays in place. The width of 0 in SizeDelta means as wide as the viewport.
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(0, contentHeight);
        content.AnchoredPosition = Vector2.Zero;
        var bar = CreateScrollbar("Scrollbar Vertical", back.Transform, true);
        bar.RectTransform.SetAnchors(new Vector2(1, 0), new Vector2(1, 1));
        // The pivot in the top right corner and a zero position put the bar flush with the view's
        // right edge; the anchors give it the full height.
        bar.RectTransform.Pivot = new Vector2(1, 1);
        bar.RectTransform.SizeDelta = new Vector2(20, 0);
        bar.RectTransform.AnchoredPosition = Vector2.Zero;
        scroll.Viewport = viewport.RectTransform;
        scroll.Content = content;
        scroll.VerticalScrollbar = bar;
        return scroll;
    }

    public static InputField CreateInputField(string name, Transform? parent, string placeholder = "Enter text...", Vector2? size = null)
    {
        var back = CreateImage(name, parent, Color.White, null, size ?? new Vector2(160, 30));
        var field = back.GameObject.AddComponent<InputField>();
        // Hint and typed text share font size, margin and alignment, so typing starts exactly
        // where the hint stood.
        var hint = FillText("Placeholder", back.Transform, placeholder, 18f, 10f);
        hint.Color = new Color(0.2f, 0.2f, 0.2f, 0.5f);
        hint.Alignment = TextAnchor.MiddleLeft;
        hint.WrapText = false;
        var text = FillText("Text", back.Transform, "", 18f, 10f);
        text.Alignment = TextAnchor.MiddleLeft;
        text.WrapText = false;
        // What the user types is shown literally, not read as formatting.
        text.RichText = false;
        field.TextComponent = text;
        field.Placeholder = hint;
        field.TargetGraphic = back;
        return field;
    }

    public static Dropdown CreateDropdown(string name, Transform? parent, IEnumerable<string>? options = null, Vector2? size = null)
    {
        var back = CreateImage(name, parent, Color.White, null, size ?? new Vector2(160, 30));
        var dropdown = back.GameObject.AddComponent<Dropdown>();
        var caption = FillText("Label", back.Transform, "", 18f, 10f);
        caption.Alignment = TextAnchor.MiddleLeft;
        caption.WrapText = false;
        dropdown.CaptionText = caption;
        dropdown.TargetGraphic = back;
        // Options go in after the caption is linked, so the dropdown already has a label to write
        // to. Null leaves the list empty.
        if (options != null) dropdown.AddOptions(options);
        return dropdown;
    }
}
