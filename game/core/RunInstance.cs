using Orrinet.Engine;

namespace Orrinet.Game.Core;

/// <summary>
/// The one live copy of a behaviour, as services keep it in a static field: absent once destroyed, and
/// absent in a runtime other than the one it was made in (a test host starts a fresh runtime each time).
/// </summary>
public struct RunInstance<T> where T : Behaviour
{
    private T? value;
    private Runtime? runtime;

    public readonly T? Value => value.Exists() && ReferenceEquals(runtime, Runtime.Current) ? value : null;

    public void Set(T instance)
    {
        value = instance;
        runtime = Runtime.Current;
    }

    /// <summary>Forgets <paramref name="instance"/> if it is the one kept.</summary>
    public void Clear(T instance)
    {
        if (ReferenceEquals(value, instance)) value = null;
    }
}
