/*
 * Drives the developer build along one path with xdotool clicks and judges each step by the
 * colours in captures of its window. Folder lays out the files first, and the game starts with
 * that folder as its working directory. The clicked row numbers rest on the names Folder writes,
 * so adding or renaming a file there can move the rows. The colour predicates serve both as the
 * end of a wait and as assertions.
 */
using System.Text;
using Orrinet.Engine.Rendering;

namespace Orrinet.Desktop.Tests;

/// <summary>
/// The developer build in the real window: from the world map's developer button to the developer screen, the file
/// browser over a folder of pictures, a sound and level files, the sound viewer's waveform of a clicked sound, and the
/// preview of a clicked picture; everything clicked with xdotool.
/// </summary>
public class DevToolsWindowTests(InstalledContent content) : IClassFixture<InstalledContent>
{
    private static readonly (int X, int Y) DeveloperButton = (1110, 128), BrowseFiles = (615, 125), Cancel = (925, 572);

    // The browser's rows are 52 pixels high from y = 188; the files in name order.
    private static (int X, int Y) FileRow(int i) => (560, 188 + 52 * i + 26);

    private static bool IsDeveloperScreen(Texture2D s) =>
        LevelWindow.At(s, 530, 665) is { R: < 90, G: > 90 and < 125, B: > 150 } && LevelWindow.At(s, 30, 700) is { R: < 70, B: > 70 };

    private static bool IsBrowser(Texture2D s) => LevelWindow.At(s, 640, 132) is { R: > 85 and < 130, G: > 75 and < 120, B: < 95 };

    /// <summary>
    /// Counts strongly blue pixels in the preview area. The test reads under 100 as no waveform and
    /// over 1500 as one drawn, so a few stray pixels decide nothing.
    /// </summary>
    private static int Waveform(Texture2D s) => LevelWindow.Count(s, 760, 240, 1060, 420, c => c is { B: > 190, R: < 90, G: < 90 });

    private static int Orange(Texture2D s) => LevelWindow.Count(s, 760, 200, 1060, 540, c => c is { R: > 230, G: > 110, B: < 90 });

