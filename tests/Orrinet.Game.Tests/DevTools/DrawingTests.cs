/*
 * Checks the drawing helpers mostly as plain calculations: points, bins, levels, rectangles and
 * line segments come back as values, and nothing is compared as pixels. Only the stereo layout and
 * the selection list need a ProfileFixture, the list because it must receive taps and frames.
 * ListClient is the small GUI client that carries the list's selection from one pass to the next
 * and logs its callbacks.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Audio;
using Orrinet.Engine.Rendering;
using Orrinet.Game.DevTools;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.DevTools;

/// <summary>The sound viewer's numbers, the line drawing and the selection list.</summary>
public class DrawingTests
{
    /// <summary>
    /// The rate falls in steps: 0.2 s gets 3000 points a second, 2 s and 5 s get 1000, 10 s and 30
    /// s get 300, and 60 s gets 100. A longer clip can thus have fewer points in total, 3000 for 10
    /// s against 5000 for 5 s. The 0.04 s clip at 8000 Hz has only 320 samples, and that is its
    /// count.
    /// </summary>
    [Theory]
    [InlineData(2f, 44100, 2000)]
    [InlineData(10f, 44100, 3000)]
    [InlineData(60f, 44100, 6000)]
    [InlineData(0.2f, 44100, 600)]
    [InlineData(0.04f, 8000, 320)]
    [InlineData(5f, 44100, 5000)]
    [InlineData(30f, 44100, 9000)]
    public void The_waveform_has_fewer_points_per_second_the_longer_the_clip(float seconds, int rate, int points) =>
        Assert.Equal(points, SoundViewer.PointCount(seconds, rate));

    /// <summary>
    /// Requests are rounded up to the next power of two, 100 to 128 and 1000 to 1024; an exact
    /// power stays, and 10 is raised to the minimum of 64.
    /// </summary>
    [Theory]
    [InlineData(128, 128)]
    [InlineData(100, 128)]
    [InlineData(10, 64)]
    [InlineData(1000, 1024)]
    public void The_spectrum_has_a_power_of_two_of_at_least_64_bins(int requested, int bins) => Assert.Equal(bins, SoundViewer.BinCount(requested));

    /// <summary>
    /// The first two cases enclose the floor for bin 0: 0.004 still gives 0, while 0.005 gives
    /// 0.01.
    /// </summary>
    [Theory]
    [InlineData(0, 0.004f, 0f)]
    [InlineData(0, 0.005f, 0.01f)]
    [InlineData(10, 1f, 1f)]
    [InlineData(2, 0.1f, 0.216f)]
    public void A_bin_below_the_floor_stays_at_the_bottom_and_a_full_one_reaches_the_top(int bin, float value, float level) =>
        Assert.Equal(level, SoundViewer.Level(bin, value), 3);

    [Fact]
    public void The_spectrum_of_a_tone_peaks_in_its_own_bin()
    {
        // The frequency is chosen to fall exactly on a bin, so the peak is not shared between two
        // neighbours.
        var clip = AudioClip.Tone("a", 2756.25f, 1f, 44100);
        var bins = new float[128];
        SoundViewer.Spectrum(clip, 1000, SoundViewer.FFTWindow.BlackmanHarris, bins);
        // 2756.25 Hz over 256 samples at 44100 Hz is bin 16.
        Assert.Equal(16, Array.IndexOf(bins, bins.Max()));
        // The peak must stay in bin 16 with every window. The array is reused, so each call has to
        // overwrite the values of the one before.
        foreach (var window in Enum.GetValues<SoundViewer.FFTWindow>())
        {
            SoundViewer.Spectrum(clip, 1000, window, bins);
            Assert.Equal(16, Array.IndexOf(bins, bins.Max()));
        }
    }

    [Fact]
    public void A_stereo_clip_draws_two_strips_one_part_high_and_a_mono_clip_one_strip_two_parts_high()
    {
        using var p = new ProfileFixture();
        var viewer = new GameObject("viewer").AddComponent<SoundViewer>();
        // The mono clip lasts one second and gets 1000 points. The stereo one holds 2 * 22050
        // interleaved values, half a second, and so gets 500 for each channel.
        var mono = AudioClip.Create("m", new float[44100], 1, 44100)!;
        var stereo = AudioClip.Create("s", new float[2 * 22050], 2, 44100)!;
        viewer.ResetClipView(mono);
        Assert.Equal((1000, true), (viewer.verticesLeft!.Length, viewer.verticesRight == null));
        viewer.ResetClipView(stereo);
        Assert.Equal((500, 500), (viewer.verticesLeft!.Length, viewer.verticesRight!.Length));
        var one = viewer.GetLeftRect(true);
        var two = viewer.GetLeftRect(false);
        Assert.Equal(two.Height, 2 * one.Height, 0);
        // The height of one part, cut to whole pixels; viewRect is relative to the screen. The
        // right strip must begin one part below the left, give or take a pixel.
        float part = (int)(viewer.viewRect.Height * Screen.Height / 3.1f);
        Assert.InRange(viewer.GetRightRect().Y - one.Y, part - 1, part + 1);
    }

    [Fact]
    public void A_click_on_the_left_edge_does_not_seek_and_one_in_the_middle_seeks_halfway()
    {
        var s = new RectF(100, 50, 400, 80);
        var wave = new RectF(100, 150, 400, 160);
        Assert.Null(SoundViewer.SeekFrame(new Vector2(100, 200), s, wave, 1000));
        // One pixel below the top edge at 150 does not seek either. The middle click gives (300 -
        // 100) / 400 = 0.5 of 1000 frames, which is 500.
        Assert.Null(SoundViewer.SeekFrame(new Vector2(300, 151), s, wave, 1000));
        Assert.Equal(500, SoundViewer.SeekFrame(new Vector2(300, 200), s, wave, 1000));
    }

    [Fact]
    public void Lines_need_two_points_segments_go_by_pairs_and_the_diamond_sits_around_the_point()
    {
        Assert.Empty(GLUtils.LineSegments([new(1, 1)], false));
        Assert.Equal(2, GLUtils.LineSegments([new(0, 0), new(1, 1), new(2, 2)], false).Count);
        // Of five points the last has no partner and is dropped. Each y is moved down by 1.5 while
        // x stays, so (1, 1) becomes (1, 2.5).
        var pairs = GLUtils.LineSegments([new(0, 0), new(1, 1), new(2, 2), new(3, 3), new(4, 4)], true);
        Assert.Equal([(new Vector2(0, 1.5f), new Vector2(1, 2.5f)), (new Vector2(2, 3.5f), new Vector2(3, 4.5f))], pairs);

        // The point is first cut to (10, 20); the corners then lie one pixel around (10.5, 21.5).
        // Comparing the starts of the segments also fixes their order.
        var d = GLUtils.DiamondSegments([new(10.7f, 20.2f)]);
        Assert.Equal([new Vector2(10.5f, 20.5f), new Vector2(11.5f, 21.5f), new Vector2(10.5f, 22.5f), new Vector2(9.5f, 21.5f)], d.Select(s => s.A));
    }

    [Fact]
    public void A_row_press_selects_and_a_second_press_calls_the_double_click_without_changing_the_selection()
    {
        using var p = new ProfileFixture();
        var list = new GameObject("list").AddComponent<ListClient>();
        list.rows = [new("one"), new("two"), new("three")];
        p.Host.Step();
        // With 20-pixel rows from y = 10, an offset of 25 falls in row 1 and the later offset of
        // 45 in row 2.
        p.Host.Tap(new Vector2(50, 10 + 25));
        Assert.Equal((1, "single 1"), (list.selected, string.Join(",", list.calls)));
        p.Host.Tap(new Vector2(50, 10 + 25));
        Assert.Equal((1, "single 1,double 1"), (list.selected, string.Join(",", list.calls)));
        // A second passes so that the next press counts as a new single press and not as half of a
        // double click.
        p.Host.StepSeconds(1f);
        p.Host.Tap(new Vector2(50, 10 + 45));
        Assert.Equal(2, list.selected);

        // A selection outside the rows highlights nothing and comes back as it was; an empty list returns it too.
        list.selected = 7;
        p.Host.Step();
        Assert.Equal(7, list.selected);
        list.rows = [];
        p.Host.Tap(new Vector2(50, 15));
        Assert.Equal(7, list.selected);
    }

    /// <summary>A selection list of 20-pixel rows at (10, 10), 20000 wide.</summary>
    private sealed class ListClient : Behaviour, IDevGuiClient
    {
        public GuiContent[] rows = [];
        public int selected = -1;
        public readonly List<string> calls = [];

        public int GuiDepth => 0;

        protected override void Start() => DevGui.Ensure().Register(this);

        public void OnGui(DevGui gui)
        {
            // The list is drawn with the GUI disabled, and the test's taps must select rows all
            // the same.
            gui.enabled = false;
            // The list keeps no selection of its own: the returned value is stored and passed in
            // again on the next pass. The rectangle's height of 0 does not limit the rows, whose
            // height comes from FixedHeight.
            selected = GUILayoutx.SelectionList(gui, new RectF(10, 10, 20000, 0), selected, rows, new GuiStyle { FixedHeight = 20 },
                i => calls.Add("double " + i), i => calls.Add("single " + i));
        }
    }
}
