/*
 * Checks how ClipPlayer turns clip time into poses and events, frame by frame. A test makes a
 * headless host first, then a piece whose EventLog and ClipPlayer sit on the same object, gives
 * the player a clip and steps the host. Each step moves the shared Time on, the player writes
 * curve values into the Transform, Walker or FlipTarget, and clip events call the [Message]
 * methods of EventLog. Expected strings hold frame numbers counted from 1, so a pose or event that
 * lands a step early or late changes the text.
 */
using System.Numerics;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.Tests.Animation;

/// <summary>Receives clip events and writes "frame:name" (and the object's x when asked).</summary>
public sealed class EventLog : Behaviour
{
    public readonly List<string> Lines = new();
    public bool WithX;
    /// <summary>
    /// Runs after the line is added, so a callback that reads Lines.Count already counts the event
    /// it is handling.
    /// </summary>
    public Action<string>? Then;
    private void Note(string what)
    {
        // X is read at the moment of the call, so the line keeps the pose the handler saw, not the
        // one the step ends with.
        Lines.Add(WithX ? $"{Time.FrameCount}:{what}@{Transform.LocalPosition.X:0.###}" : $"{Time.FrameCount}:{what}");
        Then?.Invoke(what);
    }

    [Message] public void A() => Note("A");
    [Message] public void B() => Note("B");
    [Message] public void C() => Note("C");
    [Message] public void D() => Note("D");
    [Message] public void PlaySoundMove() => Note("PlaySoundMove");
    [Message] public void OnMoveEnd() => Note("OnMoveEnd");
    [Message] public void Say(string text) => Note($"Say({text})");
    /// <summary>
    /// Public but without [Message], so a clip event of this name must leave no line in the log.
    /// </summary>
    public void NotAMessage() => Note("NotAMessage");
    public string Text => string.Join(" ", Lines);
}

/// <summary>The walk fields a moving piece exposes to its move clip.</summary>
public sealed class Walker : Behaviour
{
    [Animatable] public float x_move_stay;
    [Animatable] public float curve_state;
    [Animatable] public int Steps { get; set; }
    /// <summary>
    /// Curves address this by the attribute's name, visible, not by the field's own. The curve's
    /// float becomes a bool: false at 0.25 and true at 0.5 in the test below.
    /// </summary>
    [Animatable("visible")] public bool Shown;
    /// <summary>
    /// Private, yet a curve may drive it, since the attribute and not visibility admits a member.
    /// It starts at -1 so that the 0.5 written by the clip can be told from an untouched field.
    /// </summary>
    [Animatable] private float loadingAlpha = -1;
    public float LoadingAlpha => loadingAlpha;
    /// <summary>
    /// Has no [Animatable], so a curve aimed here must leave the value alone and log a warning.
    /// </summary>
    public float secret;
}

/// <summary>
/// Logs each assignment, even of the sprite already shown, so a player that wrote the same sprite
/// every frame would add extra entries.
/// </summary>
public sealed class FlipTarget : Behaviour, ISpriteTarget
{
    public readonly List<string> Shown = new();
    private Sprite? _sprite;
    public Sprite? Sprite
    {
        get => _sprite;
        set { _sprite = value; Shown.Add($"{Time.FrameCount}:{value?.Name ?? "none"}"); }
    }
}

public class ClipPlayerTests
{
    /// <summary>
    /// A quarter second is exact in binary, so summed frame times hit keys at 0.25, 0.5 and 1
    /// without rounding.
    /// </summary>
    private static HeadlessHost Host() => new() { FrameTime = 0.25f };

    private static (ClipPlayer player, EventLog log) Piece(string name = "piece")
    {
        var go = new GameObject(name);
        var log = go.AddComponent<EventLog>();
        return (go.AddComponent<ClipPlayer>(), log);
    }

