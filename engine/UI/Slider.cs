/*
 * Turns presses and drags along a track into a number, and moves the fill and handle anchors to
 * match. A press first asks HandleGrab whether it landed on the handle and keeps the returned
 * offset; drags subtract that offset, convert the pointer to a fraction of the track and assign it
 * through the value properties. Slider maps the fraction onto a range that may be stepped, while
 * Scrollbar keeps 0 to 1 and allows for the handle's own length. Both funnel value changes through
 * Set, which limits the value, updates the anchors and then tells the listeners.
 */
using System.Numerics;

namespace Orrinet.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the
/// slider. The fill rectangle's anchors and the handle's anchors follow the value.
/// </summary>
public class Slider : Selectable, IDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;
    /// <summary>
    /// Set by each left press that is accepted and read by the drags that follow; zero when the
    /// press missed the handle.
    /// </summary>
    private Vector2 _grabOffset;
    private UiEvent<float> _onValueChanged = new();

    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public UiEvent<float> OnValueChanged => _onValueChanged;

    /// <summary>
    /// Changing a bound limits the stored value again at once and may notify, so the order of
    /// assignments matters. With the defaults, setting MinValue to 10 while MaxValue is still 1
    /// gives the range 1 to 10 and moves the value from 0 to 1.
    /// </summary>
    public float MinValue { get => _min; set { if (float.IsFinite(value)) { _min = value; Set(_value, true); } } }
    public float MaxValue { get => _max; set { if (float.IsFinite(value)) { _max = value; Set(_value, true); } } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float Value { get => Clamp(_value); set => Set(value, true); }

    public float NormalizedValue
    {
        // Equal bounds give 0 instead of dividing by zero. A descending range works too: from 10
        // to 0, the value 7.5 gives (7.5 - 10) / (0 - 10) = 0.25.
        get => _max == _min ? 0f : Math.Clamp((Value - _min) / (_max - _min), 0f, 1f);
        set => Value = float.Lerp(_min, _max, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Clamp(float v)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are sorted
        // first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // MathF.Round takes halves to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify)
    {
        if (!float.IsFinite(value)) { Log.Warning($"Slider \"{Name}\": ignored the value {value}"); return; }
        float v = Clamp(value);
        // Compared after limiting, so dragging on past an end raises no further events.
        bool changed = v != _value;
        _value = v;
        // Runs even when the value is unchanged, since a new bound moves the fraction: 5 in 0 to
        // 10 sits at 0.5, in 0 to 20 at 0.25. It also comes before the event, so listeners see the
        // new value and anchors.
        UpdateVisuals();
        if (changed && notify) _onValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect.Exists())
        {
            var min = FillRect!.AnchorMin;
            var max = FillRect.AnchorMax;
            // A reversed fill grows from the far end: at n = 0.25 it spans 0.75 to 1. The anchors
            // on the other axis are kept.
            if (Reversed) { min = With(min, axis, 1f - n); max = With(max, axis, 1f); }
            else { min = With(min, axis, 0f); max = With(max, axis, n); }
            FillRect.SetAnchors(min, max);
        }
        if (HandleRect.Exists())
        {
            float p = Reversed ? 1f - n : n;
            HandleRect!.SetAnchors(With(HandleRect.AnchorMin, axis, p), With(HandleRect.AnchorMax, axis, p));
        }
    }

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new(value, v.Y) : new(v.X, value);

    protected internal override void Start() => UpdateVisuals();

    /// <summary>The rectangle the pointer is measured in: the handle's area, else the fill's, else the slider's own.</summary>
    private RectTransform Track =>
        HandleRect.Exists() && HandleRect!.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } h ? h
        : FillRect.Exists() && FillRect!.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } f ? f
        : GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        // Grabbing the handle keeps it where it was taken; pressing elsewhere jumps there.
        if (!HandleGrab.TryGrab(HandleRect, e.Position, out _grabOffset)) DragTo(e.Position);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        // Checked on each drag event, so a slider that stops being interactable in mid-drag stops
        // following the pointer.
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        DragTo(e.Position);
    }

    private void DragTo(Vector2 screen)
    {
        var track = Track;
        if (!RectTransform.ScreenPointToLocalPointInRectangle(track, screen, null, out var local)) return;
        local -= _grabOffset;
        var r = track.Rect;
        // The position is taken from the rectangle's lower edge on the axis: with X = -50 and
        // width 200, a local X of 0 gives 0.25, or 0.75 when reversed. Values outside 0 to 1 are
        // limited by NormalizedValue.
        float n = Vertical
            ? (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0)
            : (r.Width > 0 ? (local.X - r.X) / r.Width : 0);
        if (Reversed) n = 1f - n;
        NormalizedValue = n;
    }

    protected internal override void OnCloned(CloneMap map) => _onValueChanged = _onValueChanged.Copy();
}

