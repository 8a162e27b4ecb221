/*
 * Runs the game as a separate process and checks what it draws and what it says: the window's
 * pixels, a resize, the Escape key, and its answers to a bad command line or a missing display,
 * folder or sound device. The tests in WindowTests share one smoke run held by ScreenshotRun; the
 * others start processes of their own. AssertLabelInItsBox serves both the shared run and the
 * resize test, because it works out the label's place from the size of the screenshot it is given.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;

namespace Orrinet.Desktop.Tests;

/// <summary>One run of the smoke scene that quits after 3 s and saves a screenshot at 2 s.</summary>
public sealed class ScreenshotRun : IDisposable
{
    public string Folder { get; } = GameProcess.TempDir("shot");
    public string ShotPath => Path.Combine(Folder, "shot.png");
    public GameProcess.Result Result { get; }
    public Texture2D? Shot { get; }

    public ScreenshotRun()
    {
        // Run returns after the program has ended, so the screenshot saved at 2 s is complete when
        // it is read below.
        Result = GameProcess.Run(new[] { "--smoke", "--quit-after", "3", "--screenshot", ShotPath, "--after", "2", "--data-dir", Folder });
        Shot = File.Exists(ShotPath) ? Png.Load(ShotPath) : null;
    }

    public void Dispose() => Directory.Delete(Folder, true);
}

public class WindowTests(ScreenshotRun run) : IClassFixture<ScreenshotRun>
{
    [Fact]
    public void The_program_quits_on_time_with_a_screenshot_of_the_whole_window()
    {
        Assert.True(run.Result.ExitCode == 0, run.Result.ToString());
        Assert.DoesNotContain("[error]", run.Result.Errors);
        Assert.NotNull(run.Shot);
        var shot = run.Shot!;
        Assert.Equal((1280, 720), (shot.Width, shot.Height));

        // Each channel keeps its top four bits, packed into one 12-bit number, so near shades
        // count as one colour: (255, 128, 7) and (250, 130, 3) both give 3968.
        var colours = new HashSet<int>();
        for (int i = 0; i < shot.Pixels.Length; i += 4)
            colours.Add((shot.Pixels[i] >> 4) << 8 | (shot.Pixels[i + 1] >> 4) << 4 | shot.Pixels[i + 2] >> 4);
        Assert.True(colours.Count >= 6, $"only {colours.Count} distinct colours: the picture is close to blank");
        Assert.All(Enumerable.Range(0, shot.Pixels.Length / 4), i => Assert.Equal(255, shot.Pixels[i * 4 + 3]));
    }

    [Fact]
    public void The_cyrillic_label_is_drawn_with_glyphs_inside_its_box()
    {
        Assert.True(run.Shot != null, run.Result.ToString());
        AssertLabelInItsBox(run.Shot!);
    }

    /// <summary>Text-coloured pixels lie only inside the label's box, and they look like glyphs, not a bar.</summary>
    internal static void AssertLabelInItsBox(Texture2D shot)
    {
        // The box is given in world units, so it is projected for this screenshot's size before
        // pixels are compared with it.
        var box = ScreenRect(SmokeScene.LabelBox, shot.Width, shot.Height);
        var (tr, tg, tb, _) = SmokeScene.LabelColor.ToBytes();
        // Takes a pixel as text when it is near the label's colour, with a wider margin for blue
        // than for red and green. Edge pixels blended further into the background are not counted.
        bool IsText(int x, int y)
        {
            int i = (y * shot.Width + x) * 4;
            return Math.Abs(shot.Pixels[i] - tr) < 40 && Math.Abs(shot.Pixels[i + 1] - tg) < 40 && Math.Abs(shot.Pixels[i + 2] - tb) < 60;
        }

        int inside = 0, outside = 0;
        var columns = new SortedSet<int>();
        for (int y = 0; y < shot.Height; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                if (!IsText(x, y)) continue;
                // A pixel is judged by its centre, half a unit in from its corner, so one that
                // straddles the box's edge falls on one side only. The sorted set keeps each inked
                // column once.
                if (box.Contains(new Vector2(x + 0.5f, y + 0.5f))) { inside++; columns.Add(x); }
                else outside++;
            }
        Assert.Equal(0, outside);
        // Glyphs, not a filled bar: a small share of the box is ink, spread over many separate strokes.
        float share = inside / (box.Width * box.Height);
        Assert.True(share is > 0.01f and < 0.4f, $"text covers {share:P1} of its box");
        // A gap of more than one between neighbouring columns starts a new run: columns 3, 4, 5,
        // 9, 10, 14 have two gaps and so three runs.
        int strokes = columns.Zip(columns.Skip(1)).Count(p => p.Second - p.First > 1) + 1;
        Assert.True(strokes >= 8, $"only {strokes} separate runs of ink across the label");
    }

    /// <summary>A world rectangle in window pixels (origin top-left), seen by the smoke scene's camera.</summary>
    internal static RectF ScreenRect(RectF world, int w, int h)
    {
        // The host is made for its effect and not kept: the width and height reach the camera by
        // no other way here.
        new HeadlessHost(w, h);
        var go = new GameObject("camera");
        go.Transform.Position = new Vector3(0, 0, -100);
        var cam = go.AddComponent<Camera>();
        // Two opposite corners are enough, as the camera is not turned and the rectangle lies flat
        // at z 0.
        var a = cam.WorldToScreenPoint(new Vector3(world.X, world.Y, 0));
        var b = cam.WorldToScreenPoint(new Vector3(world.XMax, world.YMax, 0));
        // Screen points count y from the bottom, so the upper corner is flipped to give the top
        // edge. With h 720, a.Y 400 and b.Y 500, the rectangle starts at y 220 and is 100 high.
        return new RectF(a.X, h - b.Y, b.X - a.X, b.Y - a.Y);
    }
}

public class ResizeTests
{
    [Fact]
    public void After_a_resize_the_frame_fills_the_new_size_and_Escape_does_not_quit()
    {
        var dir = GameProcess.TempDir("resize");
        try
        {
            var shotPath = Path.Combine(dir, "shot.png");
            // Start is used here because the window has to be resized while the program runs;
            // Finish collects the result afterwards.
            var game = GameProcess.Start(new[] { "--smoke", "--quit-after", "3", "--screenshot", shotPath, "--after", "2" });
            try
            {
                // With --sync the search waits until a visible window of that name appears. It
                // prints one window id per line, and the first is taken.
                var window = GameProcess.Tool("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Orrinet$").Split('\n')[0].Trim();
                Thread.Sleep(500);
                GameProcess.Tool("xdotool", "windowsize", "--sync", window, "800", "600");
                GameProcess.Tool("xdotool", "key", "--window", window, "Escape");
            }
            catch
            {
                // Without this a failed xdotool call would leave the game running; the bare throw
                // keeps the first error.
                game.Process.Kill(entireProcessTree: true);
                throw;
            }
            var r = game.Finish();
            Assert.True(r.ExitCode == 0, r.ToString());
            // Still running at 2 s despite Escape: the screenshot exists.
            var shot = Png.Load(shotPath);
            Assert.True(shot != null, r.ToString());
            Assert.Equal((800, 600), (shot!.Width, shot.Height));
            WindowTests.AssertLabelInItsBox(shot);
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class CommandLineTests
{
    [Theory]
    [InlineData("no DISPLAY at all", null)]
    [InlineData("a DISPLAY nobody serves", ":97")]
    public void Without_a_display_the_program_says_so_and_exits_with_a_plain_failure(string what, string? display)
    {
        var dir = GameProcess.TempDir("nodisplay");
        try
        {
            // A null display means the variable is removed through unset below, while ":97"
            // replaces its value. WAYLAND_DISPLAY is removed in both cases, so it cannot offer
            // another way to a display.
            var env = display == null ? null : new Dictionary<string, string> { ["DISPLAY"] = display };
            var r = GameProcess.Run(["--data-dir", dir, "--quit-after", "2"], env, needsDisplay: false,
                unset: display == null ? ["DISPLAY", "WAYLAND_DISPLAY"] : ["WAYLAND_DISPLAY"]);
            // On Unix a process ended by a signal reports 128 plus the signal's number, such as
            // 134 for an abort, so this range accepts an ordinary failure and not a crash.
            Assert.True(r.ExitCode is > 0 and < 128, $"{what}: {r}");
            Assert.Contains("no display: set DISPLAY or run under xvfb-run", r.Errors);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_usage_lists_every_flag_the_readme_gives()
    {
        var readme = File.ReadAllText(Path.Combine(GameProcess.RepoRoot, "README.md"));
        // Matches a flag only right after an opening backtick and stops at the first character
        // that is no lower-case letter or hyphen, so any value written after it is left out.
        var flags = System.Text.RegularExpressions.Regex.Matches(readme, @"`(--[a-z][a-z-]*)")
            .Select(m => m.Groups[1].Value)
            // The content builder's flags, and the ones ./run takes for itself.
            .Where(f => f is not ("--install-default" or "--install" or "--out" or "--force" or "--local-server" or "--direct-install"))
            .Distinct().ToList();
        // Assert.All passes on an empty list, so this line proves that the pattern found flags at
        // all.
        Assert.Contains("--level", flags);
        var r = GameProcess.Run(["--help"], needsDisplay: false);
        Assert.Equal(0, r.ExitCode);
        Assert.All(flags, f => Assert.Contains(f, r.Output));
    }

    [Fact]
    public void A_device_named_as_the_sound_file_is_refused_without_reading_it()
    {
        // Reading /dev/zero never reaches an end, so a program that tried to load it whole would
        // run into the 40 s limit.
        var r = GameProcess.Run(["--smoke", "--smoke-sound-file", "/dev/zero", "--quit-after", "1"], timeoutSeconds: 40);
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Contains("Sound /dev/zero is not a regular file", r.Errors);
    }

    [Fact]
    public void A_missing_content_folder_and_a_missing_sound_device_reach_the_game_log()
    {
        var dir = GameProcess.TempDir("warnings");
        try
        {
            // HOME points at this folder in the run below, so ALSA takes its default device from
            // this file: hardware card 97, which the test counts on being absent.
            File.WriteAllText(Path.Combine(dir, ".asoundrc"), "pcm.!default { type hw; card 97; device 0 }\nctl.!default { type hw; card 97 }\n");
            var data = Path.Combine(dir, "data");
            var missing = Path.Combine(dir, "no-such-content");
            var r = GameProcess.Run(["--data-dir", data, "--content", missing, "--quit-after", "1.5"],
                new Dictionary<string, string> { ["HOME"] = dir });
            // Neither the missing folder nor the missing device may stop the game; both have to
            // show up only as lines in its log.
            Assert.True(r.ExitCode == 0, r.ToString());
            var log = File.ReadAllText(Path.Combine(data, "logs", "game.log"));
            Assert.Contains($"--content {missing}: no such folder", log);
            Assert.Contains("No sound device could be opened; the game runs silent", log);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("unknown flag \"--fullscreen\"", "--fullscreen")]
    [InlineData("--seed needs a whole number", "--seed", "many")]
    public void A_wrong_command_line_exits_2_with_the_reason(string reason, params string[] args)
    {
        // The first value of each case is the expected reason and the rest become the arguments.
        // No display is needed, as the program should stop at its command line.
        var r = GameProcess.Run(args, needsDisplay: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(reason, r.Errors);
        Assert.Contains("Usage:", r.Errors);
    }
}
