using Orrinet.Engine.Rendering;

namespace Orrinet.Desktop.Tests;

/// <summary>
/// A new player's first level in the real window: the lesson's frames followed by mouse clicks on the cells and
/// buttons they point at, to the lesson's end popup; then a won level with three stars and its safe.
/// </summary>
public class TutorialWindowTests(InstalledContent content) : IClassFixture<InstalledContent>
{
    // The board at its start: column 0 on the window's left edge.
    private static (int X, int Y) Cell(int x, int y) => LevelWindow.Pixel(x, y);

    private static string Log(string data) => Path.Combine(data, "logs", "game.log");

    private static void WaitForLog(string data, string line, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (File.Exists(Log(data)) && ReadShared(Log(data)).Contains(line, StringComparison.Ordinal)) return;
            Thread.Sleep(200);
        }
        Assert.Fail($"the log never said \"{line}\":\n{(File.Exists(Log(data)) ? ReadShared(Log(data)) : "(no log)")}");
    }

    private static bool Logged(string data, string line) => File.Exists(Log(data)) && ReadShared(Log(data)).Contains(line, StringComparison.Ordinal);

    /// <summary>Clicks <paramref name="clicks"/> in turn, again after a while, until the log says <paramref name="line"/>.</summary>
    private static void ClicksUntil(string window, string data, (int X, int Y)[] clicks, string line) =>
        LevelWindow.ClickUntil(window, clicks, () => Logged(data, line), $"the log saying \"{line}\"");

    private static string ReadShared(string path)
    {
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    private string FreshData(string name)
    {
        string data = Path.Combine(content.Folder, name);
        CopyDir(content.DataDir, data);
        return data;
    }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, Path.Combine(to, Path.GetFileName(d)));
    }

    [Fact]
    public void A_new_player_plays_the_first_level_through_its_lesson_with_clicks_to_the_lessons_end()
    {
        string data = FreshData("tutorial");
        var game = GameProcess.Start(["--data-dir", data, "--level", "milk_new_york_settings/level_01", "--lang", "en", "--seed", "5", "--quit-after", "120"]);
        try
        {
            string window = LevelWindow.Find();
            string shot = Path.Combine(content.Folder, "tutorial.png");

            // Frame 0, the welcome: its button under the bubble in the middle.
            WaitForLog(data, "Tutorial: frame 0 (message)");
            // The board is darkened around the help: a cell of the board is far darker than in play.
            LevelWindow.WaitFor(window, Path.Combine(content.Folder, "tutorial-0.png"), "the darkened board",
                s => LevelWindow.At(s, Cell(11, 7).X, Cell(11, 7).Y) is { B: < 150 });
            ClicksUntil(window, data, [(725, 482)], "Tutorial: frame 1 (move_start)");

            // The masked cell stays bright under its golden frame; its neighbour is dark.
            // (The cell's own light background, beside its ball, inside the frame.)
            static int Sum((int R, int G, int B) c) => c.R + c.G + c.B;
            static (int, int, int) Lit(Texture2D s) => LevelWindow.At(s, Cell(8, 6).X - 26, Cell(8, 6).Y - 32);
            static (int, int, int) Dark(Texture2D s) => LevelWindow.At(s, Cell(6, 5).X - 26, Cell(6, 5).Y - 32);
            var pick = LevelWindow.WaitFor(window, Path.Combine(content.Folder, "tutorial-1.png"), "the lit cell of the lesson's pick",
                s => Sum(Lit(s)) > Sum(Dark(s)) + 200);
            Assert.True(Sum(Lit(pick)) > Sum(Dark(pick)) + 200, $"lit {Lit(pick)} dark {Dark(pick)}");
            // A click on another ball is no lesson: the frame stays for as long as it is watched.
            LevelWindow.Click(window, Cell(9, 0));
            var watch = DateTime.UtcNow.AddSeconds(1);
            while (DateTime.UtcNow < watch)
            {
                Assert.False(Logged(data, "Tutorial: frame 2"), "a click on another ball moved the lesson on");
                Thread.Sleep(100);
            }
            ClicksUntil(window, data, [Cell(8, 6)], "Tutorial: frame 2");

            // The rest of the lesson: each frame, then the clicks it asks for.
            (string Frame, (int X, int Y)[] Clicks)[] steps =
            [
                ("2 (move_end)", [Cell(7, 1)]),
                ("3 (move)", [Cell(9, 0), Cell(7, 6)]),
                ("4 (select_buster)", [(1070, 32)]),   // the hammer: the second booster button of the top panel
                ("5 (move_start)", [Cell(5, 3)]),
                ("6 (message_backlight)", [(466, 313)]), // the corner screen's button under its bubble
                ("7 (move_cat_start)", [Cell(2, 3)]),
                ("8 (move_cat_end)", [Cell(8, 3)]),
            ];
            // A click the frame came too early for is made again once the next frame has not come.
            for (int i = 0; i < steps.Length; i++)
            {
                WaitForLog(data, "Tutorial: frame " + steps[i].Frame);
                ClicksUntil(window, data, steps[i].Clicks, i + 1 < steps.Length ? "Tutorial: frame " + steps[i + 1].Frame : "Tutorial: ended");
            }

            WaitForLog(data, "Level Complite milk");
            // The end popup's cream frame is up over the board.
            LevelWindow.WaitFor(window, shot, "the lesson's end popup", s => LevelWindow.Count(s, 300, 240, 980, 300, LevelWindow.Cream) > 8000);
            Assert.DoesNotContain("[error]", ReadShared(Log(data)));
        }
        finally
        {
            if (!game.Process.HasExited) game.Process.Kill(entireProcessTree: true);
            game.Finish(30);
        }
    }

    // A level where the cat only walks: three gold stars on its way to the milk.
    private const string ThreeStars = """
        {"size x": 12, "colors count": 3, "cat pos x": 2, "cat pos y": 3, "end pos x": 9, "end pos y": 3, "fish count max": 0,
         "init balls count": 0, "miss balls count": 0, "miss surprise count": 0, "coin 1": 10, "coin 2": 20, "coin 3": 30,
         "static items": [{"type": "star", "posX": 4, "posY": 3}, {"type": "star", "posX": 5, "posY": 3}, {"type": "star", "posX": 6, "posY": 3}]}
        """;

    [Fact]
    public void A_level_won_with_three_stars_shows_the_safe_whose_click_flies_the_prize_and_goes_on()
    {
        string data = FreshData("won");
        string level = Path.Combine(content.Folder, "three-stars.json");
        File.WriteAllText(level, ThreeStars);
        var log = new GameLog(data);
        var game = GameProcess.Start(["--data-dir", data, "--level", level, "--lang", "en", "--seed", "5", "--quit-after", "60"]);
        try
        {
            string window = LevelWindow.Find();
            LevelWindow.WaitForPlay(window, Path.Combine(content.Folder, "won-start.png"), log);
            // Over the stars first (they fly to their counter), then beside the milk; that tap is made again while
            // the cat still walks.
            LevelWindow.Click(window, Cell(7, 3));
            ClicksUntil(window, data, [Cell(8, 3)], "Level Complite milk");
            // The popup's frame is up and its middle star is gold.
            static bool Won(Texture2D s) => LevelWindow.Count(s, 300, 470, 980, 500, LevelWindow.Cream) > 6000 && LevelWindow.At(s, 640, 180) is { R: > 200, G: > 150, B: < 120 };
            var won = LevelWindow.WaitFor(window, Path.Combine(content.Folder, "won.png"), "the won popup with its gold middle star", Won);
            Assert.True(Won(won), LevelWindow.At(won, 640, 180).ToString());
            LevelWindow.Click(window, (640, 350));
            // 4.95 s after the click the next level starts by itself through the world map.
            log.WaitFor("Scene loaded: \"world map\"", 30);
        }
        finally
        {
            if (!game.Process.HasExited) game.Process.Kill(entireProcessTree: true);
            game.Finish(30);
        }
    }
}
