using System.Numerics;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.Physics;

/// <summary>Behaviours on a collider's object that hear trigger contacts begin and end.</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other);
    void OnTriggerExit2D(Collider2D other);
}

/// <summary>A collider's outline in world units, worked out from its object's transform.</summary>
internal struct Shape2D
{
    public bool IsCircle;
    public Vector2 P0, P1, P2, P3; // box corners, in order round the box
    public Vector2 Center;
    public float Radius;
    public float MinX, MinY, MaxX, MaxY;
    public float Depth;
}

/// <summary>
/// A flat area on an object for point queries and trigger contacts. It follows the object's world
/// position, its scale (lossy) and its turn about z; turns about x and y are ignored. The layer and tag
/// are the object's. Only enabled colliders on active objects take part.
/// </summary>
public abstract class Collider2D : Behaviour
{
    internal long serial;
    // Contact bookkeeping of the physics system: the outline as last worked out, the transform stamp it
    // was worked out at, whether a setting changed since, and the colliders touched now.
    internal Shape2D shape;
    internal long shapeStamp = long.MinValue;
    internal bool shapeChanged = true;
    internal List<Collider2D>? contacts;
    internal bool live, inSweep, gone;

    private bool _isTrigger;
    private Vector2 _offset;

    [Orrinet.Engine.Content.TemplateField("isTrigger")]
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger != value) { _isTrigger = value; shapeChanged = true; } } }
    /// <summary>Centre of the shape relative to the object, in its local units.</summary>
    [Orrinet.Engine.Content.TemplateField("offset")]
    public Vector2 Offset { get => _offset; set { if (_offset != value) { _offset = value; shapeChanged = true; } } }
    public int Layer => GameObject.Layer;
    /// <summary>World z of the object; smaller is nearer the camera.</summary>
    public float Depth => Transform.Position.Z;

    /// <summary>The world rectangle around the shape.</summary>
    public RectF Bounds
    {
        get
        {
            var s = ComputeShape();
            return new RectF(s.MinX, s.MinY, s.MaxX - s.MinX, s.MaxY - s.MinY);
        }
    }

    /// <summary>True when the world point lies inside the shape or on its edge.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        var s = ComputeShape();
        return Geometry2D.Contains(in s, worldPoint);
    }

    /// <summary>True when the two shapes share area (touching edges do not count).</summary>
    public bool Overlaps(Collider2D other)
    {
        var a = ComputeShape();
        var b = other.ComputeShape();
        return Geometry2D.Overlap(in a, in b);
    }

    internal Shape2D ComputeShape()
    {
        var t = Transform;
        var pos = t.Position;
        var scale = t.LossyScale;
        float angle = t.EulerAngles.Z * (MathF.PI / 180f);
        float cos = 1f, sin = 0f;
        if (angle != 0f) { cos = MathF.Cos(angle); sin = MathF.Sin(angle); }
        var sc = new Vector2(scale.X, scale.Y);
        var centre = new Vector2(pos.X, pos.Y) + Rotate(Offset * sc, cos, sin);
        var s = new Shape2D { Depth = pos.Z, Center = centre };
        Outline(ref s, sc, cos, sin);
        return s;
    }

    private protected abstract void Outline(ref Shape2D s, Vector2 scale, float cos, float sin);

    private protected static Vector2 Rotate(Vector2 v, float cos, float sin) =>
        new(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);

    protected internal override void OnEnable()
    {
        var system = PhysicsSystem.Current;
        if (serial == 0) serial = system.NextSerial();
        system.Add(this);
    }

    protected internal override void OnDisable() => Runtime.Current.GetSystem<PhysicsSystem>()?.Remove(this);

    protected internal override void OnCloned(CloneMap map)
    {
        serial = 0;
        contacts = null;
        live = inSweep = gone = false;
        shapeStamp = long.MinValue;
        shapeChanged = true;
    }
}

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    /// <summary>Width and height in the object's local units (negative sizes count as their size).</summary>
    [Orrinet.Engine.Content.TemplateField("size")]
    public Vector2 Size
    {
        get => _size;
        set { _size = new Vector2(MathF.Abs(value.X), MathF.Abs(value.Y)); shapeChanged = true; }
    }

    private protected override void Outline(ref Shape2D s, Vector2 scale, float cos, float sin)
    {
        var h = new Vector2(_size.X * MathF.Abs(scale.X), _size.Y * MathF.Abs(scale.Y)) * 0.5f;
        s.P0 = s.Center + Rotate(new(-h.X, -h.Y), cos, sin);
        s.P1 = s.Center + Rotate(new(h.X, -h.Y), cos, sin);
        s.P2 = s.Center + Rotate(new(h.X, h.Y), cos, sin);
        s.P3 = s.Center + Rotate(new(-h.X, h.Y), cos, sin);
        s.MinX = MathF.Min(MathF.Min(s.P0.X, s.P1.X), MathF.Min(s.P2.X, s.P3.X));
        s.MaxX = MathF.Max(MathF.Max(s.P0.X, s.P1.X), MathF.Max(s.P2.X, s.P3.X));
        s.MinY = MathF.Min(MathF.Min(s.P0.Y, s.P1.Y), MathF.Min(s.P2.Y, s.P3.Y));
        s.MaxY = MathF.Max(MathF.Max(s.P0.Y, s.P1.Y), MathF.Max(s.P2.Y, s.P3.Y));
    }
}

