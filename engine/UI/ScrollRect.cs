using System.Numerics;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.UI;

public enum ScrollMovementType { Unrestricted, Clamped }

/// <summary>
/// Moves its content rectangle inside a viewport by dragging and by the wheel, clipped to the viewport.
/// Clamped content never leaves a gap at an edge; content smaller than the viewport sits at its top
/// (and left). The normalised positions run 0..1: vertical 1 is the top, horizontal 0 the left; a view that
/// cannot scroll reads 1 vertically and 0 horizontally. Scroll bars show the position and move it.
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _viewport;
    private RectMask? _autoMask;
    private Vector2 _dragStartPointer, _dragStartContent;
    private bool _dragging;
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);
    private float _barValueV = float.NaN, _barValueH = float.NaN;
    private UiEvent<Vector2> _onValueChanged = new();

    public RectTransform? Content { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Clamped;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 30f;
    public Scrollbar? VerticalScrollbar { get; set; }
    public Scrollbar? HorizontalScrollbar { get; set; }
    public UiEvent<Vector2> OnValueChanged => _onValueChanged;
    public bool IsDragging => _dragging;

    /// <summary>The clipping rectangle; the scroll view's own rectangle unless set. It gets a <see cref="RectMask"/>.</summary>
    public RectTransform Viewport
    {
        get => _viewport.Exists() ? _viewport! : OwnRect;
        set
        {
            _viewport = value;
            EnsureMask();
        }
    }

    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
    private RectTransform OwnRect => RectTransform;

    private void EnsureMask()
    {
        if (GameObject == null) return;
        var v = Viewport;
        if (_autoMask.Exists() && _autoMask!.GameObject != v.GameObject)
        {
            DestroyImmediate(_autoMask);
            _autoMask = null;
        }
        if (v.GameObject.GetComponent<RectMask>() == null) _autoMask = v.GameObject.AddComponent<RectMask>();
    }

    protected internal override void Awake() => EnsureMask();

    // ---------------- positions ----------------

    /// <summary>Content and viewport bounds in the viewport's local units.</summary>
    private bool Bounds(out RectF content, out RectF view)
    {
        view = Viewport.Rect;
        content = default;
        if (!Content.Exists()) return false;
        var toView = Content!.LocalToScreen();
        if (!Matrix4x4.Invert(Viewport.LocalToScreen(), out var screenToView)) return false;
        toView *= screenToView;
        var r = Content.Rect;
        Span<Vector2> c = [
            Vector2.Transform(new Vector2(r.X, r.Y), toView), Vector2.Transform(new Vector2(r.X, r.YMax), toView),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), toView), Vector2.Transform(new Vector2(r.XMax, r.Y), toView)];
        content = RectTransform.Bounds(c);
        return true;
    }

    /// <summary>Moves the content by a distance measured in the viewport's units.</summary>
    private void MoveContent(Vector2 viewDelta)
    {
        if (!Content.Exists() || viewDelta == Vector2.Zero) return;
        var toScreen = Viewport.LocalToScreen();
        var parent = Content!.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        var d = viewDelta;
        if (parent != null && parent != Viewport && Matrix4x4.Invert(parent.LocalToScreen(), out var fromScreen))
            d = Vector2.TransformNormal(Vector2.TransformNormal(viewDelta, toScreen), fromScreen);
        Content.AnchoredPosition += d;
    }

    /// <summary>How far the content must move (viewport units) to sit within the clamping rules.</summary>
    private Vector2 ClampOffset(RectF c, RectF v)
    {
        var d = Vector2.Zero;
        if (Horizontal)
        {
            if (c.Width <= v.Width) d.X = v.X - c.X;
            else if (c.X > v.X) d.X = v.X - c.X;
            else if (c.XMax < v.XMax) d.X = v.XMax - c.XMax;
        }
        if (Vertical)
        {
            if (c.Height <= v.Height) d.Y = v.YMax - c.YMax;
            else if (c.YMax < v.YMax) d.Y = v.YMax - c.YMax;
            else if (c.Y > v.Y) d.Y = v.Y - c.Y;
        }
        return d;
    }

    private void Clamp()
    {
        if (MovementType != ScrollMovementType.Clamped || !Bounds(out var c, out var v)) return;
        MoveContent(ClampOffset(c, v));
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var c, out var v) || c.Height <= v.Height + 1e-4f) return 1f;
            return (v.Y - c.Y) / (c.Height - v.Height);
        }
        set => SetNormalized(1, value);
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!Bounds(out var c, out var v) || c.Width <= v.Width + 1e-4f) return 0f;
            return (v.X - c.X) / (c.Width - v.Width);
        }
        set => SetNormalized(0, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    private void SetNormalized(int axis, float value)
    {
        if (!float.IsFinite(value) || !Bounds(out var c, out var v)) return;
        if (MovementType == ScrollMovementType.Clamped) value = Math.Clamp(value, 0f, 1f);
        if (axis == 1)
        {
            if (c.Height <= v.Height) return;
            float wantMin = v.Y - value * (c.Height - v.Height);
            MoveContent(new Vector2(0, wantMin - c.Y));
        }
        else
        {
            if (c.Width <= v.Width) return;
            float wantMin = v.X - value * (c.Width - v.Width);
            MoveContent(new Vector2(wantMin - c.X, 0));
        }
        Clamp();
        UpdateBars();
    }

    // ---------------- pointer ----------------

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !Content.Exists()) return;
        // Measured from where the press began, so the content keeps up with the pointer from the first pixel.
        if (!RectTransform.ScreenPointToLocalPointInRectangle(Viewport, e.PressPosition, null, out _dragStartPointer)) return;
        _dragStartContent = Content!.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.Button != PointerButton.Left || !Content.Exists()) return;
        if (!RectTransform.ScreenPointToLocalPointInRectangle(Viewport, e.Position, null, out var local)) return;
        var moved = local - _dragStartPointer;
        if (!Horizontal) moved.X = 0;
        if (!Vertical) moved.Y = 0;
        // Back to where the drag began, then the whole way the pointer went, then inside the limits.
        Content!.AnchoredPosition = _dragStartContent;
        MoveContent(moved);
        Clamp();
        UpdateBars();
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (e.Button == PointerButton.Left) _dragging = false;
    }

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !Content.Exists()) return;
        // Turning the wheel away from the user shows what lies above (or to the left).
        var move = new Vector2(e.ScrollDelta.X, -e.ScrollDelta.Y);
        if (Vertical && !Horizontal) { if (MathF.Abs(move.X) > MathF.Abs(move.Y)) move.Y = move.X; move.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(move.Y) > MathF.Abs(move.X)) move.X = move.Y; move.Y = 0; }
        MoveContent(move * ScrollSensitivity);
        Clamp();
        UpdateBars();
    }

    // ---------------- frame ----------------

    protected internal override void LateUpdate()
    {
        // A bar moved by the pointer since the last frame moves the view.
        if (VerticalScrollbar.Exists() && !float.IsNaN(_barValueV) && VerticalScrollbar!.Value != _barValueV)
            SetNormalized(1, VerticalScrollbar.Value);
        if (HorizontalScrollbar.Exists() && !float.IsNaN(_barValueH) && HorizontalScrollbar!.Value != _barValueH)
            SetNormalized(0, HorizontalScrollbar.Value);
        if (!_dragging) Clamp();
        UpdateBars();
        var n = NormalizedPosition;
        if (n != _lastNormalized)
        {
            bool first = float.IsNaN(_lastNormalized.X);
            _lastNormalized = n;
            if (!first) _onValueChanged.Invoke(n);
        }
    }

    private void UpdateBars()
    {
        if (!Bounds(out var c, out var v)) return;
        if (VerticalScrollbar.Exists())
        {
            VerticalScrollbar!.Size = c.Height > 0 ? Math.Clamp(v.Height / c.Height, 0f, 1f) : 1f;
            VerticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
            _barValueV = VerticalScrollbar.Value;
        }
        if (HorizontalScrollbar.Exists())
        {
            HorizontalScrollbar!.Size = c.Width > 0 ? Math.Clamp(v.Width / c.Width, 0f, 1f) : 1f;
            HorizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
            _barValueH = HorizontalScrollbar.Value;
        }
    }

    protected internal override void OnCloned(CloneMap map) => _onValueChanged = _onValueChanged.Copy();
}
