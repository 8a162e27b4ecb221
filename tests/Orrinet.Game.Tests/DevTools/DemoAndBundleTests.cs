/*
 * Tests the demo screen against a browser over FakeFiles, and the bundle loader against a
 * transport that answers from memory. Requests never reach a network: OneAnswer calls back inside
 * Send, and the tests then step two frames before they look at the loader. The order of calls is
 * part of what is tested, such as instantiating before a load and loading twice.
 */
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Engine.Net;
using Orrinet.Game.DevTools;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.DevTools;

/// <summary>The browser's demo screen and the bundle test loader.</summary>
public class DemoAndBundleTests
{
    /// <summary>
    /// Ties go to the even tenth: 1.25 is 12.5 tenths and becomes 12, while 1.75 is 17.5 and
    /// becomes 18. Likewise -0.5 tenths becomes 0, and 49.6 simply rounds to 50.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 1.2f)]
    [InlineData(1.75f, 1.8f)]
    [InlineData(-0.05f, 0f)]
    [InlineData(4.96f, 5f)]
    public void The_demo_sliders_move_in_tenths_with_halves_to_the_even_tenth(float v, float stored) => Assert.Equal(stored, TestManager.Step(v), 4);

    [Fact]
    public void On_a_screen_800_high_the_texture_buttons_are_214_pixels() => Assert.Equal(214, TestManager.TextureSize(800));

    [Fact]
    public void The_demo_refuses_pictures_and_music_whose_ending_is_not_in_lower_case_and_load_hides_the_filename_field()
    {
        using var w = new BrowserWorld(new FakeFiles().Dir("/home/dev"));
        var m = new GameObject("demo").AddComponent<TestManager>();
        m.fileBrowser = w.Browser;
        w.Step();
        string file = Path.Combine(w.Profile.Dir, "WALL.PNG");
        // The picture really exists on disk, so the refusal cannot come from a missing file.
        File.WriteAllBytes(file, [1, 2, 3]);
        m.WallsPickedCallback(file);
        w.Step(2);
        Assert.Equal("Unsupported format", m.infoString);
        m.AudioPickedCallback(Path.Combine(w.Profile.Dir, "song.WAV"));
        w.Step(2);
        Assert.Equal("Unsupported format", m.infoString);
        // A null path is a pick that was cancelled; it clears the earlier message.
        m.AudioPickedCallback(null);
        w.Step(2);
        Assert.Equal("", m.infoString);

        m.Load();
        Assert.False(w.Browser.showTextInput);
        // The browser is closed before the next opening, which sets its own masks and field.
        w.Browser.Cancel();
        m.ChangeSceneAudio();
        Assert.Equal(("*.wav;*.ogg", false), (w.Browser.fileMasks, w.Browser.showTextInput));
        // Cancelling the sound pick must put the picture masks back, or the next picture pick
        // would list sounds.
        w.Browser.Cancel();
        Assert.Equal("*.png;*.jpg;*.jpeg", w.Browser.fileMasks);
    }

    /// <summary>Hands every request the same answer at once, counting them.</summary>
    private sealed class OneAnswer(int status, byte[] body) : IHttpTransport
    {
        public int Sent;

        private sealed class Done : IHttpExchange
        {
            public void Abort() { }
            public bool IsFinished => true;
        }

        /// <summary>
        /// The callback runs before Send returns, so the caller has its reply before it holds the
        /// exchange, which is already finished.
        /// </summary>
        public IHttpExchange Send(HttpRequest request, Action<HttpReply> done)
        {
            Sent++;
            done(new HttpReply { Status = status, Body = body });
            return new Done();
        }

        public IHttpExchange Stream(HttpRequest request, Action<HttpStreamReply> onReply, Action<long, long>? progress = null) => new Done();
    }

    [Fact]
    public void The_bundle_loader_places_an_asset_only_after_a_load_and_a_second_load_unloads_the_first()
    {
        using var p = new ProfileFixture();
        var bytes = new BundleWriter("milk_new_york", "milk").AddTemplate("map", """{"name":"map"}""").ToBytes();
        var loader = new GameObject("bundles").AddComponent<BundlesLoader>();
        loader.transport = new OneAnswer(200, bytes);
        loader.canvasTransform = new GameObject("canvas").Transform;
        loader.patch = "http://127.0.0.1/dlc/webgl/milk/milk_new_york";

        // Without a loaded bundle this must do nothing, leaving obj1 null.
        loader.Instantiate1();
        Assert.Null(loader.obj1);

        loader.Load1();
        p.Host.Step(2);
        // Kept aside because the second load replaces bundle1, and the old bundle has to be
        // examined afterwards.
        var first = loader.bundle1!;
        loader.Instantiate1();
        var placed = loader.obj1!;
        Assert.Same(loader.canvasTransform, placed.Transform.Parent);

        loader.Load1();
        p.Host.Step(2);
        Assert.True(first.IsUnloaded);
        // The reference itself is still not null, so Exists is asked whether the placed object was
        // destroyed along with its bundle.
        Assert.False(placed.Exists());
        Assert.NotSame(first, loader.bundle1);
    }

    [Fact]
    public void A_failed_bundle_download_loads_nothing()
    {
        using var p = new ProfileFixture();
        using var log = new LogCapture();
        var loader = new GameObject("bundles").AddComponent<BundlesLoader>();
        loader.transport = new OneAnswer(404, []);
        loader.patch = "http://127.0.0.1/dlc/webgl/milk/none";
        loader.Load1();
        p.Host.Step(2);
        Assert.Null(loader.bundle1);
        Assert.Contains(log.Lines, l => l.Text == "Error");
    }
}
