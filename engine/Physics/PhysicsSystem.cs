using System.Numerics;

namespace Orrinet.Engine.Physics;

/// <summary>
/// Keeps the enabled colliders and, in the frame's contacts phase (after animation has moved things),
/// works out which pairs overlap where at least one is a trigger. Pairs that stopped overlapping, or lost
/// a collider to destruction or disabling, hear <see cref="ITriggerHandler2D.OnTriggerExit2D"/> first;
/// then new pairs hear <see cref="ITriggerHandler2D.OnTriggerEnter2D"/>. Both objects hear each, with the
/// other's collider. Handlers on destroyed or inactive objects, and disabled handlers, hear nothing.
/// </summary>
public sealed class PhysicsSystem : IFrameSystem
{
    private readonly record struct Pair(Collider2D A, Collider2D B);

    private readonly List<Collider2D> _colliders = new(128);
    private readonly HashSet<Collider2D> _live = new(ReferenceEqualityComparer.Instance);
    private HashSet<Pair> _touching = new();
    private HashSet<Pair> _found = new();
    private readonly List<Pair> _exits = new();
    private readonly List<Pair> _enters = new();
    private readonly List<ITriggerHandler2D> _handlers = new();
    private Collider2D[] _snapshot = new Collider2D[128];
    private Shape2D[] _shapes = new Shape2D[128];
    private float[] _keys = new float[128];
    private int[] _order = new int[128];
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
        if (_live.Add(c)) _colliders.Add(c);
    }

    internal void Remove(Collider2D c)
    {
        if (_live.Remove(c)) _colliders.Remove(c);
    }

    /// <summary>Enabled colliders on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Collider2D> Colliders => _colliders;

    /// <summary>Number of pairs in contact after the last contacts phase.</summary>
    public int ContactCount => _touching.Count;

    public void OnPhase(FramePhase phase)
    {
        if (phase == FramePhase.Contacts) Step();
    }

    // ---------------- contacts ----------------

    private void Step()
    {
        int n = _colliders.Count;
        Grow(n);
        _colliders.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            _shapes[i] = _snapshot[i].ComputeShape();
            _keys[i] = _shapes[i].MinX;
            _order[i] = i;
        }
        // Sweep along x: only pairs whose x ranges meet go on to the exact test.
        Array.Sort(_keys, _order, 0, n);
        _found.Clear();
        for (int oi = 0; oi < n; oi++)
        {
            int i = _order[oi];
            ref readonly var si = ref _shapes[i];
            var ci = _snapshot[i];
            for (int oj = oi + 1; oj < n; oj++)
            {
                int j = _order[oj];
                ref readonly var sj = ref _shapes[j];
                if (sj.MinX >= si.MaxX) break;
                var cj = _snapshot[j];
                if (!ci.IsTrigger && !cj.IsTrigger) continue;
                if (!Geometry2D.Overlap(in si, in sj)) continue;
                _found.Add(ci.serial < cj.serial ? new Pair(ci, cj) : new Pair(cj, ci));
            }
        }

        _exits.Clear();
        _enters.Clear();
        foreach (var p in _touching) if (!_found.Contains(p)) _exits.Add(p);
        foreach (var p in _found) if (!_touching.Contains(p)) _enters.Add(p);
        (_touching, _found) = (_found, _touching);
        _found.Clear();
        for (int i = 0; i < n; i++) _snapshot[i] = null!;

        foreach (var p in _exits) { Tell(p.A, p.B, enter: false); Tell(p.B, p.A, enter: false); }
        foreach (var p in _enters) { Tell(p.A, p.B, enter: true); Tell(p.B, p.A, enter: true); }
        _exits.Clear();
        _enters.Clear();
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
                Log.Exception($"{h.GetType().Name} on \"{go.Name}\" failed in {(enter ? "OnTriggerEnter2D" : "OnTriggerExit2D")}", e);
            }
        }
        _handlers.Clear();
    }

    private void Grow(int n)
    {
        if (_snapshot.Length >= n) return;
        // With room to spare: a scene built in one go, then joined by one more collider, grows once.
        int size = Math.Max(n + n / 2, _snapshot.Length * 2);
        _snapshot = new Collider2D[size];
        _shapes = new Shape2D[size];
        _keys = new float[size];
        _order = new int[size];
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
