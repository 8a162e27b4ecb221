using System.Numerics;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.UI;

/// <summary>
/// Something an interface rectangle draws. Graphics are drawn in hierarchy order (a parent before its
/// children, earlier siblings first) and the pointer tries them in the opposite order, so what is drawn on
/// top is hit first. A graphic with <see cref="RaycastTarget"/> takes the pointer even when fully transparent.
/// </summary>
public abstract class Graphic : Behaviour, Orrinet.Engine.Tweening.IColorTarget
{
    private RectTransform? _rect;
    private Color _color = Color.White;
    private bool _drawFailed;

    // Results of the latest layout pass.
    internal float passAlpha = 1f;
    internal bool passBlocks = true;
    internal bool passHasClip;
    internal RectF passClip;
    internal Canvas? passCanvas;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Multiplies <see cref="Color"/> when drawn; selectables put their state colours here.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform
    {
        get
        {
            if (_rect == null || _rect.IsDestroyed || _rect.GameObject != GameObject)
                _rect = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>The canvas layer this graphic was drawn in by the latest layout, or null before one.</summary>
    public Canvas? Canvas => passCanvas.Exists() ? passCanvas : null;

    /// <summary>The product of the canvas groups above it at the latest layout.</summary>
    public float InheritedAlpha => passAlpha;

    protected internal override void Awake() => _ = RectTransform;

    /// <summary>Fills the frame with this graphic's primitives.</summary>
    protected abstract void OnDraw(in UiDrawContext draw);

    /// <summary>Lets a graphic refuse a hit inside its rectangle (transparent pixels). <paramref name="localPoint"/> is in local units.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint, Vector2 screenPoint) => true;

    internal void DrawNow(DrawList frame)
    {
        var ctx = new UiDrawContext(frame, RectTransform.passToScreen, Screen.Height, passAlpha, Tint);
        try { OnDraw(ctx); }
        catch (Exception e)
        {
            if (!_drawFailed) Log.Exception($"{GetType().Name} on \"{Name}\" failed to draw", e);
            _drawFailed = true;
        }
    }
}

/// <summary>
/// Drawing helpers for a graphic: takes points in the graphic's local units (y up) and writes window
/// pixels (y down) into the frame, applying the inherited alpha and the tint.
/// </summary>
public readonly struct UiDrawContext
{
    private readonly Matrix4x4 _toScreen;
    private readonly float _screenHeight;
    private readonly Color _tint;

    public DrawList Frame { get; }
    public float Alpha { get; }

    internal UiDrawContext(DrawList frame, Matrix4x4 toScreen, float screenHeight, float alpha, Color tint)
    {
        Frame = frame;
        _toScreen = toScreen;
        _screenHeight = screenHeight;
        Alpha = alpha;
        _tint = tint;
    }

    /// <summary>A local point as a window pixel, origin top-left.</summary>
    public Vector2 ToPixel(Vector2 local)
    {
        var p = Vector2.Transform(local, _toScreen);
        return new Vector2(p.X, _screenHeight - p.Y);
    }

    /// <summary>How many pixels one local unit of height covers.</summary>
    public float VerticalScale => Vector2.TransformNormal(Vector2.UnitY, _toScreen).Length();

    /// <summary>The colour as drawn: tinted and faded by the canvas groups.</summary>
    public Color Final(Color c)
    {
        var t = c * _tint;
        return t with { A = t.A * Alpha };
    }

    /// <summary>A quad from four local corners; the texture region is in pixels, origin top-left.</summary>
    public void Quad(Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, Texture2D? texture, RectF uv, Color color)
    {
        var c = Final(color);
        if (c.A <= 0f) return;
        Frame.AddQuad(texture, uv, ToPixel(topLeft), ToPixel(topRight), ToPixel(bottomRight), ToPixel(bottomLeft), c);
    }

    /// <summary>A local rectangle (lower-left origin).</summary>
    public void Rect(RectF local, Texture2D? texture, RectF uv, Color color) =>
        Quad(new(local.X, local.YMax), new(local.XMax, local.YMax), new(local.XMax, local.Y), new(local.X, local.Y), texture, uv, color);

    /// <summary>One run of text whose top-left corner is at a local point; the size is in local units.</summary>
    public void Text(string text, Vector2 localTopLeft, float fontSize, Color color)
    {
        var c = Final(color);
        if (c.A <= 0f || text.Length == 0) return;
        Frame.AddText(text, ToPixel(localTopLeft), fontSize * VerticalScale, c);
    }
}

/// <summary>
/// Fades, disables and lets the pointer through a whole subtree: alpha multiplies down the tree,
/// <see cref="Interactable"/> and <see cref="BlocksRaycasts"/> are and-ed with the groups above unless
/// <see cref="IgnoreParentGroups"/> is set.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether selectables under <paramref name="go"/> may react, given every group on the way up.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { Enabled: true, IsDestroyed: false } g)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) stop = true;
                }
            if (stop) return true;
        }
        return true;
    }
}

/// <summary>Clips everything under its rectangle to the rectangle's on-screen bounds, for drawing and for the pointer.</summary>
public sealed class RectMask : Behaviour
{
}

/// <summary>A component that can veto a pointer hit on its object's graphic (or on a graphic below it in the tree).</summary>
public interface ICanvasRaycastFilter
{
    /// <summary><paramref name="screenPoint"/> is in window pixels, origin bottom-left.</summary>
    bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? camera);
}

internal enum DrawItemKind : byte { Graphic, ClipPush, ClipPop }

internal readonly struct DrawItem(DrawItemKind kind, Graphic? graphic, RectF clip)
{
    public readonly DrawItemKind Kind = kind;
    public readonly Graphic? Graphic = graphic;
    /// <summary>Window pixels, origin top-left.</summary>
    public readonly RectF Clip = clip;
}
