/*
 * Starts the smoke scene, clicks three pixels with xdotool and compares the taps the game writes
 * to its error output, pixel and world position alike, with the expected list.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Orrinet.Desktop.Tests;

public class ClickTests
{
    [Fact]
    public void Quick_synthetic_clicks_reach_the_game_as_taps_at_their_pixels()
    {
        var game = GameProcess.Start(new[] { "--smoke", "--quit-after", "5" });
        string window;
        try
        {
            window = GameProcess.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Orrinet$").Split('\n')[0].Trim();
            game.WaitForLog("Smoke scene: listening");
            // xdotool's click sends press and release within a few milliseconds: often inside one frame.
            int clicks = 0;
            foreach (var (x, y) in new[] { (640, 360), (100, 50), (1200, 700) })
            {
                GameProcess.Tool("xdotool", "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1");
                // Waiting for the running count (1, 2, 3) holds the next click back until this one
                // is logged.
                game.WaitForLog("Tap at ", ++clicks);
            }
        }
        catch
        {
            game.Process.Kill(entireProcessTree: true);
            throw;
        }
        var r = game.Finish();
        Assert.True(r.ExitCode == 0, r.ToString());
        var taps = Regex.Matches(r.Errors, @"Tap at (\d+),(\d+) \(world (-?\d+),(-?\d+)\)").Select(m => m.Value).ToArray();
        // Pixel (640,360) is the world's origin, a pixel is about 2.133 units and y grows upwards:
        // (100,50) lies 540 left and 310 up, so -1152 and 661.
        Assert.Equal(new[]
        {
            "Tap at 640,360 (world 0,0)",
            "Tap at 100,50 (world -1152,661)",
            "Tap at 1200,700 (world 1195,-725)",
        }, taps);
    }
}
