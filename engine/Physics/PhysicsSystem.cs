using System.Numerics;

namespace Orrinet.Engine.Physics;

/// <summary>
/// Keeps the enabled colliders and, in the frame's contacts phase (after animation has moved things),
/// works out which pairs overlap where at least one is a trigger. Pairs that stopped overlapping, or lost
/// a collider to destruction or disabling, hear <see cref="ITriggerHandler2D.OnTriggerExit2D"/> first;
/// then new pairs hear <see cref="ITriggerHandler2D.OnTriggerEnter2D"/>. Both objects hear each, with the
/// other's collider. Handlers on destroyed or inactive objects, and disabled handlers, hear nothing.
/// Only colliders that moved, changed or came and went are tested, against a list kept sorted along x
/// (sort and sweep), so a frame where nothing moved costs a stamp comparison per collider.
/// </summary>
public sealed class PhysicsSystem : IFrameSystem
{
    private readonly record struct Pair(Collider2D A, Collider2D B);

    private readonly List<Collider2D> _colliders = new(128);
    // The live colliders by the left edge of their outline as last worked out.
    private readonly List<Collider2D> _byX = new(128);
    private readonly List<Collider2D> _changed = new();
    private readonly List<Collider2D> _gone = new();
    private readonly List<Pair> _exits = new();
    private readonly List<Pair> _enters = new();
    private readonly List<ITriggerHandler2D> _handlers = new();
    private static readonly Comparison<Pair> s_pairOrder = (x, y) =>
        x.A.serial != y.A.serial ? x.A.serial.CompareTo(y.A.serial) : x.B.serial.CompareTo(y.B.serial);
    private int _contactCount;
    private int _dead;
    private long _serial;

    /// <summary>Whether point queries see trigger colliders too (they do unless told otherwise).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    internal static PhysicsSystem Current
    {
        get
        {
            var rt = Runtime.Current;
            var s = rt.GetSystem<PhysicsSystem>();
            if (s == null)
            {
                s = new PhysicsSystem();
                rt.AddSystem(s);
            }
            return s;
        }
    }

    internal long NextSerial() => ++_serial;

    internal void Add(Collider2D c)
    {
        if (c.live) return;
        c.live = true;
        c.shapeChanged = true;
        _colliders.Add(c);
        // One that went and came back before the contacts phase is still in the sweep list, its contacts standing until tested.
        if (c.inSweep) _dead--;
        else
        {
            c.inSweep = true;
            _byX.Add(c);
        }
    }

    internal void Remove(Collider2D c)
    {
        if (!c.live) return;
        c.live = false;
        _colliders.Remove(c);
        _dead++;
        if (c.contacts is { Count: > 0 } && !c.gone)
        {
            c.gone = true;
            _gone.Add(c);
        }
        // Objects made and dropped with no frame between (a board built and torn down) must not pile up.
        if (_dead > 64 && _dead > _byX.Count / 2) DropDead();
    }

    /// <summary>Takes the colliders that went out of the sweep list (keeping its order).</summary>
    private void DropDead()
    {
        int w = 0;
        for (int i = 0; i < _byX.Count; i++)
        {
            var c = _byX[i];
            if (c.live) _byX[w++] = c;
            else c.inSweep = false;
        }
        _byX.RemoveRange(w, _byX.Count - w);
        _dead = 0;
    }

    /// <summary>Enabled colliders on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Collider2D> Colliders => _colliders;

    /// <summary>Number of pairs in contact after the last contacts phase.</summary>
    public int ContactCount => _contactCount;

    public void OnPhase(FramePhase phase)
    {
        if (phase == FramePhase.Contacts) Step();
    }

    // ---------------- contacts ----------------

    private void Step()
    {
        _changed.Clear();
        float widest = 0f;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            long stamp = c.Transform.WorldStamp;
            if (c.shapeChanged || stamp != c.shapeStamp)
            {
                var shape = c.ComputeShape();
                c.shapeStamp = stamp;
                if (c.shapeChanged || !Same(in shape, in c.shape))
                {
                    c.shape = shape;
                    _changed.Add(c);
                }
                c.shapeChanged = false;
            }
            widest = MathF.Max(widest, c.shape.MaxX - c.shape.MinX);
        }
        if (_changed.Count == 0 && _gone.Count == 0) return;

