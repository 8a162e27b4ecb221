/*
 * Keeps a list of options and a chosen index, mirrors the choice in a caption, and builds a
 * temporary popup to change it. Show creates two objects under the root canvas, a full-size
 * blocker and above it the list with one DropdownItem per option. A click on an item comes back
 * through Choose, which sets Value and closes the popup; a click on the blocker calls Hide. The
 * popup is built anew at each opening and destroyed by Hide.
 */
using System.Numerics;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.UI;

public sealed class DropdownOption(string text = "", Sprite? image = null)
{
    public string Text { get; set; } = text;
    public Sprite? Image { get; set; } = image;
}

/// <summary>
/// A caption showing the chosen option; a click opens a list of every option under it (above it when
/// there is no room below), drawn over the whole canvas with a transparent blocker behind it. Clicking an
/// option chooses it and closes the list; clicking anywhere else just closes it.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    private List<DropdownOption> _options = new();
    private int _value;
    private GameObject? _list, _blocker;
    private UiEvent<int> _onValueChanged = new();

    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    /// <summary>
    /// This is the live list: after editing it directly, call RefreshShownValue to update the
    /// caption. A popup that is already open keeps the items it was built with.
    /// </summary>
    public List<DropdownOption> Options => _options;
    public UiEvent<int> OnValueChanged => _onValueChanged;

    /// <summary>Height of one option in the list; 0 uses the dropdown's own height.</summary>
    public float ItemHeight { get; set; }
    /// <summary>Font size of the options; 0 uses the caption's.</summary>
    public float ItemFontSize { get; set; }
    public Color ListColor { get; set; } = Color.White;
    public Color ItemColor { get; set; } = new(1, 1, 1, 0);
    public Color ChosenItemColor { get; set; } = new(0.85f, 0.9f, 1f);
    public Color ItemTextColor { get; set; } = new(0.1f, 0.1f, 0.1f);

    public bool IsExpanded => _list.Exists();

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    private void Set(int value, bool notify)
    {
        // Out-of-range values are clamped, so 7 with three options becomes 2; with no options the
        // value is 0.
        int v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        bool changed = v != _value;
        _value = v;
        // Runs even when the index is unchanged, since the option behind it may have changed. The
        // value and caption are both up to date before listeners are called.
        RefreshShownValue();
        if (changed && notify) _onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) _options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        // Goes back to the first index without notifying listeners.
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // The index can lie outside the list after direct edits to Options; the caption is then
        // blank and its image disabled.
        var option = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (CaptionText.Exists()) CaptionText!.Content = option?.Text ?? "";
        if (CaptionImage.Exists())
        {
            CaptionImage!.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image != null;
        }
    }

    protected internal override void Start() => RefreshShownValue();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        // With no options there is nothing to choose, so no popup or blocker is created.
        if (IsExpanded || !IsActiveAndEnabled || _options.Count == 0) return;
        var canvas = GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas == null) { Log.Warning($"Dropdown \"{Name}\" is not on a canvas"); return; }
        var canvasRect = canvas.RectTransform;
        var own = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

        // The dropdown's lower corners, in the canvas's units.
        Span<Vector2> corners = stackalloc Vector2[4];
        own.GetScreenCorners(corners);
        // The corners run lower-left, upper-left, upper-right, lower-right, hence indices 0, 3 and
        // 1.
        RectTransform.ScreenPointToLocalPointInRectangle(canvasRect, corners[0], null, out var lowerLeft);
        RectTransform.ScreenPointToLocalPointInRectangle(canvasRect, corners[3], null, out var lowerRight);
        RectTransform.ScreenPointToLocalPointInRectangle(canvasRect, corners[1], null, out var upperLeft);
        float width = MathF.Max(1f, lowerRight.X - lowerLeft.X);
        float itemHeight = ItemHeight > 0 ? ItemHeight : MathF.Max(1f, upperLeft.Y - lowerLeft.Y);
        float height = itemHeight * _options.Count;
        var cr = canvasRect.Rect;
        // Opens above only when the list doesn't fit below and does fit above. On a canvas
        // spanning y -180 to 180, a dropdown from -150 to -120 with four 30-unit items needs 120:
        // -150 - 120 = -270 is too low, -120 + 120 = 0 fits, so it opens above. When neither side
        // fits it opens below.
        bool below = lowerLeft.Y - height >= cr.Y || upperLeft.Y + height > cr.YMax;

        _blocker = new GameObject("Blocker");
        var brt = _blocker.AddComponent<RectTransform>();
        // Parented to the root canvas rather than to the dropdown, so a mask or group lying
        // between the two neither clips nor fades the popup.
        _blocker.Transform.SetParent(canvas.Transform, false);
        brt.Stretch();
        _blocker.AddComponent<Canvas>().OverrideSorting = true;
        // One below the list's order, so the list gets the pointer first and clicks beside it fall
        // to the blocker.
        _blocker.GetComponent<Canvas>()!.SortingOrder = 29999;
        // The blocker needs a graphic to be found by the raycast at all, even one that shows
        // nothing.
        _blocker.AddComponent<Image>().Color = Color.Clear;
        _blocker.AddComponent<DropdownBlocker>().Owner = this;

        _list = new GameObject("Dropdown List");
        var lrt = _list.AddComponent<RectTransform>();
        _list.Transform.SetParent(canvas.Transform, false);
        // The canvas's local origin is its centre, so with centred anchors the corner points
        // computed above serve directly as anchored positions.
        lrt.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        // The pivot is the list's corner that touches the dropdown: its top-left when opening
        // below, its bottom-left when opening above.
        lrt.Pivot = below ? new Vector2(0, 1) : new Vector2(0, 0);
        lrt.AnchoredPosition = below ? lowerLeft : upperLeft;
        lrt.SizeDelta = new Vector2(width, height);
        var listCanvas = _list.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortingOrder = 30000;
        _list.AddComponent<Image>().Color = ListColor;

        float fontSize = ItemFontSize > 0 ? ItemFontSize : CaptionText.Exists() ? CaptionText!.FontSize : 20f;
        for (int i = 0; i < _options.Count; i++)
        {
            var item = new GameObject($"Item {i}: {_options[i].Text}");
            var irt = item.AddComponent<RectTransform>();
            item.Transform.SetParent(_list.Transform, false);
            irt.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            irt.Pivot = new Vector2(0.5f, 1);
            irt.SizeDelta = new Vector2(0, itemHeight);
            // Measured down from the list's top edge: with 30-unit items, item 2 sits at -60.
            irt.AnchoredPosition = new Vector2(0, -i * itemHeight);
            var back = item.AddComponent<Image>();
            back.Color = i == _value ? ChosenItemColor : ItemColor;
            var di = item.AddComponent<DropdownItem>();
            di.Owner = this;
            di.Index = i;

            var label = new GameObject("Item Label");
            var lab = label.AddComponent<RectTransform>();
            label.Transform.SetParent(item.Transform, false);
            lab.Stretch();
            lab.OffsetMin = new Vector2(10, 0);
            lab.OffsetMax = new Vector2(-10, 0);
            var text = label.AddComponent<Text>();
            text.Content = _options[i].Text;
            text.FontSize = fontSize;
            text.Color = ItemTextColor;
            text.Alignment = TextAnchor.MiddleLeft;
            text.WrapText = false;
            // Leaves the pointer to the Image behind the label, on the same object as the
            // DropdownItem that handles the click.
            text.RaycastTarget = false;
        }
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (_list.Exists()) Destroy(_list);
        if (_blocker.Exists()) Destroy(_blocker);
        // Clearing the references makes IsExpanded false at once and lets Show build a new popup.
        _list = _blocker = null;
    }

    internal void Choose(int index)
    {
        // Listeners are notified while the popup is still open. Choosing the current option again
        // raises no event but still closes it.
        Value = index;
        Hide();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        // The popup hangs under the canvas, not under this object, so it would stay on screen if
        // the dropdown were disabled without closing it.
        Hide();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        // The clone gets its own event and option objects, so editing one dropdown's options
        // leaves the other's alone; the sprites stay shared. The popup references are dropped so
        // that Hide on the clone can't destroy a popup opened by the source.
        _onValueChanged = _onValueChanged.Copy();
        _options = _options.ConvertAll(o => new DropdownOption(o.Text, o.Image));
        _list = _blocker = null;
    }
}

internal sealed class DropdownItem : Behaviour, IPointerClickHandler
{
    public Dropdown? Owner;
    public int Index;

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button == PointerButton.Left && Owner.Exists()) Owner!.Choose(Index);
    }
}

internal sealed class DropdownBlocker : Behaviour, IPointerClickHandler
{
    public Dropdown? Owner;

    public void OnPointerClick(PointerEventData e)
    {
        // Any button closes the popup, unlike an item, which takes the left one only. If the
        // dropdown is gone the blocker removes itself; otherwise it would go on covering the
        // canvas and taking its clicks.
        if (Owner.Exists()) Owner!.Hide();
        else Destroy(GameObject);
    }
}
