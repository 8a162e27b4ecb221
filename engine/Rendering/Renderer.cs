using System.Numerics;

namespace Orrinet.Engine.Rendering;

/// <summary>
/// Something the world cameras draw. Renderers of active objects are drawn far to near: larger z first
/// (smaller z is nearer), then by <see cref="SortingOrder"/>, then in creation order.
/// Subclasses that override OnEnable or OnDisable must call the base.
/// </summary>
public abstract class Renderer : Behaviour
{
    internal int passIndex = -1;
    private Material? _ownMaterial;

    /// <summary>Higher draws later among renderers at the same z.</summary>
    [Orrinet.Engine.Content.TemplateField("sortingOrder")]
    public int SortingOrder { get; set; }

    /// <summary>The material shared with every other user; changing it changes them all.</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>This renderer's own material: the shared one is copied on first use, so changes stay here.</summary>
    public Material Material
    {
        get
        {
            if (_ownMaterial == null || _ownMaterial != SharedMaterial)
            {
                _ownMaterial = SharedMaterial != null ? new Material(SharedMaterial) : new Material();
                SharedMaterial = _ownMaterial;
            }
            return _ownMaterial;
        }
        set { SharedMaterial = value; _ownMaterial = value; }
    }

    protected internal override void OnEnable() => WorldRenderPass.Current.AddRenderer(this);
    protected internal override void OnDisable() => WorldRenderPass.Current.RemoveRenderer(this);

    protected internal override void OnCloned(CloneMap map)
    {
        // A copy of a renderer with its own material gets its own copy too.
        if (_ownMaterial != null && _ownMaterial == SharedMaterial)
        {
            _ownMaterial = new Material(_ownMaterial);
            SharedMaterial = _ownMaterial;
        }
        passIndex = -1;
    }

    /// <summary>The z that orders this renderer against others (the draw order is re-keyed when the transform moves).</summary>
    public float SortDepth => Transform.Position.Z;

    /// <summary>
    /// The world rectangle this renderer draws within, for skipping it when a camera cannot see it; false when
    /// the renderer does not know (it is then always asked to draw and culls for itself).
    /// </summary>
    internal virtual bool CullBounds(out RectF bounds)
    {
        bounds = default;
        return false;
    }

    /// <summary>Adds this renderer's primitives to <paramref name="list"/> as seen through <paramref name="view"/>.</summary>
    protected internal abstract void Draw(DrawList list, in CameraView view);

    /// <summary>Material tint times the renderer's own colour.</summary>
    protected Color Tint(Color own) => SharedMaterial is { } m ? m.Color * own : own;

    internal static bool OutsideView(in CameraView view, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var r = view.Pixels;
        float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return maxX < r.X || minX > r.XMax || maxY < r.Y || minY > r.YMax;
    }

    /// <summary>
    /// Draws a picture region as a quad spanning local x0..x1, y0..y1 (y up) around the object, through its
    /// transform; flips mirror the quad about the object's origin.
    /// </summary>
    internal static void DrawLocalQuad(DrawList list, in CameraView view, in Matrix4x4 m, Texture2D? tex, RectF uv,
        float x0, float y0, float x1, float y1, bool flipX, bool flipY, Color color, bool additive)
    {
        if (color.A <= 0f) return;
        if (flipX) { (x0, x1) = (-x1, -x0); uv = new RectF(uv.XMax, uv.Y, -uv.Width, uv.Height); }
        if (flipY) { (y0, y1) = (-y1, -y0); uv = new RectF(uv.X, uv.YMax, uv.Width, -uv.Height); }
        var tl = view.WorldToPixel(Vector3.Transform(new Vector3(x0, y1, 0), m));
        var tr = view.WorldToPixel(Vector3.Transform(new Vector3(x1, y1, 0), m));
        var br = view.WorldToPixel(Vector3.Transform(new Vector3(x1, y0, 0), m));
        var bl = view.WorldToPixel(Vector3.Transform(new Vector3(x0, y0, 0), m));
        if (OutsideView(view, tl, tr, br, bl)) return;
        list.AddQuad(tex, uv, tl, tr, br, bl, color, additive);
    }
}

