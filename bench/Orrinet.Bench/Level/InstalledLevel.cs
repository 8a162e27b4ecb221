using System.Globalization;
using System.Text;
using Orrinet.ContentBuilder;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Content;
using Orrinet.Engine.Hosting;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using Orrinet.Game.Map;
using Orrinet.Game.Scenes;

namespace Orrinet.Bench.Level;

/// <summary>
/// The game's own content, built once into a folder kept between benchmark processes and installed into a
/// fresh data folder, and a headless "game play" scene opened on a level through the developer switch, as
/// the window opens it. Logging is off so that the figures are the game's own work.
/// </summary>
internal sealed class InstalledLevel : IDisposable
{
    public const string FirstLevel = "milk_new_york_settings/level_01";

    private static readonly string BuildDir = Path.Combine(Path.GetTempPath(), "orrinet-bench-content");

    public InstalledLevel(int width = 1280, int height = 720)
    {
        Log.EchoToStderr = false;
        Host = new HeadlessHost(width, height);
        Dir = Path.Combine(Path.GetTempPath(), "orrinet-bench-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        DataFolder.Set(Dir);
        Preferences.Use(new PreferenceStore(Dir));
        BundleDecoders.Reset();
        BuiltInContent.Reset();
        var build = new ContentBuild(ContentDir, BuildDir);
        build.Run();
        Installer.Install(build);
        BuiltInContent.Folder = build.BuiltInDir;

        Managers.Clear();
        var root = new GameObject("managers");
        Settings = root.AddComponent<SettingsController>();
        Managers.settings = Settings;
        new GameObject("progress").AddComponent<ProgressController>();
        Host.Step();
        Settings.Load();
        SceneManager.Register(GameInitiator.SceneName, 6, GamePlayBoard.Build);
    }

    public HeadlessHost Host { get; }
    public string Dir { get; }
    public SettingsController Settings { get; }

    private static string ContentDir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Orrinet.sln"))) return Path.Combine(d.FullName, "content");
            throw new DirectoryNotFoundException("no repository above the benchmarks");
        }
    }

    /// <summary>Opens "game play" on the level (PACK/LEVEL or a level file) and runs the two frames that build the board.</summary>
    public GamePlayBoard.Parts Open(string level)
    {
        if (!DeveloperLevel.Apply(Settings, level)) throw new InvalidOperationException($"no level {level}");
        SceneManager.LoadScene(GameInitiator.SceneName);
        Host.Step(2);
        var parts = GamePlayBoard.Last ?? throw new InvalidOperationException("no board");
        if (parts.Grid.Points == null) throw new InvalidOperationException($"the board of {level} was not built: {parts.Initiator.LastError}");
        return parts;
    }

    /// <summary>
    /// Opens the world map of the first location, as a returning player sees it after <paramref name="won"/>
    /// levels, with the game's scenes, terms, curtain and shop, and runs it until its opening is over.
    /// </summary>
    public WorldMap OpenMap(int won = 4)
    {
        Localization.Table = new LocalizationTable();
        Localization.LoadTsv(File.ReadAllText(Path.Combine(ContentDir, "texts", "terms.tsv")));
        Localization.CurrentLanguage = "English";
        GameScenes.Register();
        Managers.iap = Settings.GameObject.AddComponent<InAppManager>();
        var curtain = new GameObject("Curtain").AddComponent<LoadingScreen>();
        var animator = curtain.GameObject.AddComponent<Animator>();
        animator.Controller = StartScene.CurtainController();
        curtain.anim = animator;
        LoadingScreen.loadersCount = () => 0;
        var progress = ProgressController.instance ?? throw new InvalidOperationException("no progress");
        progress.InitFirstCity(MapPack);
        Settings.SetLastGamePack(MapPack);
        Settings.AutoNextLevel = false;
        for (int i = 1; i <= won; i++) progress.ReportGamepackProgress(MapPack, $"level_{i:00}", i, 100 * i, 2);
        SceneManager.LoadScene(SceneList.WorldMap);
        Host.Step(2);
        var map = WorldMap.instance ?? throw new InvalidOperationException("no world map");
        if (map._gamepackMap == null) throw new InvalidOperationException("the map did not open its location");
        return map;
    }

    public const string MapPack = "milk_new_york";

    /// <summary>
    /// A milk level file of <paramref name="columns"/> columns, two thirds of its cells holding balls in five
    /// colours laid out so that no group forms; the cat at the start, the milk at the far end.
    /// </summary>
    public string LevelFile(int columns)
    {
        var items = new StringBuilder();
        for (int x = 0; x < columns; x++)
            for (int y = 0; y < 8; y++)
            {
                bool cat = x <= 1 && y <= 1, milk = x >= columns - 2 && y >= 6;
                if (cat || milk || (x + y) % 3 == 0) continue;
                if (items.Length > 0) items.Append(", ");
                items.Append(CultureInfo.InvariantCulture, $$"""{"type": "ball", "color": "gem{{(x + 2 * y) % 5 + 1}}", "state": "Stay", "posX": {{x}}, "posY": {{y}}}""");
            }
        string path = Path.Combine(Dir, $"board_{columns}.json");
        File.WriteAllText(path, $$"""
            {"size x": {{columns}}, "colors count": 5, "cat pos x": 1, "cat pos y": 0, "end pos x": {{columns - 2}}, "end pos y": 6,
             "init balls count": 0, "miss balls count": 3, "miss surprise count": 0,
             "movable items": [{{items}}], "static items": []}
            """);
        return path;
    }

    public void Dispose()
    {
        foreach (var root in Host.Runtime.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
        Managers.Clear();
        LoadingScreen.loadersCount = LoadingScreen.DefaultLoadersCount;
        Localization.Table = new LocalizationTable();
        Preferences.Use(null);
        DataFolder.Set(null);
        BuiltInContent.Folder = null;
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
