namespace Orrinet.Game.Core;

/// <summary>
/// An ordered list of parameterless listeners. A listener is the pair (owner, handler), so an object
/// removes exactly what it added. Raising calls the listeners present when the raise began, in the
/// order they subscribed.
/// </summary>
public sealed class ListenerList
{
    private readonly List<(object Owner, Action Handler)> listeners = [];

    public int Count => listeners.Count;

    public bool HasListeners => listeners.Count > 0;

    public void Subscribe(object owner, Action handler)
    {
        if (owner == null || handler == null) return;
        listeners.Add((owner, handler));
    }

    /// <summary>Removes the earliest subscription of this very pair; anything else stays.</summary>
    public void Unsubscribe(object owner, Action handler)
    {
        int i = listeners.FindIndex(l => ReferenceEquals(l.Owner, owner) && l.Handler == handler);
        if (i >= 0) listeners.RemoveAt(i);
    }

    public void Clear() => listeners.Clear();

    internal void Raise()
    {
        foreach (var (owner, handler) in listeners.ToArray())
        {
            try { handler(); }
            catch (Exception e) { Orrinet.Engine.Log.Exception($"A listener of {owner.GetType().Name} failed", e); }
        }
    }
}

/// <summary>As <see cref="ListenerList"/>, for listeners that take one argument.</summary>
public sealed class ListenerList<T>
{
    private readonly List<(object Owner, Action<T> Handler)> listeners = [];

    public int Count => listeners.Count;

    public bool HasListeners => listeners.Count > 0;

    public void Subscribe(object owner, Action<T> handler)
    {
        if (owner == null || handler == null) return;
        listeners.Add((owner, handler));
    }

    public void Unsubscribe(object owner, Action<T> handler)
    {
        int i = listeners.FindIndex(l => ReferenceEquals(l.Owner, owner) && l.Handler == handler);
        if (i >= 0) listeners.RemoveAt(i);
    }

    public void Clear() => listeners.Clear();

    internal void Raise(T value)
    {
        foreach (var (owner, handler) in listeners.ToArray())
        {
            try { handler(value); }
            catch (Exception e) { Orrinet.Engine.Log.Exception($"A listener of {owner.GetType().Name} failed", e); }
        }
    }
}
