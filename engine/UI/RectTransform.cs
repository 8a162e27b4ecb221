using System.Numerics;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.UI;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// The interface's layout box, kept beside the object's <see cref="Transform"/>. Its rectangle is worked
/// out from the parent's: the anchors pick a region of the parent (0..1 on each axis), the size delta is
/// added to that region's size, and the anchored position places the pivot relative to the anchors.
/// Units are canvas units (window pixels divided by the canvas scale factor), y up.
///
/// The layout owns the object's local x and y: they are written whenever the layout changes, so world
/// positions (<see cref="Transform.Position"/>) stay meaningful. Moving the <see cref="Transform"/> directly
/// (tweens, reparenting with the world position kept) is picked up as a change of the anchored position.
/// Local scale and the z turn of the Transform apply to the rectangle and everything under it.
/// A freshly added RectTransform starts at anchored position (0, 0); it does not adopt an earlier local position.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    // What the layout last wrote into the Transform, to tell our own writes from outside moves.
    private bool _written;
    private Vector2 _writtenLocal;
    private Vector2 _writtenReference;

    // Results of the latest layout pass.
    internal RectF passRect;
    internal Matrix4x4 passToScreen;
    internal int passFrame = -1;

    public Vector2 AnchorMin { get { Sync(); return _anchorMin; } set { Sync(); _anchorMin = Finite(value, _anchorMin); Apply(); } }
    public Vector2 AnchorMax { get { Sync(); return _anchorMax; } set { Sync(); _anchorMax = Finite(value, _anchorMax); Apply(); } }
    public Vector2 Pivot { get { Sync(); return _pivot; } set { Sync(); _pivot = Finite(value, _pivot); Apply(); } }
    public Vector2 AnchoredPosition { get { Sync(); return _anchoredPosition; } set { Sync(); _anchoredPosition = Finite(value, _anchoredPosition); Apply(); } }
    public Vector2 SizeDelta { get { Sync(); return _sizeDelta; } set { Sync(); _sizeDelta = Finite(value, _sizeDelta); Apply(); } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get { Sync(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            Sync();
            var offset = Finite(value, OffsetMin) - (_anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Apply();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get { Sync(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            Sync();
            var offset = Finite(value, OffsetMax) - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Apply();
        }
    }

    /// <summary>The rectangle in local units, measured from the pivot (so X = -pivot.x × width).</summary>
    public RectF Rect => OwnRect(ParentRect());

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta takes up the difference).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        Sync();
        var parent = ParentRect();
        int i = (int)axis;
        float span = Get(parent.Width, parent.Height, i) * (Get(_anchorMax, i) - Get(_anchorMin, i));
        _sizeDelta = Set(_sizeDelta, i, size - span);
        Apply();
    }

    /// <summary>Sets both anchors at once; pivot, anchored position and size delta stay.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Sync();
        _anchorMin = Finite(min, _anchorMin);
        _anchorMax = Finite(max, _anchorMax);
        Apply();
    }

    /// <summary>Anchors stretched over the whole parent with no offsets.</summary>
    public void Stretch()
    {
        Sync();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        Apply();
    }

    // ---------------- corners and screen conversions ----------------

    /// <summary>Corners in local units: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) { Log.Error("GetLocalCorners needs room for four corners"); return; }
        var r = Rect;
        corners[0] = new(r.X, r.Y, 0);
        corners[1] = new(r.X, r.YMax, 0);
        corners[2] = new(r.XMax, r.YMax, 0);
        corners[3] = new(r.XMax, r.Y, 0);
    }

    /// <summary>
    /// Corners in world space (lower-left, upper-left, upper-right, lower-right). For a screen overlay
    /// canvas world units are window pixels with the origin at the bottom-left.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) { Log.Error("GetWorldCorners needs room for four corners"); return; }
        GetLocalCorners(corners);
        var m = LocalToWorldFresh();
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>Corners in window pixels, origin bottom-left (as <see cref="Input.MousePosition"/>).</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) { Log.Error("GetScreenCorners needs room for four corners"); return; }
        var r = Rect;
        var m = LocalToScreen();
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    /// <summary>The bounding box of the rectangle in window pixels, origin bottom-left.</summary>
    public RectF GetScreenRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(c);
        return Bounds(c);
    }

    /// <summary>
    /// Converts a window point (origin bottom-left) into this rectangle's local units (origin at the pivot).
    /// The camera is accepted for callers written against camera canvases; the canvas already knows how it
    /// maps to the window, so it is not needed. False when the rectangle is squashed to nothing.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform? rect, Vector2 screenPoint, ICanvasCamera? camera, out Vector2 localPoint)
    {
        localPoint = default;
        if (!rect.Exists()) return false;
        if (!Matrix4x4.Invert(rect!.LocalToScreen(), out var inv)) return false;
        localPoint = Vector2.Transform(screenPoint, inv);
        return true;
    }

    /// <summary>True when the window point (origin bottom-left) lies inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform? rect, Vector2 screenPoint, ICanvasCamera? camera = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, camera, out var local) && rect!.Rect.Contains(local);

    /// <summary>Local units to window pixels (origin bottom-left), worked out now from the current values.</summary>
    public Matrix4x4 LocalToScreen()
    {
        if (CanvasRoot() is { } canvas) return canvas.RootToScreen();
        var parent = Transform.Parent;
        var up = parent == null ? Matrix4x4.Identity : ParentToScreen(parent);
        return LocalMatrix(ParentRect()) * up;
    }

    private static Matrix4x4 ParentToScreen(Transform t)
    {
        var rt = t.GameObject.GetComponent<RectTransform>();
        if (rt != null) return rt.LocalToScreen();
        var up = t.Parent == null ? Matrix4x4.Identity : ParentToScreen(t.Parent);
        return TransformMatrix(t, t.LocalPosition) * up;
    }

    private Matrix4x4 LocalToWorldFresh()
    {
        // Bring the Transform chain up to date with the layout first, then ask it.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            if (rt.CanvasRoot() is { } canvas) canvas.PlaceRoot();
            else rt.Apply();
        }
        return Transform.LocalToWorld;
    }

    // ---------------- layout ----------------

    /// <summary>The canvas this rectangle is the root of, when it is the root of a top-level canvas.</summary>
    internal Canvas? CanvasRoot()
    {
        var c = GameObject.GetComponent<Canvas>();
        return c != null && c.Enabled && c.IsRootCanvas ? c : null;
    }

    /// <summary>The nearest ancestor rectangle's rect, in that ancestor's local units.</summary>
    internal RectF ParentRect()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var rt = t.GameObject.GetComponent<RectTransform>();
            if (rt != null) return rt.Rect;
        }
        return default;
    }

    internal RectF OwnRect(RectF parent)
    {
        if (CanvasRoot() is { } canvas)
        {
            var size = canvas.CanvasSize();
            return new RectF(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
        }
        Sync(parent);
        var w = parent.Width * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X;
        var h = parent.Height * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y;
        return new RectF(-_pivot.X * w, -_pivot.Y * h, w, h);
    }

    /// <summary>Where the anchors put the pivot before the anchored position is added, in the parent's local units.</summary>
    private Vector2 AnchorReference(RectF parent)
    {
        var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return new Vector2(parent.X + parent.Width * a.X, parent.Y + parent.Height * a.Y);
    }

    internal Matrix4x4 LocalMatrix(RectF parent)
    {
        Sync(parent);
        var p = AnchorReference(parent) + _anchoredPosition;
        return TransformMatrix(Transform, new Vector3(p, Transform.LocalPosition.Z));
    }

    internal static Matrix4x4 TransformMatrix(Transform t, Vector3 position)
    {
        var s = t.LocalScale;
        var e = t.LocalEulerAngles;
        var m = Matrix4x4.CreateScale(s);
        if (e != Vector3.Zero)
            m *= Matrix4x4.CreateFromYawPitchRoll(e.Y * (MathF.PI / 180f), e.X * (MathF.PI / 180f), e.Z * (MathF.PI / 180f));
        m.M41 = position.X; m.M42 = position.Y; m.M43 = position.Z;
        return m;
    }

    /// <summary>
    /// Picks up an outside move of the Transform as a new anchored position, measured against the parent
    /// it has now (so a change of parent that kept the world position keeps it).
    /// </summary>
    private void Sync(RectF? parent = null)
    {
        if (!_written || GameObject == null) return;
        var lp = Transform.LocalPosition;
        var local = new Vector2(lp.X, lp.Y);
        if (local == _writtenLocal) return;
        _writtenLocal = local;
        if (!float.IsFinite(local.X) || !float.IsFinite(local.Y)) return;
        _writtenReference = AnchorReference(parent ?? ParentRect());
        _anchoredPosition = local - _writtenReference;
    }

    /// <summary>Writes the layout's local position into the Transform when it differs.</summary>
    internal void Apply() => ApplyIn(ParentRect());

    internal void ApplyIn(RectF parent)
    {
        if (GameObject == null) return;
        if (CanvasRoot() != null) return; // the canvas places its own root
        Sync(parent);
        var reference = AnchorReference(parent);
        var local = reference + _anchoredPosition;
        var lp = Transform.LocalPosition;
        if (lp.X != local.X || lp.Y != local.Y) Transform.LocalPosition = new Vector3(local, lp.Z);
        _written = true;
        _writtenLocal = local;
        _writtenReference = reference;
    }

    // ---------------- helpers ----------------

    internal static RectF Bounds(ReadOnlySpan<Vector2> c)
    {
        float x0 = c[0].X, x1 = c[0].X, y0 = c[0].Y, y1 = c[0].Y;
        for (int i = 1; i < c.Length; i++)
        {
            x0 = MathF.Min(x0, c[i].X); x1 = MathF.Max(x1, c[i].X);
            y0 = MathF.Min(y0, c[i].Y); y1 = MathF.Max(y1, c[i].Y);
        }
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    private Vector2 Finite(Vector2 v, Vector2 fallback)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y)) return v;
        Log.Warning($"{Name}: ignored a rectangle value that is not a number ({v})");
        return fallback;
    }

    private static float Get(Vector2 v, int i) => i == 0 ? v.X : v.Y;
    private static float Get(float x, float y, int i) => i == 0 ? x : y;
    private static Vector2 Set(Vector2 v, int i, float value) => i == 0 ? new(value, v.Y) : new(v.X, value);
}
