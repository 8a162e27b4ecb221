using Orrinet.Engine;
using Orrinet.Engine.Tweening;
using Orrinet.Game.Core;

namespace Orrinet.Game.Startup;

/// <summary>Keeps memory in check: an optional collection every 30 frames, and a clean-up after every scene load.</summary>
public sealed class UtilCleaner : Behaviour
{
    private static RunInstance<UtilCleaner> s_instance;

    public static UtilCleaner? instance => s_instance.Value;

    public bool frequentCleaning;
    public bool afterLoadingCleaning;

    public bool FrequentCleaning { get => frequentCleaning; set => frequentCleaning = value; }

    /// <summary>Collections run so far (tests read it).</summary>
    public int Collections { get; private set; }

    protected override void Start()
    {
        if (!s_instance.Claim(this, "One UtilCleaner Destroyed", surviveLoads: true)) return;
    }

    protected override void OnDestroy()
    {
        s_instance.Clear(this);
    }

    protected override void Update()
    {
        if (frequentCleaning && Time.FrameCount % 30 == 0) Collect();
    }

    protected override void OnSceneLoaded(Scene scene)
    {
        if (instance != this) return;
        Tweens.KillAll();
        // Nothing keeps unused assets alive on the desktop once their packs are unloaded; a collection is all there is to do.
        if (afterLoadingCleaning) Collect();
    }

    private void Collect()
    {
        Collections++;
        GC.Collect();
    }
}
