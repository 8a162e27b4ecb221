/*
 * Exercises the map's small components one at a time, then the picture loader against a local
 * server. In the first class pure functions such as the spline, the bounce steps and the fitting
 * ratio are checked by numbers, while components are put on bare objects and moved by stepping a
 * headless host. The loader's tests need real answers, so each starts its own server on a
 * temporary folder and steps frames while the wall clock runs. Both classes touch static state,
 * the sound sink and the loader's instance, which has to be reset between tests.
 */
using System.Numerics;
using Orrinet.ContentServer;
using Orrinet.Engine;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;
using Orrinet.Game.Map;
using Orrinet.Game.Tests.Board.Pieces;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Map;

/// <summary>The map's small pieces on their own: the road's curve, the point's button, the parallax layers and picture fitting.</summary>
public class MapPiecesTests
{
    /// <summary>
    /// The curve is drawn from B to C; A and D only shape it. The four lie symmetrically around
    /// (15, 5), which is why the middle of the part falls exactly there.
    /// </summary>
    private static readonly Vector3 A = new(0, 0, 0), B = new(10, 0, 0), C = new(20, 10, 0), D = new(30, 10, 0);

    [Fact]
    public void A_road_part_starts_on_its_first_point_ends_on_its_second_and_bends_through_its_neighbours()
    {
        Assert.Equal(B, SplineCurve.GetPoint(A, B, C, D, 0f));
        Assert.Equal(C, SplineCurve.GetPoint(A, B, C, D, 1f));
        var mid = SplineCurve.GetPoint(A, B, C, D, 0.5f);
        Assert.Equal(new Vector3(15, 5, 0), mid);
        // With the outer points off the line, the middle moves away from the straight chord.
        Assert.NotEqual(mid, SplineCurve.GetPoint(new Vector3(0, 20, 0), B, C, D, 0.5f));
    }

    /// <summary>
    /// The four indexes are the neighbour behind, the start, the end and the neighbour ahead, each
    /// held within 0 to 4. From 3 forwards that is 2, 3, 4 and 5, with 5 held at 4; from 1
    /// backwards it is 2, 1, 0 and -1, with -1 held at 0.
    /// </summary>
    public static TheoryData<int, bool, int[]> Indexes => new()
    {
        // first point of the part, forward, the four waypoints (of five)
        { 0, true, [0, 0, 1, 2] },
        { 2, true, [1, 2, 3, 4] },
        { 3, true, [2, 3, 4, 4] },
        { 4, true, [3, 4, 4, 4] },
        { 4, false, [4, 4, 3, 2] },
        { 1, false, [2, 1, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Indexes))]
    public void The_road_ends_repeat_their_own_point_as_the_missing_neighbour(int b, bool forward, int[] expected)
    {
        var path = new WaypointsPath();
        for (int i = 0; i < 5; i++) path.Waypoints.Add(new GameObject("w" + i).Transform);
        Assert.Equal(expected, path.GetSplinePointIndexes(b, forward));
    }

    [Fact]
    public void The_bounces_pass_their_six_scales_half_then_quarter_time_units_one_after_another()
    {
        // With a unit of 0.4 the first step lasts 0.2 and the others 0.1. Each delay is the sum of
        // the times before it, so the last step starts at 0.6 and ends at 0.7.
        var steps = MapPointButtonAnimation.Steps(0.4f, [1.4f, 0.85f, 1.3f, 0.95f, 1.2f, 1.1f]);
        // Rounding to three places removes the float error that builds up in the summed delays.
        Assert.Equal([(1.4f, 0.2f, 0f), (0.85f, 0.1f, 0.2f), (1.3f, 0.1f, 0.3f), (0.95f, 0.1f, 0.4f), (1.2f, 0.1f, 0.5f), (1.1f, 0.1f, 0.6f)],
            steps.Select(s => (s.Scale, MathF.Round(s.Time, 3), MathF.Round(s.Delay, 3))));
    }

    /// <summary>
    /// A lone point button on its own host, with its sounds recorded and its clicks counted.
    /// </summary>
    private sealed class Button : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly MapPointButtonAnimation Anim;
        public readonly RecordingSounds Sounds = new();
        public int Clicks;

        public Button(float placedAt)
        {
            GameSounds.Sink = Sounds;
            var go = new GameObject("point");
            // The size is set before the component is added, because the animation takes its
            // resting scale from the object.
            go.Transform.LocalScale = new Vector3(placedAt, placedAt, 1);
            Anim = go.AddComponent<MapPointButtonAnimation>();
            Anim.pointerClick.AddListener(() => Clicks++);
            Host.Step();
        }

