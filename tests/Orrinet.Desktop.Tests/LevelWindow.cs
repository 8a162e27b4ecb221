using System.Globalization;
using Orrinet.Engine.Rendering;

namespace Orrinet.Desktop.Tests;

/// <summary>Looking at and clicking into the level screen of the running program.</summary>
public static class LevelWindow
{
    // Cells are 173 units and the view is 1536 units high: at 720 pixels a cell is 81.09 pixels, the bottom row
    // lies on the window's bottom edge and, with the board at its start, column 0 on its left edge.
    private const double CellPixels = 720.0 * 173 / 1536;

    /// <summary>The window pixel (top-left origin) over the centre of a board cell.</summary>
    public static (int X, int Y) Pixel(int x, int y) => ((int)Math.Round((x + 0.5) * CellPixels), (int)Math.Round(720 - (y + 0.5) * CellPixels));

    /// <summary>The same for a window <paramref name="height"/> pixels high: the view is always 1536 units high.</summary>
    public static (int X, int Y) Pixel(int x, int y, int height)
    {
        double cell = height * 173.0 / 1536;
        return ((int)Math.Round((x + 0.5) * cell), (int)Math.Round(height - (y + 0.5) * cell));
    }

    public static string Find() =>
        GameProcess.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Orrinet$").Split('\n')[0].Trim();

