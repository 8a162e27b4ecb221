using System.IO.Compression;
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Engine.Json;
using Orrinet.Game.Content;
using Orrinet.InstallCrashChild;
using Orrinet.Tests.Common;

namespace Orrinet.Game.Tests.Content;

/// <summary>
/// A child process installs newer and newer versions of one bundle through the download queue and is killed
/// (SIGKILL) at random moments, first starts included. After every kill the bundle file is one of the two
/// archives' bundles, whole, and the record agrees with it or a note lets the next start make it agree; after
/// the start's repair it does, nothing recorded was lost, and no note is left.
/// </summary>
public class InstallCrashTests
{
    private const int Workers = 4;
    private const int KillsPerWorker = 25;
    private const int FirstStartKills = 2;

    private static readonly object CheckGate = new();

    [Fact]
    public async Task Killed_at_random_moments_an_install_leaves_the_old_bundle_or_the_new_one_and_a_record_that_agrees()
    {
        string child = KilledChild.Locate("Orrinet.InstallCrashChild");
        string server = Path.Combine(Path.GetTempPath(), "orrinet-install-crash-server-" + Guid.NewGuid().ToString("N"));
        try
        {
            var bundles = new Dictionary<string, byte[]> { ["a"] = MakeArchive(server, "a", 1), ["b"] = MakeArchive(server, "b", 2) };
            var runs = Enumerable.Range(0, Workers)
                .Select(w => Task.Run(() => KillRepeatedly(child, server, bundles, seed: 2200 + w), TestContext.Current.CancellationToken));
            var results = await Task.WhenAll(runs);
            Assert.All(results, r => Assert.True(r.Installed > 1, "the child never got through an install"));
            if (Environment.GetEnvironmentVariable("CRASH_TRACE") != null)
                Console.WriteLine($"kills that cut an install short: {results.Sum(r => r.HalfDone)} of {Workers * KillsPerWorker}");
        }
        finally
        {
            try { Directory.Delete(server, recursive: true); } catch (IOException) { }
        }
    }

    // An archive of a bundle that carries half a megabyte of noise, so that unpacking and checking take a while.
    private static byte[] MakeArchive(string server, string variant, int seed)
    {
        var noise = new byte[512 * 1024];
        new Random(seed).NextBytes(noise);
        byte[] bundle = new BundleWriter(InstallCrashPlan.Name, InstallCrashPlan.Directory)
            .AddText("info", $"{{\"variant\": \"{variant}\"}}")
            .AddText("noise", Convert.ToBase64String(noise))
            .ToBytes();
        string archive = InstallCrashPlan.ArchivePath(server, variant);
        Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
        using (var zip = ZipFile.Open(archive, ZipArchiveMode.Create))
        {
            using var s = zip.CreateEntry(InstallCrashPlan.Name).Open();
            s.Write(bundle);
        }
        return bundle;
    }

    private static string Crc(byte[] bytes) => Crc32.ToText(Crc32.Compute(bytes));

    private readonly record struct Outcome(int Installed, int HalfDone);

