/*
 * Checks that the real game draws a level's board correctly, by starting it as a process and
 * reading the pixels of its window. A fixture first runs the content builder to fill a data
 * folder, which the tests of a class then share. Each picture comes from a separate run: the game
 * starts on a level, the log tells when play begins, the window is captured until it passes a
 * check, and the process is killed. The tests then compare colours at cell positions, or count
 * pixels against a run on an empty board.
 */
using System.Diagnostics;
using Orrinet.Engine.Rendering;

namespace Orrinet.Desktop.Tests;

/// <summary>The content built and installed once into a data folder of its own, as <c>./run</c> does it.</summary>
public sealed class InstalledContent : IDisposable
{
    /// <summary>
    /// Needs the builder's Release output on disk. A failed assertion here fails the tests of the
    /// class that uses the fixture, because xUnit cannot create it.
    /// </summary>
    public InstalledContent()
    {
        Folder = GameProcess.TempDir("level-window");
        string builder = Path.Combine(GameProcess.RepoRoot, "content", "Orrinet.ContentBuilder", "bin", "Release", "net10.0", "Orrinet.ContentBuilder.dll");
        Assert.True(File.Exists(builder), $"{builder} is missing: build the solution in Release first");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { builder, "--out", Path.Combine(Folder, "out"), "--install", DataDir, "--quiet" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Errors are drained in the background while the next line blocks on standard output; read
        // one after the other, a full error pipe could stall the builder and this wait with it.
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, errors.Result);
    }

    public string Folder { get; }
    public string DataDir => Path.Combine(Folder, "data");

    /// <summary>
    /// Takes the data folder, pictures and written level files too, as they all lie under this
    /// folder.
    /// </summary>
    public void Dispose() => Directory.Delete(Folder, true);
}

public class LevelWindowTests(InstalledContent content) : IClassFixture<InstalledContent>
{
    // The same board as level 3 of the first location (its size, its cat, its milk) with nothing else on it.
    private const string EmptyBoard = """
        {"size x": 20, "colors count": 3, "cat pos x": 2, "cat pos y": 3, "end pos x": 17, "end pos y": 3, "fish count max": 0}
        """;

    /// <summary>The window once play has begun on <paramref name="level"/>, as the game's log says, and it shows <paramref name="ready"/>.</summary>
    private Texture2D Shot(string level, string name, string what, Func<Texture2D, bool> ready)
    {
        string shot = Path.Combine(content.Folder, name + ".png");
        // Made before the game starts, because it remembers the log's present length: a "play
        // begins" line from an earlier run in the same data folder must not count.
        var log = new GameLog(content.DataDir);
        var game = GameProcess.Start(new[] { "--data-dir", content.DataDir, "--level", level, "--seed", "3", "--quit-after", "60" });
        Texture2D picture;
        try
        {
            string window = LevelWindow.Find();
            LevelWindow.WaitForPlay(window, shot, log);
            picture = LevelWindow.WaitFor(window, shot, what, ready);
        }
        finally { game.Process.Kill(entireProcessTree: true); }
        // Reached only when both waits succeeded; otherwise their exception passes on after the
        // kill.
        var r = game.Finish();
        Assert.DoesNotContain("[error]", r.Errors);
        return picture;
    }

    // One ball of each of four colours, each in a cell of its own; no ball arrives at the start.
    private const string FourBalls = """
        {"size x": 20, "colors count": 4, "init balls count": 0, "miss balls count": 0, "miss surprise count": 0,
         "cat pos x": 2, "cat pos y": 3, "end pos x": 17, "end pos y": 3, "fish count max": 0,
         "movable items": [{"type": "ball", "color": "gem1", "posX": 5, "posY": 6}, {"type": "ball", "color": "gem2", "posX": 8, "posY": 1},
                           {"type": "ball", "color": "gem3", "posX": 11, "posY": 5}, {"type": "ball", "color": "gem4", "posX": 13, "posY": 0}]}
        """;