    private static string Folder(string root)
    {
        string dir = Path.Combine(root, "files");
        Directory.CreateDirectory(dir);
        var gradient = new Texture2D(200, 100);
        // Red stays at 255, green runs from 128 to about 191 and blue from 0 to about 63, so the
        // whole picture falls within what Orange counts.
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 200; x++) gradient.SetPixel(x, y, new Color(1f, 0.5f + y / 400f, x / 800f));
        File.WriteAllBytes(Path.Combine(dir, "sunset.png"), Png.Encode(gradient)!);
        // Two seconds of a stereo tone, loud enough to see.
        const int Rate = 22050;
        var pcm = new MemoryStream();
        for (int i = 0; i < Rate * 2; i++)
        {
            short l = (short)(14000 * Math.Sin(2 * Math.PI * 440 * i / Rate)), r = (short)(9000 * Math.Sin(2 * Math.PI * 660 * i / Rate));
            pcm.Write(BitConverter.GetBytes(l));
            pcm.Write(BitConverter.GetBytes(r));
        }
        var wav = new MemoryStream();
        var w = new BinaryWriter(wav);
        // The casts set the field widths: a plain int takes four bytes, a short two, and an uncast
        // Length would take eight. The RIFF size leaves out its own first 8 bytes of the 44-byte
        // header, hence 36 + 176400 here.
        w.Write("RIFF"u8); w.Write((int)(36 + pcm.Length)); w.Write("WAVEfmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2);
        // A stereo 16-bit frame is 4 bytes, which gives both the byte rate (22050 * 4 = 88200) and
        // the block size.
        w.Write(Rate); w.Write(Rate * 4); w.Write((short)4); w.Write((short)16); w.Write("data"u8); w.Write((int)pcm.Length); w.Write(pcm.ToArray());
        File.WriteAllBytes(Path.Combine(dir, "meow.wav"), wav.ToArray());
        File.WriteAllText(Path.Combine(dir, "level_07.json"), """{"size x": 20, "colors count": 3, "cat pos x": 2, "cat pos y": 3, "end pos x": 17, "end pos y": 3}""");
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "notes\n");
        File.WriteAllText(Path.Combine(dir, "bad\u001b[31mname\n.txt"), "x");
        Directory.CreateDirectory(Path.Combine(root, "outside"));
        // The clicked rows leave no place for this link: listed by name after the "bad" file, it
        // would push meow.wav from row 2 to row 3, and the click would hit level_07.json.
        File.CreateSymbolicLink(Path.Combine(dir, "elsewhere"), Path.Combine(root, "outside"));
        return dir;
    }

    [Fact]
    public void The_developer_button_leads_to_the_file_browser_whose_sound_viewer_and_picture_preview_show_what_was_clicked()
    {
        Assert.True(File.Exists(GameProcess.DeveloperProgram), $"{GameProcess.DeveloperProgram} is missing: ./test builds it (dotnet build desktop -c Release -p:Developer=true)");
        string root = GameProcess.TempDir("devtools");
        string files = Folder(root);
        string shot = Path.Combine(content.Folder, "devtools.png");
        var game = GameProcess.Start(["--data-dir", content.DataDir, "--seed", "3", "--quit-after", "90", "--lang", "en"],
            program: GameProcess.DeveloperProgram, workingDirectory: files);
        try
        {
            string window = LevelWindow.Find();
            var map = LevelWindow.WaitFor(window, shot, "the world map", LevelWindow.IsMap);
            Assert.True(LevelWindow.Count(map, 980, 110, 1240, 146, c => c is { G: > 150, R: < 120 }) > 2000, "no developer button on the map");

            // The map may still be settling (its greeting, the curtain): press again until the screen changes.
            string screenShot = Path.Combine(content.Folder, "devtools-screen.png");
            // The screen is checked before each press, so no further click is sent once the
            // developer screen is seen. Each press gets about five seconds to take effect, six
            // presses at most.
            for (int attempt = 0; attempt < 6 && !IsDeveloperScreen(LevelWindow.Capture(window, screenShot)); attempt++)
            {
                LevelWindow.Click(window, DeveloperButton);
                var until = DateTime.UtcNow.AddSeconds(5);
                while (DateTime.UtcNow < until && !IsDeveloperScreen(LevelWindow.Capture(window, screenShot))) Thread.Sleep(250);
            }
            // The loop also ends when its attempts run out, so a fresh capture decides. It is
            // copied to the temp folder before the assertion, which keeps the picture when that
            // fails.
            var devScreen = LevelWindow.Capture(window, screenShot);
            File.Copy(screenShot, Path.Combine(Path.GetTempPath(), "orrinet-devtools-last-screen.png"), true);
            Assert.True(IsDeveloperScreen(devScreen), "the developer button did not lead to the developer screen");

            LevelWindow.Click(window, BrowseFiles);
            var browser = LevelWindow.WaitFor(window, Path.Combine(content.Folder, "devtools-browser.png"), "the file browser", IsBrowser);
            Assert.True(Waveform(browser) < 100, "a waveform before any sound was clicked");

            // bad\x1B[31mname\n, level_07, meow, notes, sunset
            LevelWindow.Click(window, FileRow(2));
            var sound = LevelWindow.WaitFor(window, Path.Combine(content.Folder, "devtools-sound.png"), "the sound's waveform", s => Waveform(s) > 1500);
            Assert.True(IsBrowser(sound));

            // Row 4 is sunset.png, clicked at y = 188 + 208 + 26 = 422.
            LevelWindow.Click(window, FileRow(4));
            var picture = LevelWindow.WaitFor(window, Path.Combine(content.Folder, "devtools-picture.png"), "the picture's preview", s => Orange(s) > 8000);
            Assert.True(Waveform(picture) < 100, "the waveform stayed after a picture was clicked");

            LevelWindow.Click(window, Cancel);
            // The two predicates sample different pixels, so the developer screen's colours alone
            // would not show that the browser has closed.
            LevelWindow.WaitFor(window, Path.Combine(content.Folder, "devtools-closed.png"), "the developer screen again", s => IsDeveloperScreen(s) && !IsBrowser(s));
        }
        finally
        {
            // Runs after success too, so the game ends by being killed and its exit code is not
            // checked. The folder goes last because it holds the game's working directory.
            try { game.Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            game.Finish();
            Directory.Delete(root, true);
        }
    }
}
