using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;

namespace Orrinet.Desktop.Tests;

/// <summary>One run of the program that quits after 3 s and saves a screenshot at 2 s.</summary>
public sealed class ScreenshotRun : IDisposable
{
    public string Folder { get; } = GameProcess.TempDir("shot");
    public string ShotPath => Path.Combine(Folder, "shot.png");
    public GameProcess.Result Result { get; }
    public Texture2D? Shot { get; }

    public ScreenshotRun()
    {
        Result = GameProcess.Run(new[] { "--quit-after", "3", "--screenshot", ShotPath, "--after", "2", "--data-dir", Folder });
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
        Assert.DoesNotContain("[Error]", run.Result.Errors);
        Assert.NotNull(run.Shot);
        var shot = run.Shot!;
        Assert.Equal((1280, 720), (shot.Width, shot.Height));

        var colours = new HashSet<int>();
        for (int i = 0; i < shot.Pixels.Length; i += 4)
            colours.Add((shot.Pixels[i] >> 4) << 8 | (shot.Pixels[i + 1] >> 4) << 4 | shot.Pixels[i + 2] >> 4);
        Assert.True(colours.Count >= 6, $"only {colours.Count} distinct colours: the picture is close to blank");
        Assert.All(Enumerable.Range(0, shot.Pixels.Length / 4), i => Assert.Equal(255, shot.Pixels[i * 4 + 3]));
    }

    [Fact]
    public void The_cyrillic_label_is_drawn_with_glyphs_inside_its_box()
    {
        var shot = run.Shot;
        Assert.True(shot != null, run.Result.ToString());
        var box = ScreenRect(SmokeScene.LabelBox, shot!.Width, shot.Height);

        var (tr, tg, tb, _) = SmokeScene.LabelColor.ToBytes();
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
                if (box.Contains(new Vector2(x + 0.5f, y + 0.5f))) { inside++; columns.Add(x); }
                else outside++;
            }
        Assert.Equal(0, outside);
        // Glyphs, not a filled bar: a small share of the box is ink, spread over many separate strokes.
        float share = inside / (box.Width * box.Height);
        Assert.True(share is > 0.01f and < 0.4f, $"text covers {share:P1} of its box");
        int strokes = columns.Zip(columns.Skip(1)).Count(p => p.Second - p.First > 1) + 1;
        Assert.True(strokes >= 8, $"only {strokes} separate runs of ink across the label");
    }

    /// <summary>A world rectangle in window pixels (origin top-left), seen by the smoke scene's camera.</summary>
    private static RectF ScreenRect(RectF world, int w, int h)
    {
        new HeadlessHost(w, h);
        var go = new GameObject("camera");
        go.Transform.Position = new Vector3(0, 0, -100);
        var cam = go.AddComponent<Camera>();
        var a = cam.WorldToScreenPoint(new Vector3(world.X, world.Y, 0));
        var b = cam.WorldToScreenPoint(new Vector3(world.XMax, world.YMax, 0));
        return new RectF(a.X, h - b.Y, b.X - a.X, b.Y - a.Y);
    }
}

public class CommandLineTests
{
    [Theory]
    [InlineData("unknown flag \"--fullscreen\"", "--fullscreen")]
    [InlineData("--seed needs a whole number", "--seed", "many")]
    public void A_wrong_command_line_exits_2_with_the_reason(string reason, params string[] args)
    {
        var r = GameProcess.Run(args, needsDisplay: false);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(reason, r.Errors);
        Assert.Contains("Usage:", r.Errors);
    }
}
