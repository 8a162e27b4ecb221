/*
 * Starts the game in smoke mode with a request for a share picture, then judges what it left under
 * the data folder's pictures directory. One test reads the PNG back and checks its size, colours
 * and opacity. The other asks for the preference file's own name and checks that the request is
 * refused. Each test has its own temporary data folder, deleted in a finally, so everything has to
 * be read before the test ends.
 */
using System.Text.RegularExpressions;
using Orrinet.Engine.Rendering;

namespace Orrinet.Desktop.Tests;

public class ShareShotTests
{
    [Fact]
    public void The_window_renders_the_share_card_through_its_own_camera_into_a_png_in_the_data_folder()
    {
        var dir = GameProcess.TempDir("share");
        try
        {
            var r = GameProcess.Run(new[] { "--smoke", "--quit-after", "3", "--data-dir", dir, ShareShotCheck.Flag, "window_share.png" });
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.DoesNotContain("[error]", r.Errors);
            string file = Path.Combine(dir, "pictures", "window_share.png");
            // The path goes through Regex.Escape because its dot and other special characters
            // would otherwise be read as part of the pattern.
            Assert.Matches(new Regex($@"Shot 520x520 saved to {Regex.Escape(file)}"), r.Errors);
            var shot = Png.Load(file);
            Assert.NotNull(shot);

            // A landscape window keeps a centred square of the card's height: the card itself, the right way up.
            Assert.Equal((ShareShotCheck.CardSize, ShareShotCheck.CardSize), (shot!.Width, shot.Height));
            (int r, int g, int b) At(int x, int y) { var c = shot.GetPixel(x, y).ToBytes(); return (c.r, c.g, c.b); }
            // These points fix the picture's orientation: one turned upside down would move the
            // mark away from (50, 50), and a mirrored one would swap red and blue.
            Assert.Equal((255, 235, 4), At(50, 50));         // the yellow mark, top-left
            Assert.Equal((255, 0, 0), At(50, 300));          // red on the left
            Assert.Equal((255, 0, 0), At(200, 500));
            Assert.Equal((0, 0, 255), At(400, 50));          // blue on the right
            Assert.Equal((0, 0, 255), At(510, 510));

            // Nothing of the scene on the screen: every pixel is one of the card's three colours, but for its seams.
            int odd = 0;
            for (int y = 0; y < shot.Height; y++)
                for (int x = 0; x < shot.Width; x++)
                {
                    var c = At(x, y);
                    if (c != (255, 235, 4) && c != (255, 0, 0) && c != (0, 0, 255)) odd++;
                }
            // For a 520 by 520 card the limit is 2080 of 270400 pixels, under one in a hundred.
            Assert.True(odd < shot.Width * 4, $"{odd} pixels are not the card's");
            // Pixels holds four bytes for each pixel with alpha last, so index i * 4 + 3 visits
            // each alpha value.
            Assert.All(Enumerable.Range(0, shot.Pixels.Length / 4), i => Assert.Equal(255, shot.Pixels[i * 4 + 3]));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_share_shot_named_like_the_preference_file_leaves_the_preferences_alone()
    {
        var dir = GameProcess.TempDir("share-prefs");
        try
        {
            string prefs = Path.Combine(dir, "prefs.json");
            File.WriteAllText(prefs, "{\"keep\": \"me\"}\n");
            var r = GameProcess.Run(new[] { "--smoke", "--quit-after", "3", "--data-dir", dir, ShareShotCheck.Flag, "prefs.json" });
            Assert.True(r.ExitCode == 0, r.ToString());
            Assert.Contains("The share shot name \"prefs.json\" was refused", r.Errors);
            Assert.Equal("{\"keep\": \"me\"}\n", File.ReadAllText(prefs));
            // Exists is asked first because EnumerateFiles throws on a missing folder; an empty
            // pictures folder is accepted.
            Assert.False(Directory.Exists(Path.Combine(dir, "pictures")) && Directory.EnumerateFiles(Path.Combine(dir, "pictures")).Any());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
