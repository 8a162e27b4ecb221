namespace Orrinet.Engine;

/// <summary>
/// A behaviour of which one live copy may exist: the first claims the instance on creation, a later copy
/// destroys its own object. Survivors of scene loads mark themselves in <see cref="SurvivesLoads"/>.
/// </summary>
public abstract class SingleBehaviour<T> : Behaviour where T : SingleBehaviour<T>
{
    [KeptAcrossRuns("reads as absent in any runtime but the one it was made in")]
    private static T? s_instance;

    [KeptAcrossRuns("the runtime the instance was made in")]
    private static Runtime? s_runtime;

    public static T? Instance => s_instance.Exists() && ReferenceEquals(s_runtime, Runtime.Current) ? s_instance : null;

    /// <summary>When true, the object that holds the instance survives scene loads.</summary>
    protected virtual bool SurvivesLoads => false;

    protected internal override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Log.Info($"One {typeof(T).Name} already exists; the copy on \"{Name}\" removes itself");
            Destroy(GameObject);
            return;
        }
        s_instance = (T)this;
        s_runtime = Runtime.Current;
        if (SurvivesLoads) SurviveSceneLoads(GameObject);
        OnInstanceAwake();
    }

    /// <summary>Awake of the instance that won.</summary>
    protected virtual void OnInstanceAwake() { }

    protected internal override void OnDestroy()
    {
        if (s_instance == this) s_instance = null;
    }
}