    /// <summary>The game window of that process, not one a game before it may still leave on the display.</summary>
    public static string Find(System.Diagnostics.Process game) =>
        GameProcess.Tool("xdotool", "search", "--sync", "--onlyvisible", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Orrinet$").Split('\n')[0].Trim();

    /// <summary>A picture of the window as it is now, kept in <paramref name="file"/>.</summary>
    public static Texture2D Capture(string window, string file)
    {
        GameProcess.Tool("import", "-window", window, "PNG32:" + file);
        return Png.Load(file) ?? throw new InvalidDataException($"no picture in {file}");
    }

    public static (int R, int G, int B) At(Texture2D shot, int x, int y)
    {
        int i = (y * shot.Width + x) * 4;
        return (shot.Pixels[i], shot.Pixels[i + 1], shot.Pixels[i + 2]);
    }

    /// <summary>Captures the window until it shows what <paramref name="seen"/> looks for; that picture.</summary>
    public static Texture2D WaitFor(string window, string file, string what, Func<Texture2D, bool> seen, int seconds = 40)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            var shot = Capture(window, file);
            if (seen(shot)) return shot;
            Thread.Sleep(250);
        }
        Assert.Fail($"the window never showed {what}");
        return null!;
    }

    /// <summary>How many pixels of the rectangle from (x0, y0) to (x1, y1), ends excluded, pass <paramref name="test"/>.</summary>
    public static int Count(Texture2D shot, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(At(shot, x, y))) n++;
        return n;
    }

    // The top panel's pieces by their paint: the cream of the booster tiles, the dark blue of its counter slots.
    public static bool Cream((int R, int G, int B) c) => c is { R: > 240, G: > 225, B: > 200 and < 245 };
    public static bool Slot((int R, int G, int B) c) => c is { R: > 25 and < 60, G: > 80 and < 115, B: > 135 and < 180 };

    /// <summary>The booster bar of milk and cookie levels: cream tiles at the top panel's right end.</summary>
    public static bool BoostersShown(Texture2D s) => Count(s, 950, 4, 1270, 66, Cream) > 1500;

    /// <summary>Polls <paramref name="done"/> until it holds or the time runs out.</summary>
    public static void Until(Func<bool> done, string what, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow >= until) Assert.Fail($"{what} did not happen in {seconds} s");
            Thread.Sleep(100);
        }
    }

    /// <summary>Waits for the level screen (its booster tiles are drawn), then for the game's log to say play began.</summary>
    public static void WaitForPlay(string window, string file, GameLog log)
    {
        WaitFor(window, file, "the level screen", BoostersShown);
        log.WaitFor("OrrinetGame: play begins");
    }


    // The world map of a new player opens at its bottom: point 1 (gold, open) and point 2 above it, each taken left
    // of its number; the level popup's ribbon and its play button sit in the middle of the window.
    public static readonly (int X, int Y) MapPoint1 = (910, 420), MapPoint2 = (660, 280), PopupPlay = (640, 575), PopupRibbon = (640, 100),
        PopupClose = (915, 120);

    public static bool IsGold((int R, int G, int B) c) => c is { R: > 230, G: > 180, B: < 120 };

    /// <summary>The map's green ground across the window's upper part, whatever stands on it; the curtain has none.</summary>
    public static bool GroundShown(Texture2D s) => Count(s, 200, 90, 1100, 250, c => c.G > c.R + 30 && c.G > c.B + 40) > 20_000;

    /// <summary>The map, not the curtain (which is golden too): the green ground shows, and point 1 is gold.</summary>
    public static bool IsMap(Texture2D s) => GroundShown(s) && IsGold(At(s, MapPoint1.X, MapPoint1.Y));

    /// <summary>The level-point popup: its red ribbon, and its blue close button beside it.</summary>
    public static bool IsMapPopup(Texture2D s) =>
        At(s, PopupRibbon.X, PopupRibbon.Y) is { R: > 190, G: < 150 } && At(s, PopupClose.X, PopupClose.Y) is { R: < 120, B: > 180 };

    /// <summary>Waits for the world map, taps point 1, waits for its popup and presses its play button.</summary>
    public static void StartFirstLevelFromMap(string window, string file)
    {
        WaitFor(window, file, "the world map's first point", IsMap);
        Click(window, MapPoint1);
        WaitFor(window, file, "the level popup", IsMapPopup);
        Click(window, PopupPlay);
    }

    /// <summary>The level curtain: a cream card over the blue backdrop; its OK starts the level.</summary>
    public static void PassCurtain(string window, string file)
    {
        WaitFor(window, file, "the level curtain", s => At(s, 100, 360) is { R: < 70, G: > 80 and < 110, B: > 140 } && Cream(At(s, 640, 460)));
        Click(window, (640, 556));
    }

    /// <summary>
    /// Clicks <paramref name="at"/> until <paramref name="done"/> holds: a click that came before the screen took
    /// taps (its buttons still sliding in, a count-up still running) is made again after <paramref name="every"/> seconds.
    /// </summary>
    public static void ClickUntil(string window, (int X, int Y) at, Func<bool> done, string what, int seconds = 40, double every = 4) =>
        ClickUntil(window, [at], done, what, seconds, every);

    /// <summary>The same with clicks on several places in turn, all made again each time.</summary>
    public static void ClickUntil(string window, (int X, int Y)[] clicks, Func<bool> done, string what, int seconds = 40, double every = 4)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            foreach (var at in clicks) Click(window, at);
            var next = DateTime.UtcNow.AddSeconds(every);
            while (DateTime.UtcNow < next)
            {
                if (done()) return;
                if (DateTime.UtcNow >= until) Assert.Fail($"{what} did not happen in {seconds} s of clicks on {string.Join(", ", clicks)}");
                Thread.Sleep(100);
            }
        }
    }

    /// <summary>The same, until the window shows what <paramref name="seen"/> looks for; that picture.</summary>
    public static Texture2D ClickUntil(string window, (int X, int Y) at, string file, string what, Func<Texture2D, bool> seen, int seconds = 40, double every = 4)
    {
        Texture2D? shot = null;
        ClickUntil(window, at, () => seen(shot = Capture(window, file)), what, seconds, every);
        return shot!;
    }

    public static void Click(string window, (int X, int Y) at)
    {
        GameProcess.Tool("xdotool", "mousemove", "--window", window, at.X.ToString(CultureInfo.InvariantCulture), at.Y.ToString(CultureInfo.InvariantCulture), "click", "1");
        Thread.Sleep(400);
    }
}

/// <summary>The game log of a data folder from the moment this was made: later runs' lines only.</summary>
public sealed class GameLog(string dataDir)
{
    private readonly string path = Path.Combine(dataDir, "logs", "game.log");
    private readonly long from = File.Exists(Path.Combine(dataDir, "logs", "game.log")) ? new FileInfo(Path.Combine(dataDir, "logs", "game.log")).Length : 0;

    /// <summary>What was logged since.</summary>
    public string Text
    {
        get
        {
            if (!File.Exists(path)) return "";
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            f.Seek(Math.Min(from, f.Length), SeekOrigin.Begin);
            return new StreamReader(f).ReadToEnd();
        }
    }

    public void WaitFor(string line, int seconds = 40)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (Text.Contains(line, StringComparison.Ordinal)) return;
            Thread.Sleep(100);
        }
        Assert.Fail($"the game never logged \"{line}\"");
    }
}
