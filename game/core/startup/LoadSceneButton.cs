using Orrinet.Engine;

namespace Orrinet.Game.Core;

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
