using Orrinet.CrashChild;
using Orrinet.Engine;
using Orrinet.Tests.Common;

namespace Orrinet.Engine.Tests.Services;

/// <summary>
/// A child process saves preferences in a loop and is killed (SIGKILL) at random moments; after every
/// kill the store must load whole: the last saved content or the one being written, never a torn,
/// partial or empty one, and no file may have been judged damaged.
/// </summary>
public class PreferenceCrashTests
{
    private const int Workers = 4;
    private const int KillsPerWorker = 50;

    [Fact]
    public async Task KilledAtRandomMomentsTheStoreLoadsOldOrNewContent()
    {
        string child = KilledChild.Locate("Orrinet.CrashChild");
        var runs = Enumerable.Range(0, Workers)
            .Select(w => Task.Run(() => KillRepeatedly(child, seed: 7100 + w), TestContext.Current.CancellationToken));
        long[] progress = await Task.WhenAll(runs);
        // Each worker must have seen saves complete, or the kills proved nothing.
        Assert.All(progress, p => Assert.True(p > 0, "the child never completed a save"));
    }

    private static long KillRepeatedly(string child, int seed)
    {
        using var dir = new TempDir();
        var random = new Random(seed);

        var first = new PreferenceStore(dir.Path);
        first.SetLong(CrashPayload.StepKey, 0);
        first.SetString(CrashPayload.BigKey, CrashPayload.Big(0));
        first.SetString(CrashPayload.SumKey, CrashPayload.Sum(0, CrashPayload.Big(0)));
        Assert.True(first.Save());

        long last = 0;
        for (int kill = 0; kill < KillsPerWorker; kill++)
        {
            // Half the kills aim at the start (load, first save), half at the steady loop.
            bool steady = random.Next(2) == 1;
            KilledChild.RunAndKill(child, [dir.Path], waitFor: steady ? "saved" : "ready", delayMs: random.Next(0, steady ? 20 : 60));

            var store = new PreferenceStore(dir.Path);
            string where = $"seed {seed}, kill {kill}";
            Assert.True(store.LoadedFrom is PreferenceLoad.Main or PreferenceLoad.Backup, $"{where}: loaded {store.LoadedFrom}");
            Assert.True(store.HasKey(CrashPayload.StepKey), $"{where}: the step is gone");
            long n = store.GetLong(CrashPayload.StepKey, -1);
            Assert.True(n >= last, $"{where}: step went back from {last} to {n}");
            string big = store.GetString(CrashPayload.BigKey);
            Assert.True(big == CrashPayload.Big(n), $"{where}: the large value does not belong to step {n}");
            Assert.True(store.GetString(CrashPayload.SumKey) == CrashPayload.Sum(n, big), $"{where}: the checksum does not match step {n}");
            Assert.DoesNotContain(dir.Names(), name => name.Contains(".damaged-"));
            if (Environment.GetEnvironmentVariable("CRASH_TRACE") != null) Console.WriteLine($"{where}: n={n} from {store.LoadedFrom}");
            last = n;
        }
        return last;
    }
}
