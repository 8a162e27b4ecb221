/*
 * Starts the game once on freshly built content and lets several tests judge that single run.
 * StartUpRun is the fixture: its constructor installs the packs, runs the game to its end with
 * sound captured and decodes the screenshot, all before a test begins. StartUpTests then only
 * reads the log, the pixels and the byte counts, so its tests can run in any order. BuildContent
 * is static because the sign-in test uses it too, without the rest of the fixture.
 */
using System.Diagnostics;
using Orrinet.Engine.Rendering;

namespace Orrinet.Desktop.Tests;

/// <summary>
/// One real start of the game as "./run" starts it: the content builder installs the packs into a fresh data
/// folder, then the program runs with sound captured, a screenshot at 4.5 s, and quits at 5 s.
/// </summary>
public sealed class StartUpRun : IDisposable
{
    /// <summary>
    /// Property initialisers run before the constructor's body, so the folder exists when the paths
    /// below are first asked for.
    /// </summary>
    public string Folder { get; } = GameProcess.TempDir("startup");
    public string Content => Path.Combine(Folder, "content");
    public string Data => Path.Combine(Folder, "data");
    public string ShotPath => Path.Combine(Folder, "shot.png");
    public SoundTests.Capture Run { get; }
    /// <summary>
    /// Null when the run left no screenshot. The test that needs it asserts this, so the failure
    /// can show the run's output.
    /// </summary>
    public Texture2D? Shot { get; }
    public string Builder { get; }

    public StartUpRun()
    {
        // The build comes first because it also installs the packs into the data folder that the
        // run is given.
        Builder = BuildContent(Content, Data);
        Run = SoundTests.RunCapturing("--content", Content, "--data-dir", Data, "--quit-after", "5", "--screenshot", ShotPath, "--after", "4.5");
        Shot = File.Exists(ShotPath) ? Png.Load(ShotPath) : null;
    }

    /// <summary>Runs the content builder's program: packs into <paramref name="output"/>, installed into <paramref name="data"/>.</summary>
    public static string BuildContent(string output, string data)
    {
        string dll = Path.Combine(GameProcess.RepoRoot, "content", "Orrinet.ContentBuilder", "bin", "Release", "net10.0", "Orrinet.ContentBuilder.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing: build the solution in Release first");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--out", output, "--install", data, "--quiet" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are read while the builder runs; if one filled up unread, the builder would
        // block and the wait below would time out.
        var outText = p.StandardOutput.ReadToEndAsync();
        var errText = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the content builder did not finish");
        Assert.True(p.ExitCode == 0, $"the content builder failed: {errText.Result}");
        return outText.Result;
    }

    /// <summary>
    /// xUnit disposes a class fixture after the last test of the class, so the files outlive each
    /// single test.
    /// </summary>
    public void Dispose() => Directory.Delete(Folder, true);
}

/// <summary>
/// xUnit makes a new instance of this class for each test but hands each the same StartUpRun.
/// </summary>
public class StartUpTests(StartUpRun start) : IClassFixture<StartUpRun>
{
    private GameProcess.Result R => start.Run.Result;

    /// <summary>
    /// Gives the index of the first error-output line that contains the text, or -1. The tests
    /// compare these indexes as a measure of what came first.
    /// </summary>
    private int Line(string text)
    {
        var lines = R.Errors.Split('\n');
        for (int i = 0; i < lines.Length; i++)
            if (lines[i].Contains(text, StringComparison.Ordinal)) return i;
        return -1;
    }

    [Fact]
    public void The_game_goes_from_the_first_screen_through_the_start_scene_to_the_world_map()
    {
        Assert.True(R.ExitCode == 0, R.ToString());
        Assert.DoesNotContain("[error]", R.Errors);
        string[] road =
        [
            "Scene loaded: \"first screen\" (0)",
            "Change language: English",
            "Scene loaded: \"start\" (1)",
            "Content: the base set (13 packs) is installed on this device",
            "CheckSilent",
            "StartSceneLogic: Open scene: world map",
            "Scene loaded: \"world map\" (5)",
            "LoadingScreen: \"world map\" is ready, the curtain opens",
        ];
        // Each step is paired with the next and must come strictly earlier: indexes 3, 8, 20 give
        // the pairs (3, 8) and (8, 20) and pass. A missing step gives -1 and fails the first
        // condition.
        var at = road.Select(Line).ToArray();
        Assert.True(at.All(i => i >= 0) && at.Zip(at.Skip(1)).All(p => p.First < p.Second),
            "the road, in order:\n" + string.Join("\n", road.Zip(at, (l, i) => $"{i,4}  {l}")) + "\n" + R.Errors);
        Assert.True(File.Exists(Path.Combine(start.Data, "logs", "game.log")));
        Assert.Contains("\"Global:GameLaunched\"", File.ReadAllText(Path.Combine(start.Data, "logs", "analytics.jsonl")));
    }

    [Fact]
    public void The_screenshot_shows_the_world_map_with_the_curtain_open()
    {
        Assert.True(start.Shot != null, R.ToString());
        var shot = start.Shot!;
        // Pixels are counted by nearness to two colours, less than 12 away in each channel, so
        // slight shading still counts.
        int map = 0, curtain = 0, n = shot.Width * shot.Height;
        for (int i = 0; i < n; i++)
        {
            int r = shot.Pixels[i * 4], g = shot.Pixels[i * 4 + 1], b = shot.Pixels[i * 4 + 2];
            // The first location's green ground, between its roads, houses and trees.
            if (Math.Abs(r - 156) < 12 && Math.Abs(g - 204) < 12 && Math.Abs(b - 122) < 12) map++;
            if (Math.Abs(r - 250) < 12 && Math.Abs(g - 199) < 12 && Math.Abs(b - 92) < 12) curtain++;
        }
        // For a 1280 by 720 shot the map needs more than 184320 pixels, and the curtain must stay
        // under 9216.
        Assert.True(map > n / 5, $"only {map} of {n} pixels show the map's ground");
        Assert.True(curtain < n / 100, $"{curtain} pixels still show the curtain");
    }

    [Fact]
    public void The_menu_music_the_world_map_asks_for_reaches_the_sound_device()
    {
        Assert.Contains("Sound device opened", R.Errors);
        // The world map's own music, not the start scene's (which plays none).
        int music = Line("Music: \"menu_1\" starts"), map = Line("StartSceneLogic: Open scene: world map");
        // Line finds the first occurrence, so music that had already started before the map was
        // opened would fail here.
        Assert.True(music >= 0 && map >= 0 && music > map, $"music at line {music}, the map at {map}\n{R.Errors}");
        Assert.True(start.Run.NonZero > 10_000, $"only {start.Run.NonZero} of {start.Run.Bytes} bytes are not silence");
    }
}
