using Orrinet.Engine.Rendering;

namespace Orrinet.Desktop.Tests;

/// <summary>Moves on the board of the real program, by synthetic clicks, seen in screenshots of its window.</summary>
public class MoveWindowTests(InstalledContent content) : IClassFixture<InstalledContent>
{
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

    private string Shot(string name) => Path.Combine(content.Folder, name + ".png");

    [Fact]
    public void A_clicked_ball_walks_to_the_clicked_cell_and_the_window_shows_it_there()
    {
        string level = Path.Combine(content.Folder, "one-ball.json");
        File.WriteAllText(level, OneBall);
        var from = LevelWindow.Pixel(6, 6);
        var to = LevelWindow.Pixel(9, 1);
        var log = new GameLog(content.DataDir);
        var game = GameProcess.Start(new[] { "--data-dir", content.DataDir, "--level", level, "--seed", "3", "--quit-after", "60" });
        Texture2D before, after;
        try
        {
            string window = LevelWindow.Find();
            LevelWindow.WaitForPlay(window, Shot("waiting"), log);
            before = LevelWindow.Capture(window, Shot("before"));
            LevelWindow.Click(window, from);
            LevelWindow.Click(window, to);
            after = LevelWindow.WaitFor(window, Shot("after"), "the ball at the clicked cell", s => Reddish(s, to) && !Reddish(s, from), seconds: 10);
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