        _exits.Clear();
        _enters.Clear();
        // Colliders that went (and did not come back): every contact of theirs ends.
        foreach (var g in _gone)
        {
            g.gone = false;
            if (g.live || g.contacts == null) continue;
            while (g.contacts.Count > 0) End(g, g.contacts[^1]);
        }
        _gone.Clear();
        if (_dead > 0) DropDead();

        SortByX();
        foreach (var c in _changed)
        {
            var mine = c.contacts;
            if (mine != null)
                for (int k = mine.Count - 1; k >= 0; k--)
                {
                    var o = mine[k];
                    if (!Touch(c, o)) End(c, o);
                }
            // Everything whose x range meets this one: from the left edge less the widest outline.
            float from = c.shape.MinX - widest;
            for (int j = FirstFrom(from); j < _byX.Count; j++)
            {
                var o = _byX[j];
                if (o.shape.MinX >= c.shape.MaxX) break;
                if (o == c || o.shape.MaxX <= c.shape.MinX) continue;
                if (c.contacts != null && c.contacts.Contains(o)) continue;
                if (Touch(c, o)) Begin(c, o);
            }
        }
        _changed.Clear();

        _exits.Sort(s_pairOrder);
        _enters.Sort(s_pairOrder);
        foreach (var p in _exits) { Tell(p.A, p.B, enter: false); Tell(p.B, p.A, enter: false); }
        foreach (var p in _enters) { Tell(p.A, p.B, enter: true); Tell(p.B, p.A, enter: true); }
        _exits.Clear();
        _enters.Clear();
    }

    private static bool Touch(Collider2D a, Collider2D b) =>
        (a.IsTrigger || b.IsTrigger) && Geometry2D.Overlap(in a.shape, in b.shape);

    private static Pair Ordered(Collider2D a, Collider2D b) => a.serial < b.serial ? new Pair(a, b) : new Pair(b, a);

    private void Begin(Collider2D a, Collider2D b)
    {
        (a.contacts ??= new List<Collider2D>(4)).Add(b);
        (b.contacts ??= new List<Collider2D>(4)).Add(a);
        _contactCount++;
        _enters.Add(Ordered(a, b));
    }

    private void End(Collider2D a, Collider2D b)
    {
        a.contacts?.Remove(b);
        b.contacts?.Remove(a);
        _contactCount--;
        _exits.Add(Ordered(a, b));
    }

    private static bool Same(in Shape2D a, in Shape2D b) =>
        a.IsCircle == b.IsCircle && a.MinX == b.MinX && a.MaxX == b.MaxX && a.MinY == b.MinY && a.MaxY == b.MaxY
        && a.P0 == b.P0 && a.P1 == b.P1 && a.P2 == b.P2 && a.P3 == b.P3 && a.Center == b.Center && a.Radius == b.Radius;

    /// <summary>Insertion sort: between two frames only the few that moved are out of place.</summary>
    private void SortByX()
    {
        for (int i = 1; i < _byX.Count; i++)
        {
            var x = _byX[i];
            float key = x.shape.MinX;
            int j = i - 1;
            if (!(_byX[j].shape.MinX > key)) continue;
            while (j >= 0 && _byX[j].shape.MinX > key) { _byX[j + 1] = _byX[j]; j--; }
            _byX[j + 1] = x;
        }
    }

    /// <summary>The first index whose left edge is at or past <paramref name="x"/>.</summary>
    private int FirstFrom(float x)
    {
        int lo = 0, hi = _byX.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_byX[mid].shape.MinX < x) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private void Tell(Collider2D self, Collider2D other, bool enter)
    {
        var go = self.GameObject;
        if (go == null || !go.Exists() || !go.ActiveInHierarchy) return;
        _handlers.Clear();
        foreach (var c in go.components)
            if (c is ITriggerHandler2D h && !c.IsDestroyed && (c is not Behaviour b || b.Enabled)) _handlers.Add(h);
        foreach (var h in _handlers)
        {
            try
            {
                if (enter) h.OnTriggerEnter2D(other);
                else h.OnTriggerExit2D(other);
            }
            catch (Exception e)
            {
                Log.Error($"{h.GetType().Name} on \"{go.Name}\" failed in {(enter ? "OnTriggerEnter2D" : "OnTriggerExit2D")}: {e}");
            }
        }
        _handlers.Clear();
    }

    // ---------------- point queries ----------------

    internal Collider2D? FrontMostAt(Vector2 point, int layerMask)
    {
        Collider2D? best = null;
        float bestDepth = float.PositiveInfinity;
        foreach (var c in _colliders)
        {
            if (!Accepts(c, layerMask)) continue;
            var s = c.ComputeShape();
            // Ties keep the collider enabled first.
            if (s.Depth < bestDepth && Geometry2D.Contains(in s, point))
            {
                best = c;
                bestDepth = s.Depth;
            }
        }
        return best;
    }

    internal int AllAt(Vector2 point, int layerMask, List<Collider2D> results)
    {
        int start = results.Count;
        foreach (var c in _colliders)
        {
            if (!Accepts(c, layerMask)) continue;
            var s = c.ComputeShape();
            if (Geometry2D.Contains(in s, point)) results.Add(c);
        }
        // Nearest first; insertion sort keeps ties in enabling order.
        for (int i = start + 1; i < results.Count; i++)
        {
            var x = results[i];
            float d = x.Depth;
            int j = i - 1;
            while (j >= start && results[j].Depth > d) { results[j + 1] = results[j]; j--; }
            results[j + 1] = x;
        }
        return results.Count - start;
    }

    private bool Accepts(Collider2D c, int layerMask)
    {
        if (c.IsDestroyed || !c.IsActiveAndEnabled) return false;
        if (c.IsTrigger && !QueriesHitTriggers) return false;
        int layer = c.GameObject.Layer;
        return layerMask == Physics2D.AllLayers || ((uint)layer < 32 && (layerMask & (1 << layer)) != 0);
    }
}

