/*
 * Ties a part to its owning GameObject and forwards lookups, tag and messages to it. The owner is
 * set by Attach and cleared by Detach, and the forwarding members other than Name throw while
 * there is none.
 */
namespace Orrinet.Engine;

/// <summary>A part attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject!;
    public Transform Transform => _gameObject!.Transform;
    /// <summary>
    /// A component has no name of its own: setting this renames the whole object. While detached it
    /// reads as empty and ignores writes.
    /// </summary>
    public override string Name { get => _gameObject?.Name ?? ""; set { if (_gameObject != null) _gameObject.Name = value; } }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }

    internal void Attach(GameObject go)
    {
        _gameObject = go;
    }

    internal void Detach() => _gameObject = null;

    /// <summary>
    /// Copies all fields, then clears the owner, without which AddComponent would refuse the copy,
    /// and any pending destruction. A behaviour also forgets its past callbacks but keeps its
    /// enabled state.
    /// </summary>
    internal Component ShallowCopy()
    {
        var c = (Component)MemberwiseClone();
        c._gameObject = null;
        c.IsDestroyed = false;
        c.destroyRequested = false;
        c.destroyAt = -1;
        if (c is Behaviour b) b.ResetLifecycle();
        return c;
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public bool CompareTag(string t) => GameObject.Tag == t;
    public bool SendMessage(string methodName, object? argument = null) => GameObject.SendMessage(methodName, argument);

    /// <summary>Called on the copy after a deep copy, with the map from source objects to their copies.</summary>
    protected internal virtual void OnCloned(CloneMap map) { }
}
