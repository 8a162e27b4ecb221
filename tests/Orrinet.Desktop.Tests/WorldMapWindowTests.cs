using System.Globalization;
using System.Text.Json.Nodes;

namespace Orrinet.Desktop.Tests;

/// <summary>
/// The world map in the real window: the start reaches it, a tap on the open point opens its popup, "play"
/// starts the level behind the curtain, and a win brings the player back to the map with the next point open.
/// </summary>
public class WorldMapWindowTests(InstalledContent content) : IClassFixture<InstalledContent>
{
    // The won popup's way on to the next level: a win without stars shows it in the middle of the button row.
    private static readonly (int X, int Y) WonNextLevel = (640, 606);

    // Point 1's stars below it, were there any.
    private static readonly (int X, int Y)[] Point1Stars = [(896, 486), (940, 496), (984, 486)];

    [Fact]
    public void A_won_level_returns_to_the_map_where_its_stars_show_and_the_next_point_is_open()
    {
        string dir = LevelResultWindowTests.DataFolderWith(content, "map", LevelResultWindowTests.NextToTheMilk);
        string shot = Path.Combine(content.Folder, "map.png");
        string log = Path.Combine(dir, "logs", "analytics.jsonl");
        var gameLog = new GameLog(dir);
        var game = GameProcess.Start(new[] { "--data-dir", dir, "--seed", "3", "--quit-after", "70", "--lang", "en" });
        try
        {
            string window = LevelWindow.Find();
            var map = LevelWindow.WaitFor(window, Path.Combine(content.Folder, "map-start.png"), "the world map", LevelWindow.IsMap);
            // Point 2 is closed: grey, not gold; point 1 has no stars yet.
            Assert.False(LevelWindow.IsGold(LevelWindow.At(map, LevelWindow.MapPoint2.X, LevelWindow.MapPoint2.Y)));
            Assert.DoesNotContain(Point1Stars, p => LevelWindow.IsGold(LevelWindow.At(map, p.X, p.Y)));

            LevelWindow.StartFirstLevelFromMap(window, shot);
            LevelWindow.PassCurtain(window, shot);
            LevelWindow.WaitForPlay(window, shot, gameLog);
            // The cat walks beside the milk; a tap while it still walks is made again.
            LevelWindow.ClickUntil(window, LevelWindow.Pixel(6, 3), () => LevelResultWindowTests.Ended(log), "the end of the level", every: 5);
            Assert.Contains("complete Classic", LevelResultWindowTests.Progression(File.ReadAllText(log)));

            // The won popup's buttons take taps after its count-up; "next level" goes back to the map, whose marker
            // walks on to point 2 and opens its popup.
            var back = new GameLog(dir);
            LevelWindow.ClickUntil(window, WonNextLevel, () => back.Text.Contains("Scene loaded: \"world map\"", StringComparison.Ordinal), "the way back to the map", seconds: 60);
            LevelWindow.WaitFor(window, shot, "the next point's popup", LevelWindow.IsMapPopup);
            LevelWindow.Click(window, LevelWindow.PopupClose);
            var after = LevelWindow.WaitFor(window, Path.Combine(content.Folder, "map-after-win.png"), "point 2 open",
                s => LevelWindow.IsGold(LevelWindow.At(s, LevelWindow.MapPoint2.X, LevelWindow.MapPoint2.Y)));
            // The win earned no star (the cat walked without a line), so point 1 shows none.
            Assert.DoesNotContain(Point1Stars, p => LevelWindow.IsGold(LevelWindow.At(after, p.X, p.Y)));
        }
        finally
        {
            game.Process.Kill(entireProcessTree: true);
        }
        game.Finish();
    }

    // Four levels won with 3, 2, 1 and 3 stars: the map opens on point 5, with point 4's three stars below it.
    private static readonly (int X, int Y)[] Point4Stars = [(334, 566), (378, 574), (422, 566)];
    private static readonly (int X, int Y) Point5 = (470, 350), Point6 = (730, 210), Marker = (496, 200);

