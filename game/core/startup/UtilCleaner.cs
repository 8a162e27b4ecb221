using Orrinet.Engine;
using Orrinet.Engine.Tweening;

namespace Orrinet.Game.Core;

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

/// <summary>Button handlers that load a scene set on the button.</summary>
public sealed class LoadLevel : Behaviour
{
    public string levelName = "";

    public void LoadLvl()
    {
        if (LoadingScreen.instance is { } curtain) curtain.LoadLevelWithoutLoading(levelName);
        else SceneManager.LoadScene(levelName);
    }

    public void LoadLvlWithLoading()
    {
        if (LoadingScreen.instance is { } curtain) curtain.LoadLevel(levelName);
        else SceneManager.LoadScene(levelName);
    }

    public void ReloadLevel()
    {
        if (LoadingScreen.instance is { } curtain) curtain.ReloadLevel(false);
        else SceneManager.LoadScene(SceneManager.ActiveScene.Name);
    }

    public void GCCollect() => GC.Collect();

    // The desktop has no separate store of unused assets to release.
    public void UnloadUnusedAssets() => GC.Collect();
}

/// <summary>Loads a named scene, or the one before or after the active scene in the build list.</summary>
public sealed class LoadSceneButton : Behaviour
{
    public void LoadPrevious(string? scene) => Load(scene, -1);

    public void LoadNext(string? scene) => Load(scene, +1);

    private static void Load(string? scene, int step)
    {
        if (!string.IsNullOrEmpty(scene)) SceneManager.LoadScene(scene);
        else SceneManager.LoadScene(SceneManager.ActiveScene.BuildIndex + step);
    }
}
