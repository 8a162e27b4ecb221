using System.Globalization;
using System.Text.Json.Nodes;
using Orrinet.Engine.Rendering;

namespace Orrinet.Desktop.Tests;

/// <summary>The map's menu in the real window: with enough levels done the fortune button shows, and a click on the wheel button opens the wheel.</summary>
public class MainMenuWindowTests(InstalledContent content) : IClassFixture<InstalledContent>
{
    private static readonly (int X, int Y) WheelButton = (100, 360);

    private static readonly (int X, int Y) PlayOn = (790, 446);

    private static bool Fortune(Texture2D s) => LevelWindow.Count(s, 40, 130, 160, 240, Purple) > 1500;

    private static bool Purple((int R, int G, int B) c) => c is { R: > 150 and < 215, G: > 110 and < 170, B: > 200 };

    [Fact]
    public void With_sixty_levels_done_the_fortune_button_shows_and_the_wheel_button_opens_the_wheel()
    {
        string dir = Path.Combine(content.Folder, "menu");
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(content.DataDir, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(dir, Path.GetRelativePath(content.DataDir, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        // A first start makes the profile; then sixty won levels in two locations (the newest short of the 15 that
        // would fetch the next one), every first-time popup seen.
        GameProcess.Run(new[] { "--data-dir", dir, "--quit-after", "6" });
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")))!.AsObject();
        JsonArray Levels(int count)
        {
            var levels = new JsonArray();
            for (int i = 1; i <= count; i++)
                levels.Add(new JsonObject { ["order"] = i.ToString(CultureInfo.InvariantCulture), ["UserProgresses"] = new JsonObject { ["stars"] = "2", ["score"] = "500" } });
            return levels;
        }
        prefs["game progress"] = new JsonArray(new JsonObject { ["name"] = "milk_new_york", ["Levels"] = Levels(14) },
            new JsonObject { ["name"] = "milk_elsewhere", ["Levels"] = Levels(46) }).ToJsonString();
        var settings = JsonNode.Parse(prefs["settings"]!.GetValue<string>())!;
        foreach (string flag in (string[])["popup rules cookie showed", "popup rules fortune showed", "popup rules fatcat showed", "popup rate us showed"])
            settings["details"]!["other"]![flag] = "true";
        prefs["settings"] = settings.ToJsonString();
        prefs["settings backup"] = settings.ToJsonString();
        File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs.ToJsonString());
        File.Delete(Path.Combine(dir, "prefs.json.bak"));

        string shot = Path.Combine(content.Folder, "menu.png");
        var game = GameProcess.Start(new[] { "--data-dir", dir, "--quit-after", "40", "--lang", "en" });
        try
        {
            string window = LevelWindow.Find();
            // So many levels make the splash ask the absent content server for more; its "play on" leads to the map.
            var first = LevelWindow.WaitFor(window, shot, "the map or the splash", s => Fortune(s) || LevelWindow.Cream(LevelWindow.At(s, 640, 300)));
            if (!Fortune(first)) LevelWindow.Click(window, PlayOn);
            LevelWindow.WaitFor(window, shot, "the fortune button", Fortune);
            var map = LevelWindow.Capture(window, shot);
            Assert.True(LevelWindow.Count(map, 720, 440, 1100, 560, LevelWindow.Cream) < 30000, "the wheel is closed");

            LevelWindow.Click(window, WheelButton);
            LevelWindow.WaitFor(window, shot, "the wheel's panel", s => LevelWindow.Count(s, 720, 440, 1100, 560, LevelWindow.Cream) > 30000);
        }
        finally
        {
            game.Process.Kill(entireProcessTree: true);
        }
        game.Finish();
    }
}
