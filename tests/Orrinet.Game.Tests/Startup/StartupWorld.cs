using Orrinet.Engine;
using Orrinet.Engine.Audio;
using Orrinet.Engine.Hosting;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Scenes;
using Orrinet.Game.Server;
using Orrinet.Game.Startup;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Startup;

/// <summary>
/// The real build list in a headless host over a data folder of its own: frames of 1/16 s, a stopped wall
/// clock, recorded sound, no built-in bundles, and a switch for "a content pack is loading". Dispose puts
/// every process-wide service back.
/// </summary>
public sealed class StartupWorld : IDisposable
{
    public const float Frame = 1f / 16f;

    private readonly LogCapture log = new();

    public StartupWorld()
    {
        Dir = Path.Combine(Path.GetTempPath(), "orrinet-startup-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        Host = new HeadlessHost { FrameTime = Frame };
        DataFolder.Set(Dir);
        Preferences.Use(new PreferenceStore(Dir));
        WallClock.Current = Clock;
        DeviceLanguage.Current = SystemLanguage.English;
        BuiltIn.Folder = Path.Combine(Dir, "no-builtin");
        Audio = new RecordingAudioBackend();
        AudioEngine.Backend = Audio;
        LoadingScreen.loadersCount = () => Busy;
        GameScenes.Register();
    }

    public string Dir { get; }
    public HeadlessHost Host { get; }
    public FakeWallClock Clock { get; } = new(ProfileFixture.Start);
    public RecordingAudioBackend Audio { get; }

    /// <summary>Content packs loading right now, as the curtain sees it.</summary>
    public int Busy { get; set; }

    public IReadOnlyList<(LogLevel Level, string Text)> LogLines => log.Lines;
    public bool Logged(string text) => log.Lines.Any(l => l.Text == text);
    public int IndexOfLog(string text) => log.Lines.ToList().FindIndex(l => l.Text == text);

    public string Scene => SceneManager.ActiveScene.Name;

    /// <summary>Records as a device has them after the content builder installed the packs (base set, first cat downloaded).</summary>
    public void InstallContent()
    {
        string file = Path.Combine(Dir, "dlc", "other", "sounds");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "a bundle");
        Preferences.SetString("resource_zero", """{"data":{"portions":[{"portion":[{"directory":"other","package":"sounds"}]}]}}""");
        Preferences.SetString("resource_milk", """{"data":{"portions":[{"portion":[{"directory":"milk","package":"milk_new_york"}]}]}}""");
        Preferences.SetString("cats", """{"name":"cats","opened":["cat_saddy"],"uploaded":["cat_saddy"]}""");
        Preferences.Save();
    }

    /// <summary>Loads the first scene and steps until the start scene's services are up.</summary>
    public void Launch()
    {
        SceneManager.LoadScene(0);
        Assert.True(Host.StepUntil(() => Scene == SceneList.Start, 2f), "the start scene did not load");
        Host.Step();
        Assert.NotNull(Managers.settings);
    }

    public bool StepUntilScene(string name, float seconds = 5f) => Host.StepUntil(() => Scene == name, seconds);

    /// <summary>Steps until the curtain is open again (after a change through it).</summary>
    public bool StepUntilCurtainOpen(float seconds = 5f) => Host.StepUntil(() => LoadingScreen.instance is { IsOpen: false }, seconds);

    public void Dispose()
    {
        foreach (var root in Host.Runtime.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
        log.Dispose();
        Runtime.Reset();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
