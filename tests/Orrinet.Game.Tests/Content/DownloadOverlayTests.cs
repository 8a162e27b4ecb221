/*
 * Tests the two loading displays, the overlay that follows the download queue's events and the
 * separate DownloadingBar, without a content server. Scene builds a queue and an overlay and steps
 * one frame, so that the overlay has started before a test acts. The tests then raise the queue's
 * events with commands that hold no packs, which finish inside AddCommand, or call the display's
 * methods directly. Each test class owns a ContentWorld, whose host supplies the frames and whose
 * log is searched for messages.
 */
using Orrinet.Engine;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;

namespace Orrinet.Game.Tests.Content;

/// <summary>The download overlay: when it shows, its bar formula and text, and the bar never running backwards.</summary>
public sealed class DownloadOverlayTests : IDisposable
{
    private readonly ContentWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The profile key is set before the overlay exists, and its container, text and slider are
    /// assigned before the first frame, since the overlay decides in that frame whether to open.
    /// The container begins inactive, so an active one later is the overlay's doing.
    /// </summary>
    private (DLCUploader queue, DLCSplashScreen overlay) Scene(bool zeroUploaded)
    {
        if (zeroUploaded) ContentProfile.NotSync[DLCManager.ZeroUploadedKey] = "true";
        var queue = new GameObject("DLCUploader").AddComponent<DLCUploader>();
        var go = new GameObject("Overlay");
        var overlay = go.AddComponent<DLCSplashScreen>();
        overlay.container = new GameObject("Container");
        overlay.container.SetActive(false);
        overlay.uploadingInfo = UiFactory.CreateText("Info", null, "");
        overlay.slider = UiFactory.CreateSlider("Bar", null);
        world.Host.Step();
        return (queue, overlay);
    }

    /// <summary>
    /// The expected bar is 0.14 + 0.86 * (max - left + got / total) / max. With 4 of 4 packs left
    /// and 50 of 100 bytes that is 0.14 + 0.86 * 0.5 / 4 = 0.2475; with 2 of 4 left and nothing
    /// loaded it is 0.14 + 0.86 * 2 / 4 = 0.57.
    /// </summary>
    public static TheoryData<int, int, int, int, float> Bars => new()
    {
        { 4, 4, 0, 100, 0.14f },
        { 4, 4, 50, 100, 0.2475f },
        { 1, 4, 100, 100, 1.0f },
        { 2, 4, 0, 100, 0.57f },
        // An unknown total counts the running pack as not begun rather than dividing by zero.
        { 4, 4, 5000, 0, 0.14f },
        { 1, 1, 7, -1, 0.14f },
    };

    [Theory]
    [MemberData(nameof(Bars))]
    public void The_bar_maps_the_share_of_packs_done_onto_its_range(int left, int max, int got, int total, float bar) =>
        Assert.Equal(bar, DLCSplashScreen.BarValue(left, max, got, total), 4);

    /// <summary>
    /// A kilobyte is 1000 bytes here and the rest is cut off, not rounded: 1,536,999 gives 1536 and
    /// 999 gives 0. A total of zero drops the part after the slash.
    /// </summary>
    [Theory]
    [InlineData(1_536_999, 2_048_000, "Sounds\n1536/2048 kb")]
    [InlineData(999, 2_048_000, "Sounds\n0/2048 kb")]
    [InlineData(1_536_999, 0, "Sounds\n1536 kb")]
    public void The_text_is_the_label_then_the_kilobytes(int got, int total, string text) =>
        Assert.Equal(text, DLCSplashScreen.InfoText("Sounds", got, total));

    [Fact]
    public void On_a_new_device_the_overlay_is_up_before_any_download_event()
    {
        var (_, overlay) = Scene(zeroUploaded: false);
        Assert.True(overlay.IsOpen);
        Assert.True(overlay.container!.ActiveSelf);
    }

