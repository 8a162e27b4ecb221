/*
 * Replaces the process-wide services (data folder, preferences, content profile, texture decoder)
 * with ones that belong to a new temporary folder, and collects the log. The constructor wires
 * them up, tests then place bundles with Install or InstallBytes and look at Lines, Logged or
 * Saved, and Dispose detaches the services before it deletes the folder. As these services are
 * static, two worlds alive at once would overwrite each other's settings.
 */
using System.Collections.Concurrent;
using System.Text;
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Content;

namespace Orrinet.Game.Tests.Content;

/// <summary>
/// A fresh headless runtime over a data folder of its own: its preferences, its "dlc/" folder, a profile in
/// memory, and a picture decoder that reads "W H" text. Dispose to put the process-wide services back.
/// </summary>
public sealed class ContentWorld : IDisposable
{
    /// <summary>
    /// A concurrent queue lets log lines arrive from other threads while a test reads them.
    /// </summary>
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> lines = new();

    public ContentWorld(int seed = 1)
    {
        Root = Path.Combine(Path.GetTempPath(), "orrinet-content-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(seed: seed);
        DataFolder.Set(DataDir);
        Store = new PreferenceStore(DataDir);
        Preferences.Use(Store);
        Profile = new MemoryContentProfile();
        ContentProfile.Current = Profile;
        // The bytes "64 32" become a 64 by 32 texture; any other shape gives null, as for a
        // picture that cannot be read. Picture below writes the matching bytes.
        BundleDecoders.Register(BundleKinds.Texture, (bytes, name) =>
        {
            var p = Encoding.ASCII.GetString(bytes).Split(' ');
            return p.Length == 2 && int.TryParse(p[0], out int w) && int.TryParse(p[1], out int h) ? new Texture2D(w, h, name) : null;
        });
        Log.EchoToStderr = false;
        Log.Written += OnLog;
    }

    public string Root { get; }
    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public PreferenceStore Store { get; }
    public MemoryContentProfile Profile { get; }

    /// <summary>
    /// Returns a snapshot, so a test can go through it while more lines are logged.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Lines => lines.ToArray();
    public bool Logged(string part) => lines.Any(l => l.Text.Contains(part, StringComparison.Ordinal));

    private void OnLog(LogLevel level, string text) => lines.Enqueue((level, text));

    public static byte[] Picture(int w, int h) => Encoding.ASCII.GetBytes($"{w} {h}");

    /// <summary>Writes a bundle into dlc/<paramref name="directory"/>/<paramref name="name"/>.</summary>
    public string Install(string directory, string name, Action<BundleWriter> fill)
    {
        // The writer takes the name before the directory, the reverse of this method's own order.
        var w = new BundleWriter(name, directory);
        fill(w);
        return InstallBytes(directory, name, w.ToBytes());
    }

    /// <summary>
    /// Writes the file and nothing else: no version record is made, and an existing file is
    /// replaced.
    /// </summary>
    public string InstallBytes(string directory, string name, byte[] bytes)
    {
        string dir = Path.Combine(DataDir, "dlc", directory);
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>The stored record under <paramref name="key"/>, parsed, from disk (what survives a restart).</summary>
    public JSONNode? Saved(string key)
    {
        // A second store reads the folder afresh, so a value held just in the memory of Store is
        // not mistaken for a saved one.
        var fresh = new PreferenceStore(DataDir);
        return fresh.HasKey(key) ? JSONNode.Parse(fresh.GetString(key)) : null;
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        BundleDecoders.Reset();
        Preferences.Use(null);
        DataFolder.Set(null);
        ContentProfile.Current = new MemoryContentProfile();
        // Comes last, once the services no longer point into the folder; a failed delete is
        // ignored so that it cannot hide the test's result.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