public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units; the larger of the x and y scales applies.</summary>
    [Orrinet.Engine.Content.TemplateField("radius")]
    public float Radius
    {
        get => _radius;
        set { _radius = float.IsFinite(value) ? MathF.Abs(value) : 0f; shapeChanged = true; }
    }

    private protected override void Outline(ref Shape2D s, Vector2 scale, float cos, float sin)
    {
        s.IsCircle = true;
        s.Radius = _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        s.MinX = s.Center.X - s.Radius;
        s.MaxX = s.Center.X + s.Radius;
        s.MinY = s.Center.Y - s.Radius;
        s.MaxY = s.Center.Y + s.Radius;
    }
}

internal static class Geometry2D
{
    public static bool Contains(in Shape2D s, Vector2 p)
    {
        if (p.X < s.MinX || p.X > s.MaxX || p.Y < s.MinY || p.Y > s.MaxY) return false;
        if (s.IsCircle) return Vector2.DistanceSquared(p, s.Center) <= s.Radius * s.Radius;
        // Convex outline: the point is on the same side of every edge.
        float c0 = Cross(s.P1 - s.P0, p - s.P0);
        float c1 = Cross(s.P2 - s.P1, p - s.P1);
        float c2 = Cross(s.P3 - s.P2, p - s.P2);
        float c3 = Cross(s.P0 - s.P3, p - s.P3);
        return (c0 >= 0 && c1 >= 0 && c2 >= 0 && c3 >= 0) || (c0 <= 0 && c1 <= 0 && c2 <= 0 && c3 <= 0);
    }

    public static bool Overlap(in Shape2D a, in Shape2D b)
    {
        if (a.MaxX <= b.MinX || b.MaxX <= a.MinX || a.MaxY <= b.MinY || b.MaxY <= a.MinY) return false;
        if (a.IsCircle && b.IsCircle)
        {
            float r = a.Radius + b.Radius;
            return Vector2.DistanceSquared(a.Center, b.Center) < r * r;
        }
        if (a.IsCircle) return CircleBox(in a, in b);
        if (b.IsCircle) return CircleBox(in b, in a);
        return !Separated(in a, in b) && !Separated(in b, in a);
    }

    private static bool CircleBox(in Shape2D c, in Shape2D box)
    {
        if (InsideStrict(in box, c.Center)) return true;
        float r2 = c.Radius * c.Radius;
        return SegmentDistanceSquared(c.Center, box.P0, box.P1) < r2
            || SegmentDistanceSquared(c.Center, box.P1, box.P2) < r2
            || SegmentDistanceSquared(c.Center, box.P2, box.P3) < r2
            || SegmentDistanceSquared(c.Center, box.P3, box.P0) < r2;
    }

    private static bool InsideStrict(in Shape2D s, Vector2 p)
    {
        float c0 = Cross(s.P1 - s.P0, p - s.P0);
        float c1 = Cross(s.P2 - s.P1, p - s.P1);
        float c2 = Cross(s.P3 - s.P2, p - s.P2);
        float c3 = Cross(s.P0 - s.P3, p - s.P3);
        return (c0 > 0 && c1 > 0 && c2 > 0 && c3 > 0) || (c0 < 0 && c1 < 0 && c2 < 0 && c3 < 0);
    }

    /// <summary>True when an edge normal of <paramref name="a"/> separates the boxes (touching counts as separated).</summary>
    private static bool Separated(in Shape2D a, in Shape2D b)
    {
        return Axis(a.P1 - a.P0, in a, in b) || Axis(a.P2 - a.P1, in a, in b);
    }

    private static bool Axis(Vector2 edge, in Shape2D a, in Shape2D b)
    {
        var n = new Vector2(-edge.Y, edge.X);
        if (n.LengthSquared() == 0f) return false;
        Project(in a, n, out float amin, out float amax);
        Project(in b, n, out float bmin, out float bmax);
        return amax <= bmin || bmax <= amin;
    }

    private static void Project(in Shape2D s, Vector2 n, out float min, out float max)
    {
        float d0 = Vector2.Dot(s.P0, n), d1 = Vector2.Dot(s.P1, n), d2 = Vector2.Dot(s.P2, n), d3 = Vector2.Dot(s.P3, n);
        min = MathF.Min(MathF.Min(d0, d1), MathF.Min(d2, d3));
        max = MathF.Max(MathF.Max(d0, d1), MathF.Max(d2, d3));
    }

    private static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