    [Fact]
    public void With_the_first_run_set_present_the_queue_events_show_move_and_hide_it()
    {
        var (queue, overlay) = Scene(zeroUploaded: true);
        Assert.False(overlay.IsOpen);
        Assert.False(overlay.container!.ActiveSelf);

        // An empty foreground command raises start and finished inside the call.
        var shown = new List<bool>();
        // Handlers run in the order they subscribed. The overlay subscribed during Scene's frame,
        // so this one runs after it and sees the state the overlay has just set.
        queue.onSlpashUploadingStart += () => shown.Add(overlay.IsOpen);
        queue.AddCommand(new DLCCommand(DLCCommandType.Splash, DLCResourceType.zero, null));
        Assert.Equal([true], shown);
        Assert.False(overlay.IsOpen);

        overlay.Show();
        // Half of the first of 4 packs: 0.14 + 0.86 * 0.5 / 4 = 0.2475.
        overlay.SetProgress(DLCResourceType.milk, 4, "Paris", 1_024_000, 2_048_000);
        Assert.Equal(4, overlay.maxCount);
        Assert.Equal(0.2475f, overlay.slider!.Value, 4);
        Assert.Equal("Paris\n1024/2048 kb", overlay.uploadingInfo!.Content);

        // A later report with more packs left raises the count; the bar holds instead of running back.
        overlay.SetProgress(DLCResourceType.milk, 8, "Tokyo", 0, 1000);
        Assert.Equal(8, overlay.maxCount);
        Assert.Equal(0.2475f, overlay.slider.Value, 4);
        overlay.SetProgress(DLCResourceType.milk, 1, "Tokyo", 1000, 1000);
        Assert.Equal(1f, overlay.slider.Value, 4);

        // A new showing starts the bar again.
        overlay.Hide();
        overlay.Show();
        Assert.Equal(DLCSplashScreen.BarStart, overlay.slider.Value, 4);
    }

    [Fact]
    public void A_disabled_overlay_no_longer_listens()
    {
        var (queue, overlay) = Scene(zeroUploaded: true);
        var shown = new List<bool>();
        queue.onSlpashUploadingStart += () => shown.Add(overlay.IsOpen);
        // Disabling comes after the overlay has subscribed, so the first false shows that it let
        // go of the event, and the second that enabling does not take it up again.
        overlay.Enabled = false;
        queue.AddCommand(new DLCCommand(DLCCommandType.Splash, DLCResourceType.zero, null));
        // Enabling it again does not subscribe it again.
        overlay.Enabled = true;
        world.Host.Step();
        queue.AddCommand(new DLCCommand(DLCCommandType.Splash, DLCResourceType.zero, null));
        Assert.Equal([false, false], shown);
    }
}

/// <summary>The second loading bar: one instance, gone as soon as it starts, its spinner turning by name.</summary>
public sealed class DownloadingBarTests : IDisposable
{
    private readonly ContentWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void The_bar_removes_its_object_when_it_starts_and_a_second_copy_destroys_itself()
    {
        var bar = new GameObject("Bar").AddComponent<DownloadingBar>();
        // The instance is set while the component is being added, before any frame; that is how
        // the second copy can tell that it is one too many.
        Assert.Same(bar, DownloadingBar.instance);
        var copy = new GameObject("Bar 2").AddComponent<DownloadingBar>();
        world.Host.Step(2);
        Assert.True(world.Logged("One DownloadingBar Destroyed"));
        Assert.False(copy.GameObject.Exists());
        Assert.False(bar.GameObject.Exists());
        Assert.Null(DownloadingBar.instance);
    }

    [Fact]
    public void A_bar_kept_from_starting_turns_its_spinner_and_goes_once_the_cache_is_idle()
    {
        var bar = new GameObject("Bar").AddComponent<DownloadingBar>();
        // Disabled before the first frame, so the bar does not start and thus does not remove its
        // object, which leaves it free to be driven by hand.
        bar.Enabled = false;
        bar.downloadingLabel = UiFactory.CreateText("Spinner", null, "");
        bar.slider = UiFactory.CreateSlider("Slider", null);
        var shown = new List<string>();
        // Nine calls go twice through the four signs and once more to the first, which shows the
        // wrap-around.
        for (int i = 0; i < 9; i++)
        {
            bar.ChangeLabel();
            shown.Add(bar.downloadingLabel.Content);
        }
        Assert.Equal(["|", "/", "—", "\\", "|", "/", "—", "\\", "|"], shown);

        // The test runs the coroutine itself, one frame for each MoveNext, and adds up the game
        // time. It should take 0.3 s; the range allows for float rounding below and two extra
        // frames above.
        var wait = bar.WaitDlcDownloading();
        float waited = 0;
        while (wait.MoveNext())
        {
            world.Host.Step();
            waited += world.Host.FrameTime;
        }
        Assert.InRange(waited, 0.3f - 1e-3f, 0.3f + 2 * world.Host.FrameTime);
        Assert.Equal(1f, bar.slider.Value);
        // The object outlives the end of the coroutine for a moment, so a further quarter second
        // is stepped before it is expected to be gone.
        world.Host.StepSeconds(0.25f);
        Assert.False(bar.GameObject.Exists());
    }
}
