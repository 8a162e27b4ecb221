using System.Globalization;
using System.Text.Json.Nodes;
using Orrinet.Engine.Rendering;

namespace Orrinet.Desktop.Tests;

/// <summary>
/// What a player bought and spent survives closing the game: a store purchase on the map, the energy a level
/// takes and a hammer used on its board, then the window's close message or SIGTERM; the next start has them.
/// </summary>
public class CloseWindowTests(InstalledContent content) : IClassFixture<InstalledContent>
{
    // One ball for the hammer, the cat far from its milk.
    private const string OneBall = """
        {"size x": 16, "colors count": 3, "init balls count": 0, "miss balls count": 0, "miss surprise count": 0,
         "cat pos x": 2, "cat pos y": 3, "end pos x": 13, "end pos y": 3, "fish count max": 0,
         "coin 1": 100, "coin 2": 200, "coin 3": 300,
         "movable items": [{"type": "ball", "color": "gem1", "posX": 8, "posY": 5}]}
        """;

    private static readonly (int X, int Y) StoreButton = (1130, 657), HammersTab = (827, 178), FiveHammers = (340, 480),
        StoreClose = (1040, 108), HammerBooster = (1071, 35);

    // The store's cream panel with its tab row, and its first offer's white tile once a booster tab is open.
    private static bool StoreShown(Texture2D s) => LevelWindow.Count(s, 300, 220, 980, 380, LevelWindow.Cream) > 50_000;
    private static bool OffersShown(Texture2D s) => LevelWindow.At(s, 250, 420) is { R: > 250, G: > 250, B: > 250 };

    private static JsonNode Currency(string dir)
    {
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")))!;
        return JsonNode.Parse((string)prefs["settings"]!)!["currency"]!;
    }

    private static int Count(JsonNode currency, string key) => int.Parse((string)currency[key]!, CultureInfo.InvariantCulture);

    [Theory]
    [InlineData("close")]
    [InlineData("sigterm")]
    public void A_purchase_the_energy_of_a_level_and_a_used_hammer_survive_closing_the_game(string how)
    {
        string dir = LevelResultWindowTests.DataFolderWith(content, "closing-" + how, OneBall);
        // A first start makes the profile; its balances are what the second one starts from.
        Assert.Equal(0, GameProcess.Run(new[] { "--data-dir", dir, "--quit-after", "6" }).ExitCode);
        var before = Currency(dir);
        string shot = Path.Combine(Path.GetTempPath(), $"orrinet-closing-{how}.png");
        var log = new GameLog(dir);
        var game = GameProcess.Start(new[] { "--data-dir", dir, "--seed", "3", "--quit-after", "120", "--lang", "en" });
        try
        {
            string window = LevelWindow.Find(game.Process);
            LevelWindow.WaitFor(window, shot, "the world map", LevelWindow.IsMap);
            LevelWindow.Click(window, StoreButton);
            LevelWindow.WaitFor(window, shot, "the store", StoreShown);
            LevelWindow.Click(window, HammersTab);
            LevelWindow.WaitFor(window, shot, "the hammer offers", OffersShown);
            LevelWindow.Click(window, FiveHammers);
            LevelWindow.Click(window, StoreClose);

            LevelWindow.StartFirstLevelFromMap(window, shot);
            LevelWindow.PassCurtain(window, shot);
            LevelWindow.WaitForPlay(window, shot, log);
            var ball = LevelWindow.Pixel(8, 5);
            LevelWindow.Click(window, HammerBooster);
            LevelWindow.Click(window, ball);
            // The struck ball is gone: its cell shows the board's own pale blue again.
            LevelWindow.WaitFor(window, shot, "the ball struck away", s => LevelWindow.At(s, ball.X, ball.Y) is { R: > 200, G: > 220, B: > 235 }, seconds: 10);

            // One close message, as one click on the window's close button.
            if (how == "close") X11Close.Send(window);
            else GameProcess.Tool("kill", "-TERM", game.Process.Id.ToString(CultureInfo.InvariantCulture));
            Assert.True(game.Process.WaitForExit(20_000), "the game did not end after being asked to close:\n" + log.Text[^Math.Min(3000, log.Text.Length)..]);
        }
        catch
        {
            game.Process.Kill(entireProcessTree: true);
            throw;
        }
        var closed = game.Finish();
        Assert.True(closed.ExitCode == 0, closed.ToString());

        var after = Currency(dir);
        Assert.Equal(Count(before, "coin_count") - 25, Count(after, "coin_count"));
        Assert.Equal(Count(before, "hammer_count") + 5 - 1, Count(after, "hammer_count"));
        Assert.True(Count(after, "energy_count") < Count(before, "energy_count"), $"the level's energy was paid: {after.ToJsonString()}");
        Assert.Contains(how == "close" ? "Preferences written: the window closed" : "Preferences written: SIGTERM arrived", log.Text);

        // The next start reads them back: its map's counters and, on closing, the same balances.
        var next = GameProcess.Start(new[] { "--data-dir", dir, "--quit-after", "30", "--lang", "en" });
        try
        {
            string window = LevelWindow.Find(next.Process);
            LevelWindow.WaitFor(window, Path.Combine(Path.GetTempPath(), $"orrinet-closing-{how}-next.png"), "the world map", LevelWindow.IsMap);
            X11Close.Send(window);
            Assert.True(next.Process.WaitForExit(20_000), "the game did not end after its close message");
        }
        catch
        {
            next.Process.Kill(entireProcessTree: true);
            throw;
        }
        Assert.Equal(0, next.Finish().ExitCode);
        Assert.Equal(after.ToJsonString(), Currency(dir).ToJsonString());
    }
}
