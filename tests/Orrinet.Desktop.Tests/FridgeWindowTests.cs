using System.Text.Json.Nodes;

namespace Orrinet.Desktop.Tests;

/// <summary>
/// The fridge in the real window: the map's button opens the popup, "open" pays the shelf's rewards and starts
/// the pause, whose countdown then shows on the map's button.
/// </summary>
public class FridgeWindowTests(InstalledContent content) : IClassFixture<InstalledContent>
{
    private static readonly (int X, int Y) MapButton = (110, 560), OpenButton = (870, 607), Close = (1130, 78), MapCountdown = (56, 686);

    private static bool Green((int R, int G, int B) c) => c.G > c.R + 50 && c.G > c.B + 40;

    private static bool Blue((int R, int G, int B) c) => c.B > c.R + 80;

    private static bool Red((int R, int G, int B) c) => c.R > 200 && c.G < 140 && c.B < 150;

    [Fact]
    public void The_fridge_opens_from_the_map_pays_its_shelf_and_shows_the_pause_on_the_maps_button()
    {
        string dir = LevelResultWindowTests.DataFolderWith(content, "fridge", LevelResultWindowTests.NextToTheMilk);
        string shot = Path.Combine(content.Folder, "fridge.png");
        var game = GameProcess.Start(new[] { "--data-dir", dir, "--quit-after", "60", "--lang", "en" });
        try
        {
            string window = LevelWindow.Find();
            var map = LevelWindow.WaitFor(window, shot, "the world map", LevelWindow.IsMap);
            Assert.False(Red(LevelWindow.At(map, MapCountdown.X, MapCountdown.Y)), "no countdown before an opening");

            LevelWindow.Click(window, MapButton);
            LevelWindow.WaitFor(window, shot, "the open button after the restocking", s => Green(LevelWindow.At(s, OpenButton.X, OpenButton.Y)));
            LevelWindow.Click(window, OpenButton);
            LevelWindow.WaitFor(window, shot, "the pause's countdown in the popup", s => Blue(LevelWindow.At(s, OpenButton.X - 200, OpenButton.Y)));

            // The close button takes taps again once the rewards have landed; a tap before that is made again.
            LevelWindow.ClickUntil(window, Close, shot, "the countdown on the map's button", s => LevelWindow.IsMap(s) && Red(LevelWindow.At(s, MapCountdown.X, MapCountdown.Y)), every: 5);
        }
        finally
        {
            game.Process.Kill(entireProcessTree: true);
        }
        game.Finish();

        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")))!["settings"]!.GetValue<string>();
        var fridge = JsonNode.Parse(prefs)!["details"]!["other"]!["fridge"]!;
        Assert.Equal("1", fridge["attempts today"]!.GetValue<string>());
    }
}
