using System.Globalization;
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
        // Beside the centre: a ball's marking sits in its middle. Balls scale with the window's height.
        int i = (at.Y * shot.Width + at.X - 18 * shot.Height / 720) * 4;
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

    /// <summary>
    /// Plays <paramref name="layout"/> in the real window: once play has begun, <paramref name="prepare"/> runs,
    /// then a click on <paramref name="from"/> and one on <paramref name="to"/>; the pictures before and after.
    /// </summary>
    private (Texture2D Before, Texture2D After) ClickMove(string name, string layout, (int X, int Y) from, (int X, int Y) to, Action<string>? prepare = null)
    {
        string level = Path.Combine(content.Folder, name + ".json");
        File.WriteAllText(level, layout);
        var log = new GameLog(content.DataDir);
        var game = GameProcess.Start(new[] { "--data-dir", content.DataDir, "--level", level, "--seed", "3", "--quit-after", "60" });
        Texture2D before, after;
        try
        {
            string window = LevelWindow.Find();
            LevelWindow.WaitForPlay(window, Shot(name + "-waiting"), log);
            prepare?.Invoke(window);
            before = LevelWindow.WaitFor(window, Shot(name + "-before"), "the ball where the level puts it", s => Reddish(s, from) && !Reddish(s, to));
            LevelWindow.Click(window, from);
            LevelWindow.Click(window, to);
            after = LevelWindow.WaitFor(window, Shot(name + "-after"), "the ball at the clicked cell", s => Reddish(s, to) && !Reddish(s, from), seconds: 10);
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
        return (before, after);
    }

    [Fact]
    public void A_clicked_ball_walks_to_the_clicked_cell_and_the_window_shows_it_there()
    {
        var from = LevelWindow.Pixel(6, 6);
        var to = LevelWindow.Pixel(9, 1);
        var (before, after) = ClickMove("one-ball", OneBall, from, to);

        Assert.True(Reddish(before, from), "the red ball is not where the level puts it");
        Assert.False(Reddish(before, to), "the target cell is not empty before the move");
        Assert.False(Reddish(after, from), "the ball is still where it started");
        Assert.True(Reddish(after, to), "the ball did not arrive where it was sent");
        Assert.True(Differing(before, after, from, 25) > 400);
        Assert.True(Differing(before, after, to, 25) > 400);
    }

    [Fact]
    public void After_the_window_is_resized_low_and_wide_the_top_row_clears_the_panel_and_a_tap_finds_its_cell()
    {
        const int height = 400;
        var from = LevelWindow.Pixel(6, 7, height);
        var to = LevelWindow.Pixel(9, 1, height);
        var (before, after) = ClickMove("top-ball", OneBall.Replace("\"posY\": 6", "\"posY\": 7"), from, to, window =>
        {
            GameProcess.Tool("xdotool", "windowsize", "--sync", window, "1280", height.ToString(CultureInfo.InvariantCulture));
            LevelWindow.WaitFor(window, Shot("resize-low"), "the resized board", s => s.Height == height && Reddish(s, from), 20);
        });

        // The band above the top row is 152 of the view's 1536 units: the panel ends above the row's cells.
        int rowTop = (int)Math.Ceiling(height - 8 * (height * 173.0 / 1536));
        var cellTop = LevelWindow.At(before, from.X, rowTop + 3);
        Assert.True(cellTop is { R: > 170, G: > 170, B: > 170 }, $"the top row is under the panel: {cellTop} at {from.X}, {rowTop + 3}");
        // The board starts at the window's left edge: column 0 is a board cell, not background.
        var left = LevelWindow.At(before, 4, LevelWindow.Pixel(0, 0, height).Y);
        Assert.True(left is { R: > 200, G: > 200, B: > 220 }, $"no board at the left edge: {left}");
        Assert.False(Reddish(after, from), "the ball is still where it started");
        Assert.True(Reddish(after, to), "the tap after the resize did not send the ball to its cell");
    }
}