    [Fact]
    public void The_map_opens_at_the_players_point_with_the_stars_of_won_levels_and_the_marker_and_a_tap_opens_the_popup()
    {
        string dir = LevelResultWindowTests.DataFolderWith(content, "stars", LevelResultWindowTests.NextToTheMilk);
        // A first start makes the profile; its progress is then replaced by four won levels.
        GameProcess.Run(new[] { "--data-dir", dir, "--quit-after", "6" });
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")))!.AsObject();
        var levels = new JsonArray();
        foreach (var (order, stars) in new[] { (1, 3), (2, 2), (3, 1), (4, 3) })
            levels.Add(new JsonObject { ["order"] = order.ToString(CultureInfo.InvariantCulture), ["UserProgresses"] = new JsonObject { ["stars"] = stars.ToString(CultureInfo.InvariantCulture), ["score"] = "500" } });
        prefs["game progress"] = new JsonArray(new JsonObject { ["name"] = "milk_new_york", ["Levels"] = levels }).ToJsonString();
        File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs.ToJsonString());
        File.Delete(Path.Combine(dir, "prefs.json.bak"));

        string shot = Path.Combine(content.Folder, "stars.png");
        var game = GameProcess.Start(new[] { "--data-dir", dir, "--quit-after", "40", "--lang", "ru" });
        try
        {
            string window = LevelWindow.Find();
            var map = LevelWindow.WaitFor(window, shot, "the map on point 5 with point 4's stars", s => LevelWindow.IsGold(LevelWindow.At(s, Point5.X, Point5.Y))
                && LevelWindow.GroundShown(s) && Point4Stars.All(p => LevelWindow.IsGold(LevelWindow.At(s, p.X, p.Y))));
            Assert.All(Point4Stars, p => Assert.True(LevelWindow.IsGold(LevelWindow.At(map, p.X, p.Y)), $"a gold star at {p}"));
            Assert.False(LevelWindow.IsGold(LevelWindow.At(map, Point6.X, Point6.Y)), "point 6 is closed");
            Assert.True(LevelWindow.At(map, Marker.X, Marker.Y) is { R: > 200, G: > 200, B: > 200 }, "the marker's picture above point 5");

            LevelWindow.Click(window, Point5);
            LevelWindow.WaitFor(window, shot, "the level popup", LevelWindow.IsMapPopup);
        }
        finally
        {
            game.Process.Kill(entireProcessTree: true);
        }
        game.Finish();
    }

    // The next ticket at the top of the map, and the fetch popup's suitcase.
    private static readonly (int X, int Y) Ticket = (1100, 60), TicketPress = (1130, 90), Suitcase = (560, 300);

    [Fact]
    public void A_finished_city_scrolled_to_its_top_shows_the_next_ticket_whose_press_offers_to_fetch_the_next_city()
    {
        string dir = LevelResultWindowTests.DataFolderWith(content, "ticket", LevelResultWindowTests.NextToTheMilk);
        GameProcess.Run(new[] { "--data-dir", dir, "--quit-after", "6" });
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")))!.AsObject();
        var levels = new JsonArray();
        for (int order = 1; order <= 15; order++)
            levels.Add(new JsonObject { ["order"] = order.ToString(CultureInfo.InvariantCulture), ["UserProgresses"] = new JsonObject { ["stars"] = "2", ["score"] = "500" } });
        prefs["game progress"] = new JsonArray(new JsonObject { ["name"] = "milk_new_york", ["Levels"] = levels }).ToJsonString();
        // The rate-us popup that fifteen levels bring was seen before: it must not cover the ticket.
        var settings = JsonNode.Parse(prefs["settings"]!.GetValue<string>())!;
        settings["details"]!["other"]!["popup rate us showed"] = "true";
        prefs["settings"] = settings.ToJsonString();
        prefs["settings backup"] = settings.ToJsonString();
        File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs.ToJsonString());
        File.Delete(Path.Combine(dir, "prefs.json.bak"));

        string shot = Path.Combine(content.Folder, "ticket.png");
        var game = GameProcess.Start(new[] { "--data-dir", dir, "--quit-after", "40", "--lang", "en" });
        try
        {
            string window = LevelWindow.Find();
            LevelWindow.WaitFor(window, shot, "the map", s => LevelWindow.At(s, 640, 360) is var g && g.G > g.R + 30);
            GameProcess.Tool("xdotool", "mousemove", "--window", window, "640", "360");
            for (int i = 0; i < 30; i++) GameProcess.Tool("xdotool", "click", "4");
            LevelWindow.WaitFor(window, shot, "the next ticket", s => LevelWindow.At(s, Ticket.X, Ticket.Y) is { R: < 150, G: > 170, B: > 220 });
            LevelWindow.Click(window, TicketPress);
            LevelWindow.WaitFor(window, shot, "the fetch popup", s => LevelWindow.At(s, Suitcase.X, Suitcase.Y) is { R: > 180 and < 220, G: > 110 and < 150, B: < 90 });
        }
        finally
        {
            game.Process.Kill(entireProcessTree: true);
        }
        game.Finish();
    }
}