    private static Outcome KillRepeatedly(string child, string server, Dictionary<string, byte[]> bundles, int seed)
    {
        string dir = Path.Combine(Path.GetTempPath(), "orrinet-install-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var random = new Random(seed);
            int installed = 0, halfDone = 0;
            for (int kill = 0; kill < KillsPerWorker; kill++)
            {
                bool firstStart = kill < FirstStartKills;
                var seen = firstStart
                    ? RunAndKill(child, dir, server, bundles, waitFor: null, delayMs: random.Next(0, 600))
                    // Short delays land in the first install after a start, long ones anywhere in the loop, so
                    // the versions move on even on a busy machine where a fresh start's first install is slow.
                    : RunAndKill(child, dir, server, bundles, waitFor: "ready", delayMs: random.Next(0, kill % 2 == 0 ? 300 : 1500));
                installed = Math.Max(installed, seen);
                string where = $"seed {seed}, kill {kill}";
                lock (CheckGate)
                {
                    if (CheckAsLeft(dir, bundles, where)) halfDone++;
                    CheckAfterRepair(dir, bundles, installed, where);
                }
            }
            return new Outcome(installed, halfDone);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string BundleFile(string dir) => Path.Combine(dir, "dlc", InstallCrashPlan.Directory, InstallCrashPlan.Name);

    private static JSONNode? RecordOf(string dir)
    {
        var store = new PreferenceStore(dir);
        string key = DLCVersionController.KeyPrefix + InstallCrashPlan.Directory;
        return store.HasKey(key) ? JSONNode.Parse(store.GetString(key))?["data"].Children.LastOrDefault(e => e["name"].Value == InstallCrashPlan.Name) : null;
    }

    // The disk as the kill left it, read without any of the game's code. True when an install was cut short.
    private static bool CheckAsLeft(string dir, Dictionary<string, byte[]> bundles, string where)
    {
        string file = BundleFile(dir);
        string? fileCrc = null;
        if (File.Exists(file))
        {
            byte[] bytes = File.ReadAllBytes(file);
            Assert.True(bytes.AsSpan().SequenceEqual(bundles["a"]) || bytes.AsSpan().SequenceEqual(bundles["b"]), $"{where}: the bundle on disk is neither whole bundle");
            fileCrc = Crc(bytes);
        }
        var record = RecordOf(dir);
        string note = file + DLCInstall.NoteSuffix;
        string? noteCrc = File.Exists(note) ? JSONNode.Parse(File.ReadAllText(note))?["crc32"].Value : null;
        if (record != null) Assert.True(fileCrc != null, $"{where}: a version is recorded but its file is gone");
        bool agrees = record != null ? record["crc32"].Value == fileCrc : fileCrc == null;
        if (!agrees) Assert.True(noteCrc != null && noteCrc == fileCrc, $"{where}: the record disagrees with the file and no note says what is there");
        return File.Exists(note);
    }

    // What the next start finds once it has settled the disk: the same repair the download queue runs when made.
    private static void CheckAfterRepair(string dir, Dictionary<string, byte[]> bundles, int installed, string where)
    {
        DataFolder.Set(dir);
        Preferences.Use(new PreferenceStore(dir));
        try
        {
            DLCInstall.RepairAll();
        }
        finally
        {
            Preferences.Use(null);
            DataFolder.Set(null);
        }
        string file = BundleFile(dir);
        var record = RecordOf(dir);
        Assert.False(File.Exists(file + DLCInstall.NoteSuffix), $"{where}: the note outlived the repair");
        if (record == null)
        {
            Assert.True(installed == 0, $"{where}: the record of version {installed} vanished");
            Assert.False(File.Exists(file), $"{where}: a bundle stays on disk with no record");
            return;
        }
        int version = DLCVersionController.ParseVersion(record["version"].Value);
        Assert.True(version >= installed, $"{where}: the record went back from version {installed} to {version}");
        byte[] expected = bundles[InstallCrashPlan.Variant(version)];
        Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(expected), $"{where}: version {version} is recorded over another bundle");
        Assert.Equal(Crc(expected), record["crc32"].Value);
    }

    // Starts the child, waits for a line beginning with waitFor (or none), lets it run a little, kills it, and
    // returns the last version it reported as installed.
    private static int RunAndKill(string child, string dataDir, string server, Dictionary<string, byte[]> bundles, string? waitFor, int delayMs)
    {
        int installed = 0;
        foreach (string line in KilledChild.RunAndKill(child, [dataDir, server, Crc(bundles["a"]), Crc(bundles["b"])], waitFor, delayMs))
        {
            if (line.StartsWith("installed ", StringComparison.Ordinal)) installed = int.Parse(line[10..]);
            else if (line.StartsWith("ready ", StringComparison.Ordinal)) installed = Math.Max(installed, int.Parse(line[6..]));
        }
        return installed;
    }
}
