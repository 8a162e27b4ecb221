/*
 * Copies an object tree in passes that must keep their order. CopyTree builds the new tree as
 * templates, so nothing is announced to the runtime, and records each source and copy in a
 * CloneMap. RemapFields then uses that map to redirect references, after which the OnCloned hooks
 * run. Only then is the tree marked live, registered, parented and placed, and last of all its
 * components are handed to the runtime.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Orrinet.Engine;

/// <summary>Source-to-copy map handed to <see cref="Component.OnCloned"/> after a deep copy.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keys compare by reference, so a type that overrides Equals cannot make two distinct objects
    /// share one entry.
    /// </summary>
    internal readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The copy of an object inside the copied tree, or the object itself when it lies outside.</summary>
    public T? Remap<T>(T? source) where T : EngineObject =>
        source != null && map.TryGetValue(source, out var copy) ? (T)copy : source;
}

/// <summary>
/// Deep copy of an object tree. Components are copied field by field; references to objects inside the
/// tree are pointed at their copies, lists and arrays are copied, other values are shared.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Keyed by the component's concrete type and guarded by locking the dictionary itself.
    /// </summary>
    [KeptAcrossRuns("a cache of facts about the code, the same in every run")]
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    /// <summary>
    /// Remapping finishes for the whole tree before the first OnCloned, so a hook may follow
    /// references into other copied components. A hook that throws is logged and the remaining ones
    /// still run. Transforms take no part, since CopyTree gives each copy its own.
    /// </summary>
    public static GameObject Clone(GameObject source, Transform? parent, Vector3? position, Vector3? euler)
    {
        var map = new CloneMap();
        var copy = CopyTree(source, map);
        foreach (var (src, dst) in map.map)
            if (dst is Component c && c is not Transform) RemapFields(c, map);
        foreach (var dst in map.map.Values)
            if (dst is Component c && c is not Transform)
            {
                try { c.OnCloned(map); }
                catch (Exception ex) { Log.Exception($"{c.GetType().Name}: copying failed", ex); }
            }

        var rt = Runtime.Current;
        MarkLive(copy, rt);
        rt.Register(copy);
        if (parent != null) copy.Transform.SetParent(parent, false);
        if (position is { } p) copy.Transform.Position = p;
        if (euler is { } e) copy.Transform.EulerAngles = e;
        // Creation callbacks after the whole tree exists, so Awake can find children.
        if (copy.ActiveInHierarchy) WakeTree(copy, rt);
        return copy;
    }

    /// <summary>
    /// Destroyed components and children are left out and get no map entry, so a reference to one
    /// keeps pointing at the source's object.
    /// </summary>
    private static GameObject CopyTree(GameObject src, CloneMap map)
    {
        var dst = GameObject.CreateTemplate(src.Name);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        if (!src.ActiveSelf) dst.SetActive(false);
        map.map[src] = dst;
        map.map[src.Transform] = dst.Transform;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalEulerAngles = src.Transform.LocalEulerAngles;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = c.ShallowCopy();
            dst.AddComponent(cc);
            map.map[c] = cc;
        }
        foreach (var child in src.Transform.children)
        {
            if (child.IsDestroyed) continue;
            var cc = CopyTree(child.GameObject, map);
            cc.Transform.SetParent(dst.Transform, false);
        }
        return dst;
    }

    /// <summary>
    /// Must run before WakeTree, as components added by callbacks are announced only on objects
    /// that are no longer templates. Parents are numbered before their children.
    /// </summary>
    private static void MarkLive(GameObject go, Runtime rt)
    {
        go.IsTemplate = false;
        go.sequence = rt.NextSequence();
        foreach (var child in go.Transform.children) MarkLive(child.GameObject, rt);
    }

    /// <summary>
    /// Walks snapshots because ComponentAdded can lead to user code that adds components or
    /// children.
    /// </summary>
    private static void WakeTree(GameObject go, Runtime rt)
    {
        foreach (var c in go.components.ToArray()) rt.ComponentAdded(c);
        foreach (var child in go.Transform.children.ToArray())
            if (child.GameObject.ActiveSelf) WakeTree(child.GameObject, rt);
            else RegisterOnly(child.GameObject, rt);
    }

    private static void RegisterOnly(GameObject go, Runtime rt)
    {
        foreach (var c in go.components.ToArray()) rt.ComponentAdded(c);
        foreach (var child in go.Transform.children.ToArray()) RegisterOnly(child.GameObject, rt);
    }

    /// <summary>
    /// Lists the fields that may need remapping. Value types and strings are skipped since the
    /// shallow copy already holds them, and readonly fields keep the source's reference. The walk
    /// up the base types stops at Behaviour or Component, so the engine's own bookkeeping is
    /// untouched.
    /// </summary>
    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var x = t; x != null && x != typeof(Component) && x != typeof(Behaviour); x = x.BaseType)
                foreach (var fi in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!fi.FieldType.IsValueType && fi.FieldType != typeof(string) && !fi.IsInitOnly) list.Add(fi);
            f = list.ToArray();
            s_fields[t] = f;
            return f;
        }
    }

    /// <summary>
    /// The shallow copy still shares its references with the source, so arrays and List&lt;T&gt;
    /// are rebuilt here. For an array holding an object in the tree, one outside it and null, the
    /// copy holds the first one's copy, the same outside object and null. Only direct elements are
    /// remapped, and other kinds, such as dictionaries and delegates, match no case and stay
    /// shared.
    /// </summary>
    private static void RemapFields(Component c, CloneMap map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var v = f.GetValue(c);
            switch (v)
            {
                case null: break;
                case EngineObject eo: f.SetValue(c, map.Remap(eo)); break;
                case Array arr:
                    var copy = (Array)arr.Clone();
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is EngineObject e) copy.SetValue(map.Remap(e), i);
                    f.SetValue(c, copy);
                    break;
                case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                    var nl = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                    foreach (var item in list) nl.Add(item is EngineObject e2 ? map.Remap(e2) : item);
                    f.SetValue(c, nl);
                    break;
            }
        }
    }
}
