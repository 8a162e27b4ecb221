using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using Orrinet.Engine.Rendering;

namespace Orrinet.Desktop.Tests;

/// <summary>
/// A milk level started from the world map's first point, won and lost in the real window. The first level of the
/// installed level pack is replaced by a small board made for the purpose; everything else is the real game.
/// </summary>
public class LevelResultWindowTests(InstalledContent content) : IClassFixture<InstalledContent>
{
    private const string LevelPack = "dlc/milk_settings/milk_new_york_settings";

    // The cat two steps from its milk, nothing else on the board.
    public const string NextToTheMilk = """
        {"size x": 16, "colors count": 3, "init balls count": 0, "miss balls count": 0, "miss surprise count": 0,
         "cat pos x": 2, "cat pos y": 3, "end pos x": 6, "end pos y": 3, "fish count max": 0,
         "coin 1": 100, "coin 2": 200, "coin 3": 300}
        """;

    private const int HoleX = 9, HoleY = 0;

    // Every cell but one holds a ball, and no two neighbours share a colour, so no move can make a line.
    private static string FullBoard()
    {
        var items = new JsonArray();
        for (int x = 0; x < 16; x++)
            for (int y = 0; y < 8; y++)
            {
                bool cat = x is 1 or 2 && y is 3 or 4, milk = x is 13 or 14 && y is 3 or 4;
                if (cat || milk || (x, y) == (HoleX, HoleY)) continue;
                items.Add(new JsonObject { ["type"] = "ball", ["color"] = "gem" + ((x + 2 * y) % 4 + 1), ["posX"] = x, ["posY"] = y });
            }
        var level = JsonNode.Parse("""
            {"size x": 16, "colors count": 4, "init balls count": 0, "miss balls count": 3, "miss surprise count": 0,
             "cat pos x": 2, "cat pos y": 3, "end pos x": 13, "end pos y": 3, "fish count max": 0,
             "coin 1": 100, "coin 2": 200, "coin 3": 300}
            """)!.AsObject();
        level["movable items"] = items;
        return level.ToJsonString();
    }

    /// <summary>A data folder of its own whose first milk level is <paramref name="level"/>.</summary>
    public static string DataFolderWith(InstalledContent content, string name, string level)
    {
        string dir = Path.Combine(content.Folder, name);
        Copy(content.DataDir, dir);
        using var zip = ZipFile.Open(Path.Combine(dir, LevelPack), ZipArchiveMode.Update);
        var entry = zip.Entries.Single(e => e.FullName.StartsWith("text/level_01-", StringComparison.Ordinal));
        string file = entry.FullName;
        entry.Delete();
        using var writer = new StreamWriter(zip.CreateEntry(file).Open(), new UTF8Encoding(false));
        writer.Write(level);
        return dir;
    }

    private static void Copy(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    private string Shot => Path.Combine(content.Folder, "capture.png");

    /// <summary>
    /// Chooses level 1 on the world map, waits for play to begin, plays <paramref name="moves"/>, waits for the
    /// level to end and for the window to show <paramref name="what"/>; the analytics log.
    /// </summary>
    private string Play(string dataDir, string what, Func<Texture2D, bool> shows, params (int X, int Y)[][] moves)
    {
        var log = new GameLog(dataDir);
        var game = GameProcess.Start(new[] { "--data-dir", dataDir, "--seed", "3", "--quit-after", "45" });
        string analytics = Path.Combine(dataDir, "logs", "analytics.jsonl");
        try
        {
            string window = LevelWindow.Find();
            LevelWindow.StartFirstLevelFromMap(window, Shot);
            LevelWindow.PassCurtain(window, Shot);
            LevelWindow.WaitForPlay(window, Shot, log);
            foreach (var tap in moves.SelectMany(m => m)) LevelWindow.Click(window, tap);
            LevelWindow.Until(() => Ended(analytics), "the end of the level");
            LevelWindow.WaitFor(window, Shot, what, shows, seconds: 15);
        }
        catch
        {
            game.Process.Kill(entireProcessTree: true);
            throw;
        }
        game.Process.Kill(entireProcessTree: true);
        game.Finish();
        return File.ReadAllText(analytics);
    }

    public static bool Ended(string log)
    {
        try
        {
            return File.Exists(log) && Progression(File.ReadAllText(log)).Any(p => !p.StartsWith("start ", StringComparison.Ordinal));
        }
        catch (System.Text.Json.JsonException)
        {
            // A line caught half written: not ended yet as far as can be told.
            return false;
        }
    }

    public static string[] Progression(string log) =>
        log.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonNode.Parse(l)!)
            .Where(n => (string?)n["kind"] == "progression")
            .Select(n => $"{n["status"]} {n["progression"]![0]}")
            .ToArray();

    private static bool Near(Texture2D s, int x, int y, (int R, int G, int B) want) =>
        LevelWindow.At(s, x, y) is var (r, g, b) && Math.Abs(r - want.R) < 14 && Math.Abs(g - want.G) < 14 && Math.Abs(b - want.B) < 14;

    private static readonly (int, int, int) Cream = (255, 246, 230), Blue = (74, 143, 224), Green = (79, 179, 107), Ribbon = (229, 102, 96);

    // The won popup: a tall cream panel under the level's red ribbon, its buttons along the foot: try again, next level (green), map.
    private static bool WonPopup(Texture2D s) =>
        Near(s, 270, 80, Cream) && Near(s, 1000, 620, Cream) && Near(s, 640, 100, Ribbon)
        && Near(s, 320, 605, Blue) && Near(s, 560, 605, Green) && Near(s, 820, 605, Blue);

    // The final popup: a lower cream panel with no ribbon, its buttons higher up: try again (green), skip level, map.
    private static bool LostPopup(Texture2D s) =>
        Near(s, 300, 140, Cream) && Near(s, 1000, 580, Cream) && !Near(s, 270, 80, Cream) && !Near(s, 640, 100, Ribbon)
        && Near(s, 320, 500, Green) && Near(s, 560, 500, Blue) && Near(s, 820, 500, Blue);

    [Fact]
    public void The_cat_reaching_its_milk_wins_the_level_started_from_the_map()
    {
        string dir = DataFolderWith(content, "won", NextToTheMilk);
        var log = Play(dir, "the won popup", WonPopup, [LevelWindow.Pixel(6, 3)]);
        Assert.Equal(new[] { "start Classic", "complete Classic" }, Progression(log));
    }

    [Fact]
    public void Filling_the_last_free_cell_loses_the_level_started_from_the_map()
    {
        string dir = DataFolderWith(content, "lost", FullBoard());
        var log = Play(dir, "the final popup", LostPopup, [LevelWindow.Pixel(HoleX + 1, HoleY), LevelWindow.Pixel(HoleX, HoleY)]);
        Assert.Equal(new[] { "start Classic", "fail Classic" }, Progression(log));
    }
}
