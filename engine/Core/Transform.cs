using System.Numerics;

namespace Orrinet.Engine;

/// <summary>
/// Position, rotation (Euler degrees; the board only turns about z) and scale, relative to the parent.
/// World values are derived through the parent chain on demand and cached; a change marks the node and
/// everything under it stale (a stale node's subtree is already stale, so repeated moves cost nothing more),
/// and bumps <see cref="WorldStamp"/>, which colliders and renderers compare to skip what did not move.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> children = new();
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldStale = true;
    private static long s_stamp;

    /// <summary>Changes whenever this node's world placement may have changed (its own move or an ancestor's).</summary>
    internal long WorldStamp { get; private set; } = ++s_stamp;

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Moved(); } }
    public Vector3 LocalEulerAngles { get => _localEuler; set { _localEuler = value; Moved(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Moved(); } }

    private void Moved() => MarkStale(this);

    private static void MarkStale(Transform t)
    {
        if (t._worldStale) return;
        t._worldStale = true;
        t.WorldStamp = ++s_stamp;
        var list = t.children;
        for (int i = 0; i < list.Count; i++) MarkStale(list[i]);
    }

    /// <summary>After a reparent: the node and its subtree may all have been read clean under the old parent.</summary>
    private static void MarkSubtreeStale(Transform t)
    {
        t._worldStale = true;
        t.WorldStamp = ++s_stamp;
        var list = t.children;
        for (int i = 0; i < list.Count; i++) MarkSubtreeStale(list[i]);
    }

    private Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale)
        * Matrix4x4.CreateFromYawPitchRoll(Deg(_localEuler.Y), Deg(_localEuler.X), Deg(_localEuler.Z))
        * Matrix4x4.CreateTranslation(_localPosition);

    private static float Deg(float d) => d * (MathF.PI / 180f);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldStale)
            {
                _world = _parent == null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
                _worldStale = false;
            }
            return _world;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    /// <summary>World Euler angles: the sum along the chain (exact for turns about one axis, which is all the game uses).</summary>
    public Vector3 EulerAngles
    {
        get => _parent == null ? _localEuler : _parent.EulerAngles + _localEuler;
        set => LocalEulerAngles = _parent == null ? value : value - _parent.EulerAngles;
    }

    public Vector3 LossyScale => _parent == null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    public void Translate(Vector3 delta) => Position += delta;

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) { Log.Error($"{Name}: cannot become a child of its own descendant"); return; }
        var world = Position;
        var euler = EulerAngles;
        var scale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;
        var oldParent = _parent;
        _parent?.children.Remove(this);
        _parent = parent;
        parent?.children.Add(this);
        if (worldPositionStays)
        {
            Position = world;
            EulerAngles = euler;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Safe(scale.X, ps.X), Safe(scale.Y, ps.Y), Safe(scale.Z, ps.Z));
        }
        MarkSubtreeStale(this);
        GameObject.RefreshHierarchyActive();
        Runtime.Current.OnReparented(GameObject, oldParent, parent);
        bool nowActive = GameObject.ActiveInHierarchy;
        if (wasActive != nowActive && !GameObject.IsTemplate) Runtime.Current.HierarchyActiveChanged(GameObject, nowActive);
    }

    private static float Safe(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex() => _parent?.children.IndexOf(this) ?? Runtime.Current.RootIndex(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void DetachChildren()
    {
        foreach (var c in children.ToArray()) c.SetParent(null);
    }

    /// <summary>Finds a descendant by name, or by a slash path of names ("Panel/Button").</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    internal void DetachFromParentForDestroy()
    {
        _parent?.children.Remove(this);
        _parent = null;
        MarkSubtreeStale(this);
    }
}