    /// <summary>
    /// Frame 1 shows time 0, so frame n shows (n - 1) * 0.25, and an event after 0 fires in the
    /// step following the one that reached it. For example, 0.3 is passed in frame 3 (time 0.5) and
    /// fires in frame 4, while the end of a one-second clip is posed in frame 5 and fires in frame
    /// 6.
    /// </summary>
    public static TheoryData<string, float, (float time, string name)[], int, string> EventTiming => new()
    {
        // Clip of length 1 unless the events say otherwise; quarter-second frames; play before the first frame.
        { "an event at 0 fires on the next step, never inside Play", 1f, [(0f, "A")], 8, "1:A" },
        { "a clip holding only an end event at 0 fires it on the next step, once", 0f, [(0f, "OnMoveEnd")], 8, "1:OnMoveEnd" },
        { "events of one time fire in insertion order", 1f, [(0.5f, "B"), (0.5f, "A"), (0.5f, "C")], 8, "4:B 4:A 4:C" },
        { "the last event fires once, one step after the last pose", 1f, [(1f, "OnMoveEnd")], 20, "6:OnMoveEnd" },
        { "a frame that overshoots the end still fires the last event once", 0.875f, [(0.875f, "OnMoveEnd")], 20, "6:OnMoveEnd" },
        { "events skipped by a long frame all fire, in time order", 0.25f, [(0.1875f, "C"), (0.0625f, "A"), (0.125f, "B"), (0.25f, "D")], 8, "3:A 3:B 3:C 3:D" },
        { "events between frames fire after the frame that passed them", 1f, [(0.3f, "C"), (0.1f, "A"), (0.2f, "B")], 8, "3:A 3:B 4:C" },
        { "an event past the end fires with the end", 0.5f, [(2f, "OnMoveEnd"), (0.5f, "D")], 8, "4:D 4:OnMoveEnd" },
    };

