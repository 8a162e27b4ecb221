/*
 * Holds an object's components and its place in the activity hierarchy. Activity is cached:
 * SetActive and RefreshHierarchyActive push changes down through SetAncestorsActive, so
 * ActiveInHierarchy reads flags without climbing the tree. Live objects report new components and
 * activity changes to the Runtime, while templates stay silent until Cloner turns a copy of them
 * live. Scene membership and survival of scene loads are read from the root object.
 */
using System.Numerics;

namespace Orrinet.Engine;

/// <summary>A scene object: a node of the Transform tree carrying components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    private bool _activeSelf = true;
    // Every ancestor active; kept up to date by SetActive and reparenting so liveness tests need no walk.
    private bool _ancestorsActive = true;
    /// <summary>
    /// Only the root's value is read, through SurvivesSceneLoads, so a child's own flag has no
    /// effect while it has a parent.
    /// </summary>
    internal bool persistent;
    internal long sequence;

    /// <summary>Templates belong to no scene and receive no callbacks; copies of them do.</summary>
    public bool IsTemplate { get; internal set; }
    /// <summary>
    /// Read from the root only, so a reparented object reports its new root's scene without any
    /// update here.
    /// </summary>
    internal Scene? ownScene;
    public Scene? Scene => IsTemplate ? null : Transform.Root.GameObject.ownScene;
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }

    public GameObject(string name = "GameObject") : this(name, template: false) { }

    /// <summary>
    /// The Transform is attached by hand and becomes the first component, without a ComponentAdded
    /// call. Registration comes last, when the object is complete. Templates also draw a sequence
    /// number, so a current Runtime is needed for them too.
    /// </summary>
    private GameObject(string name, bool template)
    {
        Name = name;
        IsTemplate = template;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        var rt = Runtime.Current;
        sequence = rt.NextSequence();
        if (!template) rt.Register(this);
    }

    /// <summary>Creates an object outside every scene, to be copied with <see cref="Instantiate(GameObject, Transform?)"/>.</summary>
    public static GameObject CreateTemplate(string name) => new(name, template: true);

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && _ancestorsActive && !IsDestroyed;

    /// <summary>Recomputes the cached ancestor flag of this object and its subtree (after a reparent or a SetActive).</summary>
    internal void RefreshHierarchyActive()
    {
        var p = Transform.Parent;
        bool ancestors = p == null || p.GameObject.ActiveInHierarchy;
        SetAncestorsActive(ancestors);
    }

    /// <summary>
    /// Keeps the rule that a child's flag equals its parent's ActiveInHierarchy, and descends only
    /// where that flag changes. With A over B over C, all active, switching A off clears the flag
    /// of B and then of C. Had B been off already, C's flag would be false beforehand and the walk
    /// would end at B.
    /// </summary>
    private void SetAncestorsActive(bool ancestors)
    {
        _ancestorsActive = ancestors;
        bool mine = _activeSelf && ancestors && !IsDestroyed;
        var kids = Transform.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].GameObject;
            if (child._ancestorsActive != mine) child.SetAncestorsActive(mine);
        }
    }

    public bool SurvivesSceneLoads => Transform.Root.GameObject.persistent;

    /// <summary>
    /// The subtree's flags are refreshed before the runtime is told, so callbacks see the new state
    /// throughout. Under an inactive parent the own flag changes but ActiveInHierarchy is false
    /// before and after, so nothing is reported.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        SetAncestorsActive(_ancestorsActive);
        bool now = ActiveInHierarchy;
        if (was != now && !IsTemplate) Runtime.Current.HierarchyActiveChanged(this, now);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>
    /// Throws if the component already has an owner. It is attached and listed before
    /// ComponentAdded, so callbacks started from there can already reach the object and find the
    /// component.
    /// </summary>
    public Component AddComponent(Component c)
    {
        if (c.GameObject != null) throw new InvalidOperationException("component already attached");
        c.Attach(this);
        components.Add(c);
        if (!IsTemplate) Runtime.Current.ComponentAdded(c);
        return c;
    }

    /// <summary>
    /// Returns the first match in the order of adding, and T may be an interface. A component whose
    /// destruction is only requested still counts until it is really destroyed.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T? result) where T : class
    {
        result = GetComponent<T>();
        return result != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>
    /// Searches depth first, the object itself before its children. Unless inactive ones are
    /// included, an inactive object ends the search of its whole branch.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>
    /// Passes one list down the recursion, so results come out parent first and no list is built
    /// per level.
    /// </summary>
    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>
    /// Starts at this object and, unlike the searches through children, does not test for activity.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => Tag == t;

    /// <summary>Calls the method marked <see cref="MessageAttribute"/> with this name on every component.</summary>
    public bool SendMessage(string methodName, object? argument = null) => Messages.Send(this, methodName, argument);

    /// <summary>Sends to this object and all its descendants.</summary>
    public void BroadcastMessage(string methodName, object? argument = null)
    {
        Messages.Send(this, methodName, argument);
        // Iterates over a snapshot, since a message handler may add, remove or reparent children.
        foreach (var child in Transform.Children.ToArray())
            child.GameObject.BroadcastMessage(methodName, argument);
    }

    /// <summary>Deep copy of a template or scene object into the active scene. The copy keeps the source's name.</summary>
    public static GameObject Instantiate(GameObject source, Transform? parent = null) =>
        Cloner.Clone(source, parent, null, null);

    /// <summary>
    /// The position and angles are applied after parenting, replacing the placement copied from the
    /// source.
    /// </summary>
    public static GameObject Instantiate(GameObject source, Vector3 position, Vector3 eulerAngles, Transform? parent = null) =>
        Cloner.Clone(source, parent, position, eulerAngles);

    /// <summary>
    /// Copies the whole object tree the component sits on, not just the component.
    /// </summary>
    public static T Instantiate<T>(T sourceComponent, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(sourceComponent.GameObject, parent);
        int index = sourceComponent.GameObject.components.IndexOf(sourceComponent);
        return (T)copy.components[index];
    }

    /// <summary>First live, active object with this name in any loaded scene.</summary>
    public static GameObject? Find(string name) => Runtime.Current.FindObject(o => o.Name == name);

    public static GameObject? FindWithTag(string tag) => Runtime.Current.FindObject(o => o.Tag == tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.FindObjects(o => o.Tag == tag);

    public static T? FindObjectOfType<T>() where T : class => Runtime.Current.FindComponent<T>();

    public static List<T> FindObjectsOfType<T>() where T : class => Runtime.Current.FindComponents<T>();
}
