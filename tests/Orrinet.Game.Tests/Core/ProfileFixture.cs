using System.Collections.Concurrent;
using Orrinet.Engine;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;
using Orrinet.Game.Server;

namespace Orrinet.Game.Tests.Core;

/// <summary>
/// A fresh game world for one test: a headless host, preferences in a temporary folder (also the data
/// folder), a stopped wall clock, the level progress registered, and a profile controller in Managers.
/// The opened-cats record is a small stand-in that behaves as the content packs' one does.
/// </summary>
public sealed class ProfileFixture : IDisposable
{
    public static readonly DateTime Start = new(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    private readonly LogCapture log = new();

    private readonly bool ownsDir;

    /// <param name="dir">An existing data folder to open (it is left in place); a new one when null.</param>
    public ProfileFixture(bool load = true, Action<SettingsController>? configure = null, string? dir = null)
    {
        Host = new HeadlessHost();
        ownsDir = dir == null;
        Dir = dir ?? Path.Combine(Path.GetTempPath(), "orrinet-game-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
        DataFolder.Set(Dir);
        Preferences.Use(new PreferenceStore(Dir));
        Clock = new FakeWallClock(Start);
        WallClock.Current = Clock;
        Managers.addOpenedCat = AddOpenedCat;

        var root = new GameObject("managers");
        Settings = root.AddComponent<SettingsController>();
        configure?.Invoke(Settings);
        Managers.settings = Settings;
        Progress = new GameObject("progress").AddComponent<ProgressController>();
        Host.Step();
        if (load) Settings.Load();
    }

    public HeadlessHost Host { get; }
    public string Dir { get; }
    public FakeWallClock Clock { get; }
    public SettingsController Settings { get; }
    public ProgressController Progress { get; }
    public List<string> OpenedCats { get; } = [];

    public JSONNode Doc => Settings.settings;
    public JSONNode Changes => Settings.settings["not sync"]["changes"];
    public string Stored => Preferences.GetString(SettingsController.PreferenceKey);
    public string StoredProgress => Preferences.GetString(ProgressController.PreferenceKey);

    /// <summary>What is on disk now, as a fresh store would read it.</summary>
    public PreferenceStore OnDisk() => new(Dir);

    public IReadOnlyList<(LogLevel Level, string Text)> LogLines => log.Lines;

    public bool Logged(string part) => log.Lines.Any(l => l.Text.Contains(part, StringComparison.Ordinal));

    /// <summary>Replaces the profile with <paramref name="doc"/> and the stored text with its compact text.</summary>
    public void StoreProfile(string text)
    {
        Preferences.SetString(SettingsController.PreferenceKey, text);
        Preferences.Save();
    }

    // The opened-cats record as the content packs keep it: {"name":"cats","opened":[...]}.
    private void AddOpenedCat(string cat)
    {
        OpenedCats.Add(cat);
        var record = Preferences.HasKey("cats") ? JSONNode.Parse(Preferences.GetString("cats"))! : null;
        bool existed = record != null;
        record ??= JSONNode.Parse("""{"name":"cats","opened":[]}""")!;
        if (record["opened"].Children.Any(n => n.Value == cat)) return;
        record["opened"].Add(cat);
        Settings.MarkChanged(SettingsController.CatsChanged);
        Preferences.SetString("cats", record.ToString());
        Preferences.Save();
        if (existed)
        {
            Settings.Set();
            Settings.Save();
        }
    }

    public void Dispose()
    {
        // Single instances (level progress, energy timer) must not outlive the test that made them.
        foreach (var root in Host.Runtime.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
        log.Dispose();
        Runtime.Reset();
        if (!ownsDir) return;
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
