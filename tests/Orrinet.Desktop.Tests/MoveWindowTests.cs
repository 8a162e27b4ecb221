using Orrinet.Engine.Rendering;

namespace Orrinet.Desktop.Tests;

/// <summary>Moves on the board of the real program, by synthetic clicks, seen in screenshots of its window.</summary>
public class MoveWindowTests(InstalledContent content) : IClassFixture<InstalledContent>
{
    // Cells are 173 units and the view is 1536 units high: at 720 pixels a cell is 81.09 pixels, the bottom row
    // lies on the window's bottom edge and, with the board at its start, column 0 on its left edge.
    private const double CellPixels = 720.0 * 173 / 1536;

    public static (int X, int Y) Pixel(int x, int y) => ((int)Math.Round((x + 0.5) * CellPixels), (int)Math.Round(720 - (y + 0.5) * CellPixels));

    // One red ball and nothing that could spawn after the move.
    private const string OneBall = """
        {"size x": 20, "colors count": 3, "init balls count": 0, "miss balls count": 0, "miss surprise count": 0,
         "cat pos x": 2, "cat pos y": 3, "end pos x": 17, "end pos y": 3, "fish count max": 0,
         "movable items": [{"type": "ball", "color": "gem1", "posX": 6, "posY": 6}]}
        """;

    private static bool Reddish(Texture2D shot, (int X, int Y) at)
    {
        // Beside the centre: a ball's marking sits in its middle.
        int i = (at.Y * shot.Width + at.X - 18) * 4;
        int r = shot.Pixels[i], g = shot.Pixels[i + 1], b = shot.Pixels[i + 2];
        return r > 180 && g < 140 && b < 140;
    }

    private static int Differing(Texture2D a, Texture2D b, (int X, int Y) centre, int half)
    {
        int n = 0;
        for (int y = centre.Y - half; y <= centre.Y + half; y++)
            for (int x = centre.X - half; x <= centre.X + half; x++)
            {
                int i = (y * a.Width + x) * 4;
                int d = Math.Abs(a.Pixels[i] - b.Pixels[i]) + Math.Abs(a.Pixels[i + 1] - b.Pixels[i + 1]) + Math.Abs(a.Pixels[i + 2] - b.Pixels[i + 2]);
                if (d > 60) n++;
            }
        return n;
    }

    private Texture2D Capture(string window, string name)
    {
        string file = Path.Combine(content.Folder, name + ".png");
        GameProcess.Tool("import", "-window", window, "PNG32:" + file);
        return Png.Load(file) ?? throw new InvalidDataException($"no picture in {file}");
    }

    [Fact]
    public void A_clicked_ball_walks_to_the_clicked_cell_and_the_window_shows_it_there()
    {
        string level = Path.Combine(content.Folder, "one-ball.json");
        File.WriteAllText(level, OneBall);
        var from = Pixel(6, 6);
        var to = Pixel(9, 1);
        var game = GameProcess.Start(new[] { "--data-dir", content.DataDir, "--level", level, "--seed", "3", "--quit-after", "60" });
        Texture2D before, after;
        try
        {
            string window = GameProcess.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Orrinet$").Split('\n')[0].Trim();
            // The level screen's booster buttons are white; the board slides in and play begins a few seconds later.
            var until = DateTime.UtcNow.AddSeconds(40);
            while (!(Capture(window, "waiting") is var s && s.Pixels[(60 * s.Width + 760) * 4] > 240 && s.Pixels[(60 * s.Width + 760) * 4 + 2] > 240))
            {
                Assert.True(DateTime.UtcNow < until, "the level screen never showed");
                Thread.Sleep(500);
            }
            Thread.Sleep(6000);
            before = Capture(window, "before");
            GameProcess.Tool("xdotool", "mousemove", "--window", window, from.X.ToString(), from.Y.ToString(), "click", "1");
            Thread.Sleep(400);
            GameProcess.Tool("xdotool", "mousemove", "--window", window, to.X.ToString(), to.Y.ToString(), "click", "1");
            Thread.Sleep(2000);
            after = Capture(window, "after");
        }
        catch
        {
            game.Process.Kill(entireProcessTree: true);
            throw;
        }
        // Everything needed is on the pictures; the game is not left running to its quit time.
        game.Process.Kill(entireProcessTree: true);
        var r = game.Finish();
        Assert.DoesNotContain("[error]", r.Errors);

        Assert.True(Reddish(before, from), "the red ball is not where the level puts it");
        Assert.False(Reddish(before, to), "the target cell is not empty before the move");
        Assert.False(Reddish(after, from), "the ball is still where it started");
        Assert.True(Reddish(after, to), "the ball did not arrive where it was sent");
        Assert.True(Differing(before, after, from, 25) > 400);
        Assert.True(Differing(before, after, to, 25) > 400);
    }
}