/// <summary>Draws a sprite at the object's transform, tinted by its colour and material.</summary>
public sealed class SpriteRenderer : Renderer, Animation.ISpriteTarget, Tweening.IColorTarget
{
    [Orrinet.Engine.Content.TemplateField("sprite")]
    public Sprite? Sprite { get; set; }
    [Orrinet.Engine.Content.TemplateField("color")]
    public Color Color { get; set; } = Color.White;

    /// <summary>The colour's alpha alone, for clips that fade a sprite.</summary>
    [Animation.Animatable("alpha")]
    public float Alpha { get => Color.A; set => Color = Color with { A = value }; }
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>The sprite's rectangle in world space (axis-aligned around the turned corners).</summary>
    public RectF WorldBounds
    {
        get
        {
            if (Sprite is not { } s) return new RectF(Transform.Position.X, Transform.Position.Y, 0, 0);
            var size = s.Size;
            float x0 = -s.Pivot.X * size.X, x1 = x0 + size.X, y0 = -s.Pivot.Y * size.Y, y1 = y0 + size.Y;
            var m = Transform.LocalToWorld;
            Span<Vector3> c = stackalloc Vector3[4];
            c[0] = Vector3.Transform(new Vector3(x0, y0, 0), m); c[1] = Vector3.Transform(new Vector3(x1, y0, 0), m);
            c[2] = Vector3.Transform(new Vector3(x1, y1, 0), m); c[3] = Vector3.Transform(new Vector3(x0, y1, 0), m);
            float minX = c[0].X, maxX = c[0].X, minY = c[0].Y, maxY = c[0].Y;
            for (int i = 1; i < 4; i++) { minX = MathF.Min(minX, c[i].X); maxX = MathF.Max(maxX, c[i].X); minY = MathF.Min(minY, c[i].Y); maxY = MathF.Max(maxY, c[i].Y); }
            return new RectF(minX, minY, maxX - minX, maxY - minY);
        }
    }

    // The world rectangle as last worked out, and what it was worked out from.
    private RectF _cull;
    private long _cullStamp = long.MinValue;
    private Sprite? _cullSprite; // sprites do not change: the same one has the same size and pivot
    private bool _cullFlipX, _cullFlipY;

    internal override bool CullBounds(out RectF bounds)
    {
        bounds = default;
        if (Sprite is not { } s) return false;
        long stamp = Transform.WorldStamp;
        if (stamp != _cullStamp || s != _cullSprite || FlipX != _cullFlipX || FlipY != _cullFlipY)
        {
            var size = s.Size;
            var pivot = s.Pivot;
            float x0 = -pivot.X * size.X, x1 = x0 + size.X, y0 = -pivot.Y * size.Y, y1 = y0 + size.Y;
            if (FlipX) (x0, x1) = (-x1, -x0);
            if (FlipY) (y0, y1) = (-y1, -y0);
            var m = Transform.LocalToWorld;
            var a = Vector3.Transform(new Vector3(x0, y0, 0), m);
            var b = Vector3.Transform(new Vector3(x1, y0, 0), m);
            var c = Vector3.Transform(new Vector3(x1, y1, 0), m);
            var d = Vector3.Transform(new Vector3(x0, y1, 0), m);
            float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            _cull = new RectF(minX, minY, maxX - minX, maxY - minY);
            _cullStamp = stamp; _cullSprite = s; _cullFlipX = FlipX; _cullFlipY = FlipY;
        }
        bounds = _cull;
        return true;
    }

    protected internal override void Draw(DrawList list, in CameraView view)
    {
        if (Sprite is not { } s) return;
        var mat = SharedMaterial;
        var tex = mat?.MainTexture ?? s.Texture;
        var uv = mat != null ? mat.MapUv(s.Rect, tex.Width, tex.Height) : s.Rect;
        var size = s.Size;
        float x0 = -s.Pivot.X * size.X, y0 = -s.Pivot.Y * size.Y;
        DrawLocalQuad(list, view, Transform.LocalToWorld, tex, uv, x0, y0, x0 + size.X, y0 + size.Y, FlipX, FlipY, Tint(Color), mat?.Additive ?? false);
    }
}
