using Orrinet.Engine;

namespace Orrinet.Game.Core;

/// <summary>
/// The one live copy of a behaviour, as services keep it in a static field: absent once destroyed, and
/// absent in a runtime other than the one it was made in (a test host starts a fresh runtime each time).
/// </summary>
[KeptAcrossRuns("reads as absent in any runtime but the one it was made in")]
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

    /// <summary>
    /// Keeps <paramref name="instance"/> as the one copy, or, when another copy lives, logs
    /// <paramref name="duplicateMessage"/> and removes the newcomer with its object. True when it was kept.
    /// </summary>
    public bool Claim(T instance, string duplicateMessage, bool surviveLoads)
    {
        var current = Value;
        if (current != null && current != instance)
        {
            Log.Info(duplicateMessage);
            EngineObject.Destroy(instance);
            EngineObject.Destroy(instance.GameObject);
            return false;
        }
        Set(instance);
        if (surviveLoads) EngineObject.SurviveSceneLoads(instance.GameObject);
        return true;
    }

    /// <summary>Forgets <paramref name="instance"/> if it is the one kept.</summary>
    public void Clear(T instance)
    {
        if (ReferenceEquals(value, instance)) value = null;
    }
}
