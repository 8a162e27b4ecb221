using Orrinet.Engine.Rendering;

namespace Orrinet.Desktop.Tests;

/// <summary>The interface toolkit in the real window: a click through X reaches a button, and Cyrillic text is drawn where it belongs.</summary>
public class InterfaceWindowTests
{
    [Fact]
    public void A_real_click_reaches_the_button_and_the_Cyrillic_label_is_drawn_inside_its_rectangle()
    {
        string shot = Path.Combine(Path.GetTempPath(), $"orrinet-ui-{Guid.NewGuid():N}.png");
        // Time enough for the clicks below before the quit, on a busy machine too.
        var game = GameProcess.Start(["--quit-after", "8", "--screenshot", shot, "--after", "2"], program: GameProcess.TestApp);
        try
        {
            string window = GameProcess.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Orrinet$").Split('\n')[0].Trim();
            game.WaitForLog("Test scene: listening");
            // Once on the button (centre 340,360), once beside it, where nothing listens.
            GameProcess.Tool("xdotool", "mousemove", "--window", window, "340", "360", "click", "1");
            game.WaitForLog("Button clicked");
            GameProcess.Tool("xdotool", "mousemove", "--window", window, "640", "650", "click", "1");
        }
        catch
        {
            game.Process.Kill(entireProcessTree: true);
            throw;
        }
        var r = game.Finish();
        try
        {
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.Single(r.Errors.Split('\n'), l => l.Contains("Button clicked"));

            var png = Png.Load(shot);
            Assert.NotNull(png);
            var (inside, outside) = LabelInk(png!);
            Assert.True(inside > 300, $"only {inside} label pixels inside its rectangle");
            Assert.Equal(0, outside);
        }
        finally { File.Delete(shot); }
    }

    /// <summary>Yellow ink on the label's row band: inside its box (690..1190 x 310..410) and beside it.</summary>
    private static (int Inside, int Outside) LabelInk(Texture2D png)
    {
        int inside = 0, outside = 0;
        for (int y = 300; y < 420; y++)
            for (int x = 0; x < png.Width; x++)
            {
                var c = png.GetPixel(x, y);
                bool yellow = c.R > 0.8f && c.G > 0.7f && c.B < 0.35f;
                if (!yellow) continue;
                if (x >= 690 && x < 1190 && y >= 310 && y < 410) inside++; else outside++;
            }
        return (inside, outside);
    }

    [Fact]
    public void The_screenshot_of_a_window_that_draws_nothing_shows_no_label()
    {
        // The scene is the same; only the window stays empty. A screenshot painted from the scene's draw list
        // would still show the label.
        string shot = Path.Combine(Path.GetTempPath(), $"orrinet-ui-blank-{Guid.NewGuid():N}.png");
        var r = GameProcess.Start(["--quit-after", "3", "--screenshot", shot, "--after", "2", "--draw-nothing"],
            program: GameProcess.TestApp).Finish();
        try
        {
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.Contains("Test scene: listening", r.Errors);
            var png = Png.Load(shot);
            Assert.True(png != null, r.ToString());
            Assert.Equal((1280, 720), (png!.Width, png.Height));
            Assert.Equal((0, 0), LabelInk(png));
        }
        finally { File.Delete(shot); }
    }
}