/// <summary>
/// A handle that slides along a track; <see cref="Value"/> 0..1 places it, <see cref="Size"/> 0..1 is its
/// share of the track. Scroll views drive it and follow it.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler
{
    private float _value, _size = 0.2f;
    private Vector2 _grabOffset;
    private UiEvent<float> _onValueChanged = new();

    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.BottomToTop;
    public UiEvent<float> OnValueChanged => _onValueChanged;

    public float Value { get => _value; set => Set(value, true); }
    public float Size
    {
        get => _size;
        set
        {
            // A non-finite size leaves the old one in place. Resizing keeps Value and raises no
            // event, but moves the handle because its start depends on both.
            _size = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _size;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        if (!float.IsFinite(value)) return;
        float v = Math.Clamp(value, 0f, 1f);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) _onValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        if (!HandleRect.Exists()) return;
        // The handle's start travels only over the part of the track it doesn't cover: at size
        // 0.2, value 0.5 gives 0.4, so it spans 0.4 to 0.6 and value 1 ends exactly at 1.
        float start = (Reversed ? 1f - _value : _value) * (1f - _size);
        var min = HandleRect!.AnchorMin;
        var max = HandleRect.AnchorMax;
        if (Vertical) { min.Y = start; max.Y = start + _size; }
        else { min.X = start; max.X = start + _size; }
        HandleRect.SetAnchors(min, max);
    }

    protected internal override void Start() => UpdateVisuals();

    /// <summary>
    /// The handle's anchors are fractions of its parent, so the pointer is measured in that same
    /// rectangle.
    /// </summary>
    private RectTransform Track =>
        HandleRect.Exists() && HandleRect!.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } t ? t
        : GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        // Grabbing the handle keeps it where it was taken; pressing elsewhere jumps there.
        if (!HandleGrab.TryGrab(HandleRect, e.Position, out _grabOffset)) DragTo(e.Position);
    }

    public virtual void OnBeginDrag(PointerEventData e) { }

    public virtual void OnDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        DragTo(e.Position);
    }

    /// <summary>Puts the handle's centre (less the grab offset) under the pointer.</summary>
    private void DragTo(Vector2 screen)
    {
        var track = Track;
        if (!RectTransform.ScreenPointToLocalPointInRectangle(track, screen, null, out var local)) return;
        local -= _grabOffset;
        var r = track.Rect;
        float length = Vertical ? r.Height : r.Width;
        float free = length * (1f - _size);
        // A handle filling the track, or a track without length, has no room to move; leaving here
        // keeps the value and avoids dividing by zero.
        if (free <= 0) return;
        float centre = Vertical ? local.Y - r.Y : local.X - r.X;
        // Inverse of the placement in UpdateVisuals, solved for the handle's centre: length 200
        // and size 0.2 leave 160 free, so a centre at 100 gives (100 - 20) / 160 = 0.5.
        float p = (centre - length * _size * 0.5f) / free;
        Value = Reversed ? 1f - p : p;
    }

    protected internal override void OnCloned(CloneMap map) => _onValueChanged = _onValueChanged.Copy();
}

/// <summary>Where a press landed on a slider's or scroll bar's handle, measured from the handle's centre.</summary>
internal static class HandleGrab
{
    public static bool TryGrab(RectTransform? handle, Vector2 screen, out Vector2 offset)
    {
        // Zeroed before the tests, so a miss also clears the offset of an earlier grab and the
        // caller's jump centres on the pointer.
        offset = Vector2.Zero;
        if (!handle.Exists() || !RectTransform.RectangleContainsScreenPoint(handle!, screen)
            || !RectTransform.ScreenPointToLocalPointInRectangle(handle!, screen, null, out var inHandle)) return false;
        var r = handle!.Rect;
        offset = inHandle - new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        return true;
    }
}