/// <summary>Point queries against the enabled 2D colliders.</summary>
public static class Physics2D
{
    public const int AllLayers = ~0;

    /// <summary>A mask holding the given layers (0..31).</summary>
    public static int LayerMask(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers)
            if ((uint)l < 32) mask |= 1 << l;
        return mask;
    }

    /// <summary>Whether point queries see trigger colliders.</summary>
    public static bool QueriesHitTriggers
    {
        get => PhysicsSystem.Current.QueriesHitTriggers;
        set => PhysicsSystem.Current.QueriesHitTriggers = value;
    }

    /// <summary>The front-most collider (smallest world z) containing the point, or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 worldPoint, int layerMask = AllLayers) =>
        Runtime.Current.GetSystem<PhysicsSystem>()?.FrontMostAt(worldPoint, layerMask);

    public static Collider2D? OverlapPoint(Vector3 worldPoint, int layerMask = AllLayers) =>
        OverlapPoint(new Vector2(worldPoint.X, worldPoint.Y), layerMask);

    /// <summary>Every collider containing the point, nearest first.</summary>
    public static Collider2D[] OverlapPointAll(Vector2 worldPoint, int layerMask = AllLayers)
    {
        var list = new List<Collider2D>();
        Runtime.Current.GetSystem<PhysicsSystem>()?.AllAt(worldPoint, layerMask, list);
        return list.ToArray();
    }

    /// <summary>Adds the colliders containing the point to <paramref name="results"/>, nearest first; returns how many.</summary>
    public static int OverlapPointNonAlloc(Vector2 worldPoint, List<Collider2D> results, int layerMask = AllLayers) =>
        Runtime.Current.GetSystem<PhysicsSystem>()?.AllAt(worldPoint, layerMask, results) ?? 0;
}
