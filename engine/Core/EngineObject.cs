namespace Orrinet.Engine;

/// <summary>
/// Base of everything that lives in a scene. Destruction is deferred to the end of the frame; from then
/// on the object is absent in every presence test, also through references that still point at it.
/// </summary>
public abstract class EngineObject
{
    private string _name = "";
    internal bool destroyRequested;
    internal float destroyAt = -1;

    public virtual string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>True once the object has really been destroyed.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>The one presence test: false for null and for destroyed objects.</summary>
    public static bool Exists(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Destroys the object at the end of this frame (or after <paramref name="delay"/> seconds of game time).</summary>
    public static void Destroy(EngineObject? o, float delay = 0f)
    {
        if (!Exists(o)) return;
        Runtime.Current.RequestDestroy(o!, delay);
    }

    /// <summary>Destroys at once; for teardown code and tests.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (!Exists(o)) return;
        Runtime.Current.DestroyNow(o!);
    }

    public static void SurviveSceneLoads(EngineObject? o)
    {
        if (!Exists(o)) return;
        var go = o as GameObject ?? (o as Component)?.GameObject;
        if (go == null) return;
        go.Transform.Root.GameObject.persistent = true;
    }

    public override string ToString() => $"{GetType().Name} \"{Name}\"";
}

public static class EngineObjectExtensions
{
    /// <summary>Presence test usable on stale references: <c>cell.item.Exists()</c>.</summary>
    public static bool Exists(this EngineObject? o) => EngineObject.Exists(o);
}
