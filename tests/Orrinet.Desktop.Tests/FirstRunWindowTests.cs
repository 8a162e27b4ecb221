using System.Globalization;
using Orrinet.ContentServer;
using Orrinet.Engine.Rendering;

namespace Orrinet.Desktop.Tests;

/// <summary>
/// A new player's first start in the real window, from an empty data folder against the real content server over
/// HTTP, as a player's game starts: the splash downloads the
/// base content under its bar, the cat choice opens, a click on the cat starts the first level. The next start
/// goes to the world map without the splash; with the preference file and its backup gone, the start downloads
/// again and leaves the splash.
/// </summary>
public class FirstRunWindowTests(InstalledContent content) : IClassFixture<InstalledContent>
{
    private static bool CardShown(Texture2D shot) => ContentWindow.CardShown(shot);

    // The cat card's name plate (#f2b27a) in the middle of the row.
    private static bool CatChoiceShown(Texture2D shot) => LevelWindow.At(shot, 560, 555) is { R: > 225, G: > 160 and < 195, B: > 100 and < 145 };

    private static string Log(string data) => File.ReadAllText(Path.Combine(data, "logs", "game.log"));

    private static GameProcess.Running Start(string data, string server, string lang, int quitAfter) =>
        GameProcess.Start(["--content", server, "--data-dir", data, "--lang", lang, "--quit-after", quitAfter.ToString(CultureInfo.InvariantCulture)]);

    private static void Stop(GameProcess.Running game)
    {
        try { game.Process.Kill(); } catch (InvalidOperationException) { }
        game.Process.WaitForExit();
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ru")]
    public async Task A_fresh_data_folder_downloads_through_the_splash_then_the_cat_choice_starts_the_first_level(string lang)
    {
        // Nothing in the data folder: the game's own bundles (terms, board templates, menu music) ship beside it.
        string data = GameProcess.TempDir("first-run");
        await using var server = await ContentServerHost.StartAsync(Path.Combine(content.Folder, "out", "server"));
        // One slow archive keeps the splash up long enough to be seen.
        server.Faults.Add(new Fault(FaultKind.Trickle, "music.zip") { BytesPerSecond = 200_000 });
        string shots = content.Folder;
        try
        {
            var log = new GameLog(data);
            var game = Start(data, server.BaseAddress, lang, 90);
            try
            {
                string window = LevelWindow.Find();
                string splash = Path.Combine(shots, $"first-run-{lang}-splash.png");
                string choice = Path.Combine(shots, $"first-run-{lang}-choice.png");
                string level = Path.Combine(shots, $"first-run-{lang}-level.png");
                LevelWindow.WaitFor(window, splash, "the splash with the download card", CardShown);
                LevelWindow.WaitFor(window, choice, "the cat choice", CatChoiceShown, seconds: 60);
                LevelWindow.ClickUntil(window, (640, 400), level, "the cat choice taking the tap", s => !CatChoiceShown(s));
                LevelWindow.WaitForPlay(window, level, log);
                foreach (var f in new[] { splash, choice, level }) File.Copy(f, Path.Combine(Path.GetTempPath(), "orrinet-" + Path.GetFileName(f)), true);
            }
            finally { Stop(game); }
            string first = Log(data);
            Assert.Contains("all commands for zero collected", first);
            Assert.Contains("DLC ZERO Uploaded", first);
            Assert.Contains("Scene loaded: \"choose cat\"", first);
            Assert.Contains("Scene loaded: \"game play\"", first);
            Assert.DoesNotContain("No interface terms were found", first);
            Assert.DoesNotContain("Built-in content:", first);

            // The next start has everything: the silent check and the world map, no splash.
            server.Faults.Clear();
            var second = GameProcess.Run(["--content", server.BaseAddress, "--data-dir", data, "--lang", lang, "--quit-after", "5"]);
            Assert.True(second.ExitCode == 0, second.ToString());
            Assert.Contains("CheckSilent", second.Errors);
            Assert.Contains("Scene loaded: \"world map\"", second.Errors);
            Assert.DoesNotContain("Scene loaded: \"splash screen\"", second.Errors);

            // The preferences and their backup are gone: the start downloads what it needs again and leaves the splash.
            File.Delete(Path.Combine(data, "prefs.json"));
            File.Delete(Path.Combine(data, "prefs.json.bak"));
            var third = GameProcess.Run(["--content", server.BaseAddress, "--data-dir", data, "--lang", lang, "--quit-after", "12"]);
            Assert.True(third.ExitCode == 0, third.ToString());
            Assert.Contains("Scene loaded: \"splash screen\"", third.Errors);
            Assert.Contains("DLC ZERO Uploaded", third.Errors);
            Assert.Contains("SplashScreenLogic. OpenNextScene", third.Errors);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void A_content_server_that_is_down_shows_the_problem_card_instead_of_a_frozen_splash()
    {
        string data = GameProcess.TempDir("first-run-down");
        ContentWindow.CopyBuiltIn(content, data);
        try
        {
            // Nothing listens on this port.
            var game = Start(data, "http://127.0.0.1:9", "en", 60);
            try
            {
                string window = LevelWindow.Find();
                string shot = Path.Combine(Path.GetTempPath(), "orrinet-first-run-down.png");
                // The green retry button on the card.
                LevelWindow.WaitFor(window, shot, "the problem card with its retry button", s =>
                    LevelWindow.At(s, 530, 452) is var p && p.G > 140 && p.G > p.R + 40 && p.G > p.B + 30);
            }
            finally { Stop(game); }
            Assert.Contains("Check DLC zero error", Log(data));
        }
        finally { Directory.Delete(data, true); }
    }
}

/// <summary>What the content windows' tests share: the game's own bundles for a fresh data folder, and the download card.</summary>
public static class ContentWindow
{
    /// <summary>Copies the built-in bundles the fixture installed into <paramref name="data"/>, which has nothing else yet.</summary>
    public static void CopyBuiltIn(InstalledContent content, string data)
    {
        string builtin = Path.Combine(content.DataDir, "dlc", "builtin");
        Directory.CreateDirectory(Path.Combine(data, "dlc", "builtin"));
        foreach (string file in Directory.GetFiles(builtin)) File.Copy(file, Path.Combine(data, "dlc", "builtin", Path.GetFileName(file)));
    }

    /// <summary>The download card's cream (#fff3df) below its bar.</summary>
    public static bool CardShown(Texture2D shot) => LevelWindow.At(shot, 640, 440) is { R: > 240, G: > 230, B: > 205 and < 235 };
}