        public float Scale => Anim.Transform.LocalScale.X;
        /// <summary>
        /// The sink is static, so it is cleared here to keep later tests from playing into this
        /// recorder.
        /// </summary>
        public void Dispose() => GameSounds.Sink = null;
    }

    [Fact]
    public void A_point_placed_at_0_8_bounces_relative_to_its_size_and_clicks_on_release()
    {
        using var b = new Button(0.8f);
        // The pressed scale is 1.4 times the resting one: 0.8 * 1.4 = 1.12. The comparer allows
        // for that product not being exact in floats.
        Assert.Equal((0.8f, 1.12f), (b.Anim.scale0, b.Anim.scale1), new ToleranceComparer());
        b.Anim.Init(true);
        // The handlers are given null event data, so they must not depend on it.
        b.Anim.OnPointerDownDelegate(null);
        // The first bounce lasts 0.2 seconds and ends at the peak. One more second outlasts the
        // whole sequence, which leaves the held button at 1.1 times its size, 0.88.
        b.Host.StepSeconds(0.2f);
        Assert.Equal(1.12f, b.Scale, 2);
        b.Host.StepSeconds(1f);
        Assert.Equal(0.8f * 1.1f, b.Scale, 2);
        b.Anim.OnPointerUpDelegate(null);
        // The click is counted on release, before the 0.2 seconds of shrinking back have run.
        Assert.Equal(1, b.Clicks);
        b.Host.StepSeconds(0.2f);
        Assert.Equal(0.8f, b.Scale, 2);
        Assert.Equal(MapPointButtonAnimation.State.normal, b.Anim.ButtonState);
    }

    [Fact]
    public void Dragging_off_the_button_returns_it_to_rest_without_a_click_and_a_reached_point_ignores_presses()
    {
        using var b = new Button(1f);
        b.Anim.Init(true);
        b.Anim.OnPointerDownDelegate(null);
        // Leaving the button ends the press, so the release that follows finds nothing to click.
        b.Anim.OnPointerExitDelegate(null);
        b.Anim.OnPointerUpDelegate(null);
        Assert.Equal(0, b.Clicks);
        Assert.Equal(MapPointButtonAnimation.State.normal, b.Anim.ButtonState);

        b.Anim.SetReached();
        Assert.Contains("item_set", b.Sounds.Played);
        // Pressed before any frame has passed, while the reached state still holds; neither the
        // click count nor the state may change.
        b.Anim.OnPointerDownDelegate(null);
        b.Anim.OnPointerUpDelegate(null);
        Assert.Equal((0, MapPointButtonAnimation.State.reached), (b.Clicks, b.Anim.ButtonState));
        b.Host.StepSeconds(0.2f);
        Assert.Equal(1.3f, b.Scale, 2);
        // After 0.9 seconds in all the reached animation is over and the button accepts its normal
        // state again.
        b.Host.StepSeconds(0.7f);
        Assert.Equal(MapPointButtonAnimation.State.normal, b.Anim.ButtonState);
    }

    [Fact]
    public void A_closed_point_has_no_pointer_trigger_and_takes_no_hits()
    {
        using var b = new Button(1f);
        var image = b.Anim.GameObject.AddComponent<Image>();
        // The trigger is there from the start, so Init(false) has to take it away as well as the
        // PointTrigger.
        b.Anim.GameObject.AddComponent<EventTrigger>();
        b.Anim.Init(true);
        Assert.NotNull(b.Anim.GameObject.GetComponent<PointTrigger>());
        b.Anim.Init(false);
        Assert.Null(b.Anim.GameObject.GetComponent<EventTrigger>());
        Assert.Null(b.Anim.GameObject.GetComponent<PointTrigger>());
        Assert.False(image.RaycastTarget);
    }

    [Fact]
    public void A_layer_follows_its_parent_at_its_own_speed_and_one_without_a_parent_stays()
    {
        var host = new HeadlessHost();
        var parent = new GameObject("content");
        var follower = new GameObject("clouds").AddComponent<ParallaxChild>();
        follower.parentTransform = parent.Transform;
        follower.speed = 0.5f;
        var still = new GameObject("still").AddComponent<ParallaxChild>();
        still.Transform.Position = new Vector3(3, 4, 5);
        // The parent moves 7 sideways and 100 up. At speed 0.5 the follower goes up by 50 and
        // ignores the sideways part.
        parent.Transform.Position = new Vector3(7, 100, 0);
        host.Step();
        Assert.Equal(50f, follower.Transform.Position.Y);
        Assert.Equal(0f, follower.Transform.Position.X);
        Assert.Equal(new Vector3(3, 4, 5), still.Transform.Position);
    }

    /// <summary>
    /// A tilt of 0.5 asks for 405, and a tilt of 2 gives the same, so the input is capped at 0.5. A
    /// frame of 0.05 seconds covers half the way, 202.5 of 405, while 0.2 seconds covers all of it
    /// and must not overshoot.
    /// </summary>
    public static TheoryData<float, float, float> Tilts => new()
    {
        // pointer offset stand-in for the tilt, frame time, x after one step
        { 0.5f, 0.2f, 405f },
        { 2f, 0.2f, 405f },
        { -0.5f, 0.05f, -202.5f },
        { 0f, 0.05f, 0f },
    };

    [Theory]
    [MemberData(nameof(Tilts))]
    public void A_tilt_layer_eases_towards_its_offset_and_a_long_frame_jumps_straight_there(float g, float dt, float x)
    {
        var host = new HeadlessHost();
        var layer = new GameObject("layer").AddComponent<ParallaxChildRelative>();
        // No tilt during the first frame, so the layer rests at 0 when the measured step begins.
        layer.gravityX = () => 0f;
        host.Step();
        layer.gravityX = () => g;
        // Step is called directly to fix the frame time, which the host would otherwise choose.
        layer.Step(dt);
        Assert.Equal(x, layer.Transform.LocalPosition.X, 2);
    }

    /// <summary>
    /// The width ratio is 100 / 200 = 0.5 and the height ratio 100 / 100 = 1. Auto takes the
    /// smaller, so the picture fits inside; fill takes the larger, so it covers the box and sticks
    /// out sideways.
    /// </summary>
    public static TheoryData<SpriteNormalizer.TypeOfNormalize, float> Fits => new()
    {
        { SpriteNormalizer.TypeOfNormalize.width, 0.5f },
        { SpriteNormalizer.TypeOfNormalize.auto, 0.5f },
        { SpriteNormalizer.TypeOfNormalize.height, 1f },
        { SpriteNormalizer.TypeOfNormalize.fill, 1f },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_200_by_100_picture_in_a_100_by_100_box_fits_inside_or_fills_it(SpriteNormalizer.TypeOfNormalize type, float r)
    {
        var host = new HeadlessHost();
        var box = UiFactory.CreateRect("box", null, new Vector2(100, 100));
        var image = UiFactory.CreateImage("img", box.Transform);
        var n = image.GameObject.AddComponent<SpriteNormalizer>();
        n.image = image;
        n.boundingBox = box;
        n.typeOfNormalize = type;
        n.Normalize(new Texture2D(200, 100));
        Assert.Equal(r, SpriteNormalizer.Ratio(type, 100, 100, 200, 100));
        // The picture keeps its proportions: 0.5 gives 100 by 50, and 1 gives 200 by 100.
        Assert.Equal((200 * r, 100 * r), (image.RectTransform.Rect.Width, image.RectTransform.Rect.Height));
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4 && MathF.Abs(a.Item2 - b.Item2) < 1e-4;
        /// <summary>
        /// Values that count as equal within the tolerance must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }
}

/// <summary>The picture loader against a real server on the loopback: one request at a time, in order, and what it refuses.</summary>
public sealed class ImgsLoaderTests : IAsyncLifetime
{
    /// <summary>
    /// A random name gives each test its own folder, so that runs side by side don't disturb or
    /// delete each other's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "imgs-" + Guid.NewGuid().ToString("N"));
    private ContentServerHost server = null!;
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = new();

    public async ValueTask InitializeAsync()
    {
        Directory.CreateDirectory(root);
        // Picture i is 2 + i wide, so the width of a widget's texture tells which file it
        // received.
        for (int i = 0; i < 10; i++) File.WriteAllBytes(Path.Combine(root, $"p{i}.png"), Png.Encode(new Texture2D(2 + i, 2))!);
        // A valid PNG that the loader is expected to refuse for its size, unlike the junk file,
        // which is no picture at all.
        File.WriteAllBytes(Path.Combine(root, "big.png"), Png.Encode(new Texture2D(5000, 1))!);
        File.WriteAllText(Path.Combine(root, "junk.png"), "not a picture");
        server = await ContentServerHost.StartAsync(root);
    }

    public async ValueTask DisposeAsync()
    {
        // The server stops before its folder is deleted, so it can't be serving a file that is
        // being removed.
        await server.DisposeAsync();
        log.Dispose();
        Directory.Delete(root, true);
    }

    private ImgsLoader Loader()
    {
        host.Step();
        // A loader left from another test's world is not this scene's.
        ImgsLoader.instance = null;
        return new GameObject("loader").AddComponent<ImgsLoader>();
    }

    private static RawImage Widget(string name) => UiFactory.CreateRect(name, null).GameObject.AddComponent<RawImage>();

    // The server answers in real time: frames are stepped while the real clock runs.
    private bool Run(Func<bool> done, float seconds = 15f)
    {
        // The condition is tested after each frame and ends the wait at once; false means the time
        // ran out. A condition that never holds turns this into a plain wait.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            host.Step();
            if (done()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    [Fact]
    public void Ten_pictures_come_one_request_at_a_time_in_the_order_asked_and_the_same_address_twice_is_fetched_twice()
    {
        var loader = Loader();
        var widgets = Enumerable.Range(0, 11).Select(i => Widget("w" + i)).ToArray();
        for (int i = 0; i < 10; i++) loader.LoadImg($"{server.BaseAddress}/p{i}.png", widgets[i]);
        loader.LoadImg($"{server.BaseAddress}/p0.png", widgets[10]);
        Assert.True(loader.isDownloadingNow);
        // Eleven were asked for, and the one being fetched has already left the queue.
        Assert.Equal(10, loader.tasks.Count);
        Assert.True(Run(() => !loader.isDownloadingNow));
        // Expected widths are 2 to 11 and then 2 again; -1 stands for a widget that got no
        // texture.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => 2 + i).Append(2), widgets.Select(w => w.Texture?.Width ?? -1));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"/p{i}.png").Append("/p0.png"), server.Requests);
    }

    [Fact]
    public void A_request_that_hangs_holds_the_queue_until_its_time_out_then_the_next_one_goes()
    {
        server.Faults.Add(new Fault(FaultKind.Stall, "/p1.png"));
        var loader = Loader();
        var (hung, next) = (Widget("hung"), Widget("next"));
        loader.LoadImg($"{server.BaseAddress}/p1.png", hung);
        loader.LoadImg($"{server.BaseAddress}/p2.png", next);
        // A wait of 1.5 seconds, shorter than the loader's time-out, during which the second
        // request must not reach the server.
        Run(() => false, 1.5f);
        Assert.Single(server.Requests);
        Assert.Null(next.Texture);
        // The next picture can only arrive once the hung request has been given up, so this wait
        // has to outlast the time-out.
        Assert.True(Run(() => next.Texture != null));
        Assert.Null(hung.Texture);
        Assert.Contains(log.Lines, l => l.Text.StartsWith("Error downloading avatar ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Local files, an archive path that merely contains the right pieces, a path without a scheme,
    /// a host that can't be found and a foreign scheme.
    /// </summary>
    public static TheoryData<string> Refused => new()
    {
        "file:///etc/passwd",
        "jar:file:///app.apk!/x.png://",
        "/etc/passwd",
        "http://example.invalid/a.png",
        "ftp://127.0.0.1/a.png",
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Addresses_that_are_not_web_pictures_are_refused_and_the_queue_goes_on(string url)
    {
        var loader = Loader();
        var (refused, next) = (Widget("refused"), Widget("next"));
        loader.LoadImg(url, refused);
        loader.LoadImg($"{server.BaseAddress}/p3.png", next);
        Assert.True(Run(() => next.Texture != null));
        Assert.Null(refused.Texture);
        // The one request is for p3, so the refused address never got as far as this server.
        Assert.Single(server.Requests);
    }

    [Fact]
    public void Empty_null_or_widgetless_asks_never_start_the_queue_and_bad_pictures_leave_the_widget_as_it_was()
    {
        var loader = Loader();
        loader.LoadImg("", Widget("a"));
        // The word "null" as text counts as no address, just like an empty string.
        loader.LoadImg("null", Widget("b"));
        loader.LoadImg($"{server.BaseAddress}/p0.png", null);
        Assert.False(loader.isDownloadingNow);

        var (junk, big, gone, after) = (Widget("junk"), Widget("big"), Widget("gone"), Widget("after"));
        loader.LoadImg($"{server.BaseAddress}/junk.png", junk);
        loader.LoadImg($"{server.BaseAddress}/big.png", big);
        loader.LoadImg($"{server.BaseAddress}/missing.png", Widget("missing"));
        loader.LoadImg($"{server.BaseAddress}/p4.png", gone);
        loader.LoadImg($"{server.BaseAddress}/p5.png", after);
        // Destroyed while its picture is still waiting in the queue, since no frame has run after
        // the asks. The loader must get past the missing widget to the last picture.
        EngineObject.DestroyImmediate(gone.GameObject);
        Assert.True(Run(() => after.Texture != null));
        Assert.Equal((null, null), (junk.Texture, big.Texture));
        // This line comes from the missing file, which the server answers with a failure.
        Assert.Contains(log.Lines, l => l.Text == "Error downloading avatar responce.IsSuccess == false");
    }
}
