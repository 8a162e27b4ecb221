using Orrinet.Engine;

namespace Orrinet.Game.Core;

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
