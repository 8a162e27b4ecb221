/*
 * Checks when particle effects play, which frame a flip book shows, and how a burst fades and
 * ends. Effect builds a configured effect that starts as its object becomes active; the tests then
 * step a host, mostly at 0.05 s a frame, and read the effect's state or the quads in the drawn
 * frame.
 */
using System.Numerics;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using static Orrinet.Engine.Tests.Rendering.WorldDrawingTests;

namespace Orrinet.Engine.Tests.Rendering;

public class ParticleTests
{
    private static ParticleEffect Effect(ParticleMode mode, bool loop, int frames = 4, Action<ParticleEffect>? setUp = null)
    {
        var go = new GameObject("effect");
        // Kept inactive during set-up, because activation starts playback and the frames and burst
        // values must be in place by then.
        go.SetActive(false);
        var fx = go.AddComponent<ParticleEffect>();
        fx.Mode = mode;
        fx.Loop = loop;
        fx.FrameRate = 10;
        for (int i = 0; i < frames; i++) fx.Frames.Add(new Sprite(Texture2D.Solid(2, 2, new Color(i / 4f, 1, 1)), name: $"f{i}"));
        setUp?.Invoke(fx);
        go.SetActive(true); // plays on becoming active
        return fx;
    }

    /// <summary>
    /// The time is steps * 0.05 s and each picture lasts 0.1 s. Seven steps give 0.35 s, frame 3;
    /// eleven steps of a loop give 0.55 s, five pictures on, which wraps to frame 1.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 0, true)]
    [InlineData(false, 2, 1, true)]
    [InlineData(false, 7, 3, true)]
    [InlineData(false, 8, 3, false)]   // 4 frames at 10 per second: over after 0.4 s
    [InlineData(true, 8, 0, true)]     // a loop starts again
    [InlineData(true, 11, 1, true)]
    public void A_flip_book_shows_its_frames_at_its_rate(bool loop, int steps, int frame, bool playing)
    {
        var host = new HeadlessHost { FrameTime = 0.05f };
        var fx = Effect(ParticleMode.FlipBook, loop);
        Assert.True(fx.IsPlaying);
        host.Step(steps);
        Assert.Equal(playing, fx.IsPlaying);
        if (playing) Assert.Equal(frame, fx.CurrentFrame);
    }

    [Fact]
    public void A_burst_throws_pieces_that_fade_and_stops_drawing_when_over()
    {
        var host = new HeadlessHost { FrameTime = 0.05f };
        MakeCamera();
        var fx = Effect(ParticleMode.Burst, loop: false, frames: 0, setUp: f => { f.BurstCount = 6; f.Lifetime = 0.5f; });
        host.Step(2);
        var quads = Graphics.Frame.Items.ToArray().Where(c => c.Kind == DrawKind.Quad).ToArray();
        Assert.Equal(6, quads.Length);
        // After 0.1 s of a 0.5 s lifetime a fifth is gone, which leaves an alpha of 0.8.
        Assert.All(quads, q => Assert.Equal(0.8f, q.Color.A, 3));
        // Pieces fly apart from the centre of the window.
        Assert.True(quads.Select(q => q.P0).Distinct().Count() == 6);
        // Ten steps in all make 0.5 s, the full lifetime.
        host.Step(8);
        Assert.False(fx.IsPlaying);
        Assert.DoesNotContain(Graphics.Frame.Items.ToArray(), c => c.Kind == DrawKind.Quad);

        fx.Play();
        Assert.True(fx.IsPlaying);
        fx.Stop();
        Assert.False(fx.IsPlaying);
    }

    [Fact]
    public void An_effect_that_does_not_play_on_awake_waits_for_play()
    {
        var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("fx");
        var fx = template.AddComponent<ParticleEffect>();
        fx.PlayOnAwake = false;
        fx.Frames.Add(new Sprite(Texture2D.Solid(2, 2, Color.White)));
        var copy = GameObject.Instantiate(template, new Vector3(1, 2, 3), Vector3.Zero).GetComponent<ParticleEffect>()!;
        host.Step();
        Assert.False(copy.IsPlaying);
        copy.Play();
        Assert.True(copy.IsPlaying);
        // The copy has its own list, so adding frames to it leaves the template's alone.
        Assert.NotSame(fx.Frames, copy.Frames);
    }
}