    [Fact]
    public void Each_ball_is_drawn_in_the_cell_the_level_puts_it_and_the_other_cells_are_empty()
    {
        string file = Path.Combine(content.Folder, "four.json");
        File.WriteAllText(file, FourBalls);
        // Beside the centre of the cell: a ball's marking sits in its middle.
        static (int R, int G, int B) At(Texture2D shot, int x, int y)
        {
            var (px, py) = LevelWindow.Pixel(x, y);
            // A cell is about 81 pixels wide, so 18 left of its centre is still inside it: cell
            // (5, 6) has its centre at (446, 193) and is read at (428, 193).
            return LevelWindow.At(shot, px - 18, py);
        }
        static bool Near((int R, int G, int B) c, (int R, int G, int B) want) =>
            Math.Abs(c.R - want.R) < 30 && Math.Abs(c.G - want.G) < 30 && Math.Abs(c.B - want.B) < 30;
        (int X, int Y, (int, int, int) Colour, string Name)[] balls =
        [
            (5, 6, (242, 109, 95), "red"), (8, 1, (74, 143, 224), "blue"), (11, 5, (79, 179, 107), "green"), (13, 0, (255, 216, 77), "yellow"),
        ];
        var shot = Shot(file, "four", "the four balls", s => balls.All(b => Near(At(s, b.X, b.Y), b.Colour)));
        foreach (var (x, y, colour, name) in balls)
            Assert.True(Near(At(shot, x, y), colour), $"cell ({x}, {y}) shows {At(shot, x, y)}, not the {name} ball");
        var empty = (223, 241, 255);
        // Columns 3 to 14 lie fully in view and clear of the cat's column 2; column 15 would run
        // past the right edge, from 1216 to 1297.
        for (int x = 3; x < 15; x++)
            for (int y = 0; y < 8; y++)
                if (!balls.Any(b => (b.X, b.Y) == (x, y)))
                    Assert.True(Near(At(shot, x, y), empty), $"cell ({x}, {y}) shows {At(shot, x, y)}, not an empty cell");
    }

    [Fact]
    public void A_level_of_the_packs_is_drawn_in_the_window_and_differs_from_its_empty_board()
    {
        var level = Shot("milk_new_york_settings/level_03", "level", "the level's cells", CellsCover);
        string emptyFile = Path.Combine(content.Folder, "empty.json");
        File.WriteAllText(emptyFile, EmptyBoard);
        var empty = Shot(emptyFile, "empty", "the empty board's cells", CellsCover);
        Assert.Equal((1280, 720), (level.Width, level.Height));

        var colours = new HashSet<int>();
        int cellLike = 0, differing = 0, n = level.Pixels.Length / 4;
        for (int i = 0; i < n; i++)
        {
            int r = level.Pixels[i * 4], g = level.Pixels[i * 4 + 1], b = level.Pixels[i * 4 + 2];
            // Keeps the top four bits of each channel, so slight shading does not count as new
            // colours: (223, 241, 255) becomes 0xDFF.
            colours.Add((r >> 4) << 8 | (g >> 4) << 4 | b >> 4);
            if (CellLike(r, g, b)) cellLike++;
            // Summed over the channels: an empty cell against the red ball's (242, 109, 95) gives
            // 19 + 132 + 160 = 311, far above 60.
            int d = Math.Abs(r - empty.Pixels[i * 4]) + Math.Abs(g - empty.Pixels[i * 4 + 1]) + Math.Abs(b - empty.Pixels[i * 4 + 2]);
            if (d > 60) differing++;
        }
        Assert.True(colours.Count >= 20, $"only {colours.Count} colours: the picture is close to blank");
        Assert.True(cellLike > n / 3, $"cells cover {cellLike * 100 / n}% of the window");
        Assert.True(differing > n / 50, $"only {differing} pixels differ from the empty board");
    }

    // The gem cells' light blue.
    private static bool CellLike(int r, int g, int b) => Math.Abs(r - 0xdf) < 16 && Math.Abs(g - 0xf1) < 16 && b > 0xf0;

    /// <summary>The board is in: its cells cover a third of the window.</summary>
    private static bool CellsCover(Texture2D s)
    {
        int n = s.Pixels.Length / 4, cells = 0;
        for (int i = 0; i < n; i++)
            if (CellLike(s.Pixels[i * 4], s.Pixels[i * 4 + 1], s.Pixels[i * 4 + 2])) cells++;
        // At 1280 by 720 this asks for more than 307,200 of 921,600 pixels.
        return cells > n / 3;
    }
}
