using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.ProfileCrashChild;
using Orrinet.Tests.Common;

namespace Orrinet.Game.Tests.Core;

/// <summary>
/// A child process runs the profile and the level progress as the game does and changes both step after
/// step; it is killed (SIGKILL) at random moments, the first start included. After every kill the game's
/// own load must find every change the child reported as flushed, with no profile rebuilt and no
/// preference wiped. Each check finds the old profile or the new one: the last step reported as flushed, or
/// the one after it when the kill landed between its write and its report; the coins always match that step.
/// </summary>
public class ProfileCrashTests
{
    // 200 kills in all.
    private const int Workers = 4;
    private const int KillsPerWorker = 50;

    // The first kills of each worker land in a first start, each on an empty folder.
    private const int FirstStartKills = 3;

    private static readonly object CheckGate = new();

    [Fact]
    public async Task KilledWhileWritingTheProfileAndProgressNothingCommittedIsLost()
    {
        string child = KilledChild.Locate("Orrinet.ProfileCrashChild");
        var runs = Enumerable.Range(0, Workers)
            .Select(w => Task.Run(() => KillRepeatedly(child, seed: 5200 + w), TestContext.Current.CancellationToken));
        long[] reached = await Task.WhenAll(runs);
        Assert.All(reached, r => Assert.True(r > 0, "the child never committed a step"));
    }

    private static long KillRepeatedly(string child, int seed)
    {
        string dir = Path.Combine(Path.GetTempPath(), "orrinet-profile-crash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var random = new Random(seed);
            long profileStep = 0, progressStep = 0, onDisk = 0;
            string? firstLaunch = null;
            for (int kill = 0; kill < KillsPerWorker; kill++)
            {
                bool firstStart = kill < FirstStartKills;
                if (firstStart)
                {
                    foreach (string file in Directory.GetFiles(dir)) File.Delete(file);
                    profileStep = progressStep = onDisk = 0;
                    firstLaunch = null;
                }
                var seen = firstStart
                    ? RunAndKill(child, dir, waitFor: "starting", delayMs: random.Next(0, 120))
                    : RunAndKill(child, dir, waitFor: "profile", delayMs: random.Next(0, 25));
                profileStep = Math.Max(profileStep, seen.Profile);
                progressStep = Math.Max(progressStep, seen.Progress);
                string where = $"seed {seed}, kill {kill}";

                lock (CheckGate)
                {
                    Assert.DoesNotContain(Directory.GetFiles(dir), name => name.Contains(".damaged-"));
                    var store = new PreferenceStore(dir);
                    if (store.LoadedFrom == PreferenceLoad.Fresh)
                    {
                        Assert.True(profileStep == 0, $"{where}: committed steps vanished with the whole store");
                        if (Environment.GetEnvironmentVariable("CRASH_TRACE") != null) Console.WriteLine($"{where}: nothing stored yet");
                        continue;
                    }
                    using var game = new ProfileFixture(load: false, dir: dir);
                    game.Settings.Load();
                    game.Progress.Init();

                    Assert.False(game.Logged("Settings Del"), where);
                    Assert.False(game.Logged("no usable backup"), where);
                    var details = game.Doc["details"];
                    long step = details[ProfileCrashPlan.StepKey].AsLong;
                    Assert.True(step >= profileStep, $"{where}: the profile went back from step {profileStep} to {step}");
                    // The child went on from what was on disk; at most the one step it had not reported yet is new.
                    long old = Math.Max(onDisk, seen.Profile);
                    Assert.True(step == old || step == old + 1, $"{where}: expected step {old} or {old + 1}, found {step}");
                    onDisk = step;
                    Assert.Equal(ProfileCrashPlan.Coins(step), CurrencyOperations.CoinCount);
                    int score = game.Progress.GetScore(ProfileCrashPlan.Pack, 1);
                    Assert.True(score >= ProfileCrashPlan.Score(progressStep), $"{where}: the progress went back from step {progressStep} to {score}");
                    Assert.True(game.Progress.IsMapOpened(ProfileCrashPlan.Pack), $"{where}: the first city is gone");
                    if (Environment.GetEnvironmentVariable("CRASH_TRACE") != null)
                        Console.WriteLine($"{where}: committed {profileStep}/{progressStep}, loaded {step}/{score} from {store.LoadedFrom}");
                    if (step > 0)
                    {
                        string launch = game.Doc["not sync"]["first launch"].Value;
                        firstLaunch ??= launch;
                        Assert.True(firstLaunch == launch, $"{where}: the profile was made anew");
                    }
                }
            }
            return profileStep;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private readonly record struct Committed(long Profile, long Progress);

    // Starts the child, waits for the first line that begins with waitFor (or none), lets it run a
    // little, kills it, and returns the last steps it reported as flushed.
    private static Committed RunAndKill(string child, string dataDir, string? waitFor, int delayMs)
    {
        long profile = 0, progress = 0;
        foreach (string line in KilledChild.RunAndKill(child, [dataDir], waitFor, delayMs))
        {
            if (line.StartsWith("profile ", StringComparison.Ordinal)) profile = long.Parse(line[8..]);
            else if (line.StartsWith("progress ", StringComparison.Ordinal)) progress = long.Parse(line[9..]);
        }
        return new Committed(profile, progress);
    }
}
