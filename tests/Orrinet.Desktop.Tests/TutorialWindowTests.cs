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
            Thread.Sleep(600);
            var welcome = LevelWindow.Capture(window, Path.Combine(content.Folder, "tutorial-0.png"));
            // The board is darkened around the help: a cell of the board is far darker than in play.
            Assert.True(LevelWindow.At(welcome, Cell(11, 7).X, Cell(11, 7).Y) is { B: < 150 });
            LevelWindow.Click(window, (725, 482));

            WaitForLog(data, "Tutorial: frame 1 (move_start)");
            Thread.Sleep(500);
            var pick = LevelWindow.Capture(window, Path.Combine(content.Folder, "tutorial-1.png"));
            // The masked cell stays bright under its golden frame; its neighbour is dark.
            // (The cell's own light background, beside its ball, inside the frame.)
            var lit = LevelWindow.At(pick, Cell(8, 6).X - 26, Cell(8, 6).Y - 32);
            var dark = LevelWindow.At(pick, Cell(6, 5).X - 26, Cell(6, 5).Y - 32);
            Assert.True(lit.R + lit.G + lit.B > dark.R + dark.G + dark.B + 200, $"lit {lit} dark {dark}");
            // A click on another ball is no lesson: the frame stays.
            LevelWindow.Click(window, Cell(9, 0));
            Thread.Sleep(500);
            Assert.DoesNotContain("Tutorial: frame 2", ReadShared(Log(data)));
            LevelWindow.Click(window, Cell(8, 6));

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
            foreach (var (frame, clicks) in steps)
            {
                WaitForLog(data, "Tutorial: frame " + frame);
                Thread.Sleep(500);
                foreach (var at in clicks) LevelWindow.Click(window, at);
            }

            WaitForLog(data, "Tutorial: ended");
            WaitForLog(data, "Level Complite milk");
            Thread.Sleep(1500);
            var end = LevelWindow.Capture(window, shot);
            // The end popup's cream frame is up over the board.
            Assert.True(LevelWindow.Count(end, 300, 240, 980, 300, LevelWindow.Cream) > 8000);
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
        var game = GameProcess.Start(["--data-dir", data, "--level", level, "--lang", "en", "--seed", "5", "--quit-after", "60"]);
        try
        {
            string window = LevelWindow.Find();
            LevelWindow.WaitForPlay(window, Path.Combine(content.Folder, "won-start.png"));
            // Over the stars first (they fly to their counter), then beside the milk.
            LevelWindow.Click(window, Cell(7, 3));
            Thread.Sleep(3500);
            LevelWindow.Click(window, Cell(8, 3));
            WaitForLog(data, "Level Complite milk");
            Thread.Sleep(2500);
            var won = LevelWindow.Capture(window, Path.Combine(content.Folder, "won.png"));
            // The popup's frame is up and its middle star is gold.
            Assert.True(LevelWindow.Count(won, 300, 470, 980, 500, LevelWindow.Cream) > 6000);
            Assert.True(LevelWindow.At(won, 640, 180) is { R: > 200, G: > 150, B: < 120 }, LevelWindow.At(won, 640, 180).ToString());
            LevelWindow.Click(window, (640, 350));
            Thread.Sleep(1500);
            LevelWindow.Capture(window, Path.Combine(content.Folder, "won-flight.png"));
            // 4.95 s after the click the next level starts by itself through the world map.
            WaitForLog(data, "Scene loaded: \"world map\"", 10);
        }
        finally
        {
            if (!game.Process.HasExited) game.Process.Kill(entireProcessTree: true);
            game.Finish(30);
        }
    }
}