    [Theory]
    [MemberData(nameof(EventTiming))]
    public void ClipEventTiming(string name, float length, (float time, string name)[] events, int frames, string expected)
    {
        var host = Host();
        var (player, log) = Piece();
        // An event later than this length does not stretch it: with length 0.5, an event at 2
        // fires together with the end.
        var clip = new AnimationClip("Move") { Length = length };
        foreach (var (t, n) in events) clip.AddEvent(t, n);
        player.AddClip(clip, "Move");
        Assert.True(player.Play("Move"));
        Assert.Empty(log.Lines);
        host.Step(frames);
        Assert.True(expected == log.Text, $"{name}: expected \"{expected}\", got \"{log.Text}\"");
        // Each row steps past the end of its clip, so the player must also have stopped by itself.
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void ALoopFiresItsStartAndEndEventsEveryPass()
    {
        var host = Host();
        var (player, log) = Piece();
        // No Length is set, so the last event, at 0.5, decides how long a pass is: two frames.
        var clip = new AnimationClip("Selected Ball", WrapMode.Loop);
        clip.AddEvent(0f, "A");
        clip.AddEvent(0.5f, "B");
        player.AddClip(clip, "Selected Ball");
        player.Play("Selected Ball");
        host.Step(6);
        // The first pass reaches its end in frame 3 and the events fire in frame 4: B of the old
        // pass, then A of the new one. The same pair follows two frames later, in frame 6.
        Assert.Equal("1:A 4:B 4:A 6:B 6:A", log.Text);
        Assert.True(player.IsPlaying);
        player.Stop();
        // A loop still running would fire two more pairs here, in frames 8 and 10.
        host.Step(4);
        Assert.Equal("1:A 4:B 4:A 6:B 6:A", log.Text);
    }

    [Fact]
    public void PlayingOnceOverridesALoopingClipsOwnMode()
    {
        var host = Host();
        var (player, log) = Piece();
        var clip = new AnimationClip("Normal Ball", WrapMode.Loop) { Length = 0.5f };
        clip.AddEvent(0.5f, "D");
        player.AddClip(clip, "Normal Ball");
        // The mode given to Play wins over the clip's own. Looping would fire D again in frames 6,
        // 8 and 10.
        player.Play("Normal Ball", WrapMode.Once);
        host.Step(10);
        Assert.Equal("4:D", log.Text);
    }

    /// <summary>The board's ball move: one key per cell, flat tangents, a step sound at each cell and the end at the last.</summary>
    private static AnimationClip BallMove(params float[] xs)
    {
        var x = new AnimationCurve();
        var clip = new AnimationClip("Move");
        float t = 0;
        for (int i = 0; i < xs.Length; i++)
        {
            // The first cell sits at time 0 and each later one a quarter second on, so frames of
            // this host land on the keys and the easing between cells does not show in the poses.
            if (i > 0) t += 0.25f;
            x.AddKey(new Keyframe(t, xs[i]));
            clip.AddEvent(t, "PlaySoundMove");
        }
        clip.SetCurve("", "localPosition.x", x);
        // Has the same time as the last step sound and is added after it, so insertion order fires
        // the sound first.
        clip.AddEvent(t, "OnMoveEnd");
        return clip;
    }

    [Fact]
    public void AMoveClipWalksTheKeysAndItsEndHandlerSeesTheLastPose()
    {
        var host = Host();
        var (player, log) = Piece();
        log.WithX = true;
        player.AddClip(BallMove(0, 10, 20), "Move");
        player.Play("Move");
        var xs = new List<float>();
        for (int i = 0; i < 5; i++) { host.Step(); xs.Add(player.Transform.LocalPosition.X); }
        Assert.Equal([0f, 10f, 20f, 20f, 20f], xs);
        // A step fires its due events before it writes its new pose: the sound of time 0.25 comes
        // in frame 3 and still sees 10, although that step ends at 20.
        Assert.Equal("1:PlaySoundMove@0 3:PlaySoundMove@10 4:PlaySoundMove@20 4:OnMoveEnd@20", log.Text);
    }

    [Fact]
    public void AnEndHandlerMayStartTheNextClipWhichShowsItsStartInTheSameStep()
    {
        var host = Host();
        var (player, log) = Piece();
        player.AddClip(BallMove(0, 10), "Move");
        player.AddClip(BallMove(10, 0), "Back");
        // The first end is the third line in the log, so Back starts. The second end is the sixth,
        // and the count keeps Back from starting over without end.
        log.Then = what => { if (what == "OnMoveEnd" && log.Lines.Count < 4) player.Play("Back"); };
        player.Play("Move");
        host.Step(3);
        Assert.True(player.IsPlayingClip("Back"));
        Assert.Equal(10f, player.Transform.LocalPosition.X);
        host.Step(3);
        Assert.Equal(0f, player.Transform.LocalPosition.X);
        // In frame 3 Move ends, Back starts and Back's event at 0 fires, all in one step. Back
        // then reaches 0 in frame 4 and its end events follow in frame 5.
        Assert.Equal("1:PlaySoundMove 3:PlaySoundMove 3:OnMoveEnd 3:PlaySoundMove 5:PlaySoundMove 5:OnMoveEnd", log.Text);
    }

    [Fact]
    public void CurvesDriveAnimatableMembersOfNamedComponentsAndNothingElse()
    {
        var host = Host();
        var (player, _) = Piece();
        var walker = player.GameObject.AddComponent<Walker>();
        walker.secret = 7;
        var warnings = new List<string>();
        void OnLog(LogLevel level, string text) { if (level == LogLevel.Warning) warnings.Add(text); }
        // Log.Written is static, so the finally block must take the handler off; after a failed
        // assert it would otherwise go on listening during later tests.
        Log.Written += OnLog;
        try
        {
            var clip = new AnimationClip("Move");
            // The walk phase holds each value until the next key.
            var phase = new AnimationCurve(new Keyframe(0, 1, Keyframe.Hold, Keyframe.Hold), new Keyframe(0.5f, 2, Keyframe.Hold, Keyframe.Hold), new Keyframe(1, 0, Keyframe.Hold, Keyframe.Hold));
            clip.SetCurve("", "Walker.x_move_stay", AnimationCurve.Constant(0, 1, -1));
            // The component can be given as a type with a bare member name, or as one
            // "Component.member" string like the lines around this one.
            clip.SetCurve("", typeof(Walker), "curve_state", phase);
            clip.SetCurve("", "Walker.Steps", AnimationCurve.Linear(0, 0, 1, 4));
            clip.SetCurve("", "Walker.visible", AnimationCurve.Linear(0, 0, 1, 1));
            clip.SetCurve("", "Walker.secret", AnimationCurve.Constant(0, 1, 99));
            clip.SetCurve("", "Walker.loadingAlpha", AnimationCurve.Constant(0, 1, 0.5f));
            clip.SetCurve("", "Missing.x", AnimationCurve.Constant(0, 1, 99));
            player.AddClip(clip, "Move");
            player.Play("Move");
            var seen = new List<string>();
            for (int i = 0; i < 5; i++) { host.Step(); seen.Add($"{walker.curve_state}/{walker.Steps}/{walker.Shown}"); }
            // The frames show times 0, 0.25, 0.5, 0.75 and 1. The held phase gives 1, 1, 2, 2, 0
            // with nothing in between, and Steps is four times the time.
            Assert.Equal(["1/0/False", "1/1/False", "2/2/True", "2/3/True", "0/4/True"], seen);
            Assert.Equal(-1f, walker.x_move_stay);
            Assert.Equal(0.5f, walker.LoadingAlpha);
            Assert.Equal(7f, walker.secret);
            Assert.Contains(warnings, w => w.Contains("Walker.secret is not animatable"));
            Assert.Contains(warnings, w => w.Contains("no component Missing"));
        }
        finally { Log.Written -= OnLog; }
    }

    [Fact]
    public void CurvesBindByPathToChildrenAndFlipBooksSwapSprites()
    {
        var host = Host();
        var (player, _) = Piece();
        var body = new GameObject("body");
        body.Transform.SetParent(player.Transform);
        var inner = new GameObject("inner");
        inner.Transform.SetParent(body.Transform);
        var flip = inner.AddComponent<FlipTarget>();
        var tex = Texture2D.Solid(1, 1, Color.White);
        var clip = new AnimationClip("Destroy Ball");
        // Paths name children step by step below the player's object, so body/inner reaches the
        // grandchild.
        clip.SetCurve("body", "localScale.x", AnimationCurve.Linear(0, 0, 1, 2));
        clip.SetCurve("body/inner", "localEulerAngles.z", AnimationCurve.Linear(0, 0, 1, 90));
        var track = clip.Sprites("body/inner");
        // The sprites are added out of time order, yet must show in the order 0, 0.5, 1. The null
        // entry clears the sprite.
        track.Add(0.5f, new Sprite(tex, name: "burst_2"));
        track.Add(0f, new Sprite(tex, name: "burst_1"));
        track.Add(1f, null);
        player.AddClip(clip, "Destroy Ball");
        player.Play("Destroy Ball");
        host.Step(3);
        Assert.Equal(1f, body.Transform.LocalScale.X);
        Assert.Equal(45f, inner.Transform.LocalEulerAngles.Z);
        host.Step(4);
        Assert.Equal(new Vector3(2, 1, 1), body.Transform.LocalScale);
        // One entry for each change: frames 2 and 4 keep the sprite that is already up and write
        // nothing, and neither do the steps after the end.
        Assert.Equal(["1:burst_1", "3:burst_2", "5:none"], flip.Shown);
    }

    [Fact]
    public void EventsReachOnlyMarkedMethodsAndCarryTheirArgument()
    {
        var host = Host();
        var (player, log) = Piece();
        var warnings = new List<string>();
        void OnLog(LogLevel level, string text) { if (level == LogLevel.Warning) warnings.Add(text); }
        Log.Written += OnLog;
        try
        {
            var clip = new AnimationClip("x") { Length = 0.25f };
            clip.AddEvent(0.25f, "NotAMessage");
            clip.AddEvent(0.25f, "Say", "meow");
            player.AddClip(clip, "x");
            player.Play("x");
            host.Step(4);
            // The end is reached in frame 2, so both events are due in frame 3. The one without a
            // receiver costs a warning and does not hold back the next.
            Assert.Equal("3:Say(meow)", log.Text);
            Assert.Contains(warnings, w => w.Contains("NotAMessage has no [Message] receiver"));
        }
        finally { Log.Written -= OnLog; }
    }

    [Fact]
    public void ADisabledPlayerStandsStillAndACopyPlaysOnItsOwn()
    {
        var host = Host();
        var (player, _) = Piece();
        player.AddClip(BallMove(0, 10, 20, 30), "Move");
        player.Play("Move");
        host.Step(2);
        // The copy brings the clips along, as its own Play below needs them, but not the running
        // playback.
        var copy = GameObject.Instantiate(player.GameObject).GetComponent<ClipPlayer>()!;
        Assert.False(copy.IsPlaying);
        player.Enabled = false;
        host.Step(2);
        Assert.Equal(10f, player.Transform.LocalPosition.X);
        player.Enabled = true;
        copy.Play("Move");
        host.Step();
        // The clip goes on from 0.25 to 0.5, which gives 20. Had the two disabled steps counted,
        // the piece would already stand on the last key, 30.
        Assert.Equal(20f, player.Transform.LocalPosition.X);
        Assert.Equal(0f, copy.Transform.LocalPosition.X);
    }
}
