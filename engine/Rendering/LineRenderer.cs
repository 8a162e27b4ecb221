using System.Numerics;

namespace Orrinet.Engine.Rendering;

public enum LineTextureMode
{
    /// <summary>The texture runs once from the first point to the last.</summary>
    Stretch,
    /// <summary>The texture repeats every <see cref="LineRenderer.TileLength"/> world units.</summary>
    Tile,
}

/// <summary>
/// A textured polyline. The texture's x runs along the line and its y across it; the material's offset and
/// scale shift it (the road uses the offset's y to show how far it is drawn).
/// </summary>
public sealed class LineRenderer : Renderer
{
    public List<Vector3> Positions { get; set; } = new();
    public float StartWidth { get; set; } = 10f;
    public float EndWidth { get; set; } = 10f;
    public Color Color { get; set; } = Color.White;
    /// <summary>The line's picture when the material has none; none draws flat colour.</summary>
    public Texture2D? Texture { get; set; }
    public LineTextureMode TextureMode { get; set; } = LineTextureMode.Stretch;
    public float TileLength { get; set; } = 100f;
    /// <summary>False: points are local to the object and move with it.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public float Width
    {
        get => StartWidth;
        set { StartWidth = value; EndWidth = value; }
    }

    public int PositionCount => Positions.Count;
    public void SetPositions(IEnumerable<Vector3> points) { Positions.Clear(); Positions.AddRange(points); }
    public void SetPosition(int index, Vector3 p) { if ((uint)index < (uint)Positions.Count) Positions[index] = p; }
    public Vector3 GetPosition(int index) => (uint)index < (uint)Positions.Count ? Positions[index] : default;

    /// <summary>Length of the line in world units.</summary>
    public float Length
    {
        get
        {
            float len = 0;
            for (int i = 1; i < Positions.Count; i++) len += Vector2.Distance(Point(i - 1), Point(i));
            return len;
        }
    }

    private Vector2 Point(int i)
    {
        var p = Positions[i];
        if (!UseWorldSpace) p = Vector3.Transform(p, Transform.LocalToWorld);
        return new Vector2(p.X, p.Y);
    }

    private Vector2 Normal(int a, int b)
    {
        var d = Point(b) - Point(a);
        float len = d.Length();
        return len > 1e-6f ? new Vector2(-d.Y / len, d.X / len) : Vector2.UnitY;
    }

    /// <summary>Offset from point i to the line's upper edge, with mitred joins (limited to twice the width).</summary>
    private Vector2 Edge(int i, float halfWidth)
    {
        int n = Positions.Count;
        if (i == 0) return Normal(0, 1) * halfWidth;
        if (i == n - 1) return Normal(n - 2, n - 1) * halfWidth;
        var n0 = Normal(i - 1, i); var n1 = Normal(i, i + 1);
        var m = n0 + n1;
        float ml = m.Length();
        if (ml < 1e-4f) return n0 * halfWidth;
        m /= ml;
        float cos = Vector2.Dot(m, n0);
        float len = cos > 0.5f ? halfWidth / cos : halfWidth * 2f;
        return m * len;
    }

    protected internal override void Draw(DrawList list, in CameraView view)
    {
        int n = Positions.Count;
        if (n < 2) return;
        var mat = SharedMaterial;
        var tex = mat?.MainTexture ?? Texture;
        var color = Tint(Color);
        bool additive = mat?.Additive ?? false;
        float total = Length;
        if (total <= 0f) return;
        float scaleY = UseWorldSpace ? 1f : MathF.Abs(Transform.LossyScale.Y);
        var s = mat?.MainTextureScale ?? Vector2.One;
        var o = mat?.MainTextureOffset ?? Vector2.Zero;

        float run = 0;
        var prev = Point(0);
        var prevEdge = Edge(0, StartWidth * scaleY * 0.5f);
        for (int i = 1; i < n; i++)
        {
            var cur = Point(i);
            float seg = Vector2.Distance(prev, cur);
            float next = run + seg;
            float t = next / total;
            var edge = Edge(i, (StartWidth + (EndWidth - StartWidth) * t) * scaleY * 0.5f);
            if (seg > 0)
            {
                RectF uv = default;
                if (tex != null)
                {
                    float ua = TextureMode == LineTextureMode.Stretch ? run / total : run / Math.Max(1e-3f, TileLength);
                    float ub = TextureMode == LineTextureMode.Stretch ? next / total : next / Math.Max(1e-3f, TileLength);
                    ua = ua * s.X + o.X; ub = ub * s.X + o.X;
                    float v0 = o.Y, v1 = s.Y + o.Y; // bottom-left fractions across the line
                    uv = new RectF(ua * tex.Width, (1f - v1) * tex.Height, (ub - ua) * tex.Width, (v1 - v0) * tex.Height);
                }
                var p0 = view.WorldToPixel(prev.X + prevEdge.X, prev.Y + prevEdge.Y);
                var p1 = view.WorldToPixel(cur.X + edge.X, cur.Y + edge.Y);
                var p2 = view.WorldToPixel(cur.X - edge.X, cur.Y - edge.Y);
                var p3 = view.WorldToPixel(prev.X - prevEdge.X, prev.Y - prevEdge.Y);
                if (!OutsideView(view, p0, p1, p2, p3)) list.AddQuad(tex, uv, p0, p1, p2, p3, color, additive);
            }
            run = next;
            prev = cur;
            prevEdge = edge;
        }
    }
}
