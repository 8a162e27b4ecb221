using Orrinet.Engine;

namespace Orrinet.Game.Core;

/// <summary>Named events with one value, for listeners that hold no reference to the sender.</summary>
public static class Messenger
{
    private static readonly Dictionary<string, List<Delegate>> listeners = new(StringComparer.Ordinal);

    public static void AddListener<T>(string eventName, Action<T> listener)
    {
        if (!listeners.TryGetValue(eventName, out var list)) listeners[eventName] = list = [];
        list.Add(listener);
    }

    public static void RemoveListener<T>(string eventName, Action<T> listener)
    {
        if (listeners.TryGetValue(eventName, out var list)) list.Remove(listener);
    }

    /// <summary>Calls every listener of <paramref name="eventName"/> with <paramref name="value"/>; a failing listener is logged.</summary>
    public static void Broadcast<T>(string eventName, T value)
    {
        if (!listeners.TryGetValue(eventName, out var list)) return;
        foreach (var d in list.ToArray())
        {
            if (d is not Action<T> a)
            {
                Log.Warning($"Messenger: a listener of \"{eventName}\" takes another kind of value");
                continue;
            }
            try { a(value); }
            catch (Exception e) { Log.Exception($"Messenger: a listener of \"{eventName}\" failed", e); }
        }
    }

    [ResetsRunState]
    public static void Clear() => listeners.Clear();
}
