namespace Orrinet.Engine;

/// <summary>A loaded scene: its name, its build index and the roots that belong to it.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public IReadOnlyList<GameObject> RootObjects => roots;
    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>Scenes registered by name and build index; loads are applied between frames.</summary>
public static class SceneManager
{
    public static Scene ActiveScene => Runtime.Current.ActiveScene;

    public static int SceneCountInBuildSettings => Runtime.Current.SceneRegistry.Count;

    /// <summary>Raised after a scene was built, with the new scene; persistent objects also get <see cref="Behaviour.OnSceneLoaded"/>.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => Runtime.Current.SceneLoadedHandlers += value;
        remove => Runtime.Current.SceneLoadedHandlers -= value;
    }

    public static void Register(string name, int buildIndex, Action<Scene> build) =>
        Runtime.Current.RegisterScene(name, buildIndex, build);

    public static bool Exists(string name) => Runtime.Current.FindSceneEntry(name) != null;

    public static void LoadScene(string name) => Runtime.Current.RequestLoad(name, -1);
    public static void LoadScene(int buildIndex) => Runtime.Current.RequestLoad(null, buildIndex);

    /// <summary>Name of the scene registered at an index, or null.</summary>
    public static string? NameOf(int buildIndex) => Runtime.Current.FindSceneEntry(buildIndex)?.Name;
}

internal sealed record SceneEntry(string Name, int BuildIndex, Action<Scene> Build);
