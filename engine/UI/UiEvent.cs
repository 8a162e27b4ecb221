namespace Orrinet.Engine.UI;

/// <summary>
/// Listeners of an interface event, called in the order they were added. A listener that throws is
/// logged and the others still run; listeners added or removed while the event runs take effect next time.
/// A copied object starts with the same listeners, in a list of its own.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    private Action[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action? listener)
    {
        if (listener == null) return;
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(Action? listener)
    {
        if (listener != null && _listeners.Remove(listener)) _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    public void Invoke()
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var l in _snapshot)
        {
            try { l(); }
            catch (Exception e) { Log.Exception("An interface listener failed", e); }
        }
    }

    internal UiEvent Copy()
    {
        var e = new UiEvent();
        e._listeners.AddRange(_listeners);
        e._dirty = true;
        return e;
    }
}

/// <summary>An interface event with a value (the new value of a toggle, slider, field or list).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[] _snapshot = [];
    private bool _dirty;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T>? listener)
    {
        if (listener == null) return;
        _listeners.Add(listener);
        _dirty = true;
    }

    public void RemoveListener(Action<T>? listener)
    {
        if (listener != null && _listeners.Remove(listener)) _dirty = true;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _dirty = true;
    }

    public void Invoke(T value)
    {
        if (_dirty) { _snapshot = _listeners.ToArray(); _dirty = false; }
        foreach (var l in _snapshot)
        {
            try { l(value); }
            catch (Exception e) { Log.Exception("An interface listener failed", e); }
        }
    }

    internal UiEvent<T> Copy()
    {
        var e = new UiEvent<T>();
        e._listeners.AddRange(_listeners);
        e._dirty = true;
        return e;
    }
}
