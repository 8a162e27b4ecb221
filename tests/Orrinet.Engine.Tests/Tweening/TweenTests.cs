/*
 * Checks tweens on a headless host whose clock moves only when a test calls Step, 0.25 s a frame,
 * so each value can be worked out by hand. Most tests start tweens through the static Tweens
 * class, step the host, then compare the recorded values, completions and remaining tweens. Trace
 * turns a run into one string of frames and values, and TweenStarter creates a tween from inside
 * an Update. The tables hold easing, timing and transform cases; a row added there needs numbers
 * that fit the quarter-second frame.
 */
using System.Numerics;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.Tweening;

namespace Orrinet.Engine.Tests.Tweening;

/// <summary>Starts a tween from its first Update, to check the creation-frame rule.</summary>
public sealed class TweenStarter : Behaviour
{
    public Action? Make;
    protected internal override void Update()
    {
        Make?.Invoke();
        // Cleared after the first call, so later frames do not start further tweens.
        Make = null;
    }
}

public class TweenTests
{
    // Quarter-second frames keep every time exact in binary.
    private static HeadlessHost Host() => new() { FrameTime = 0.25f };

    /// <summary>Writes "frame:value" for each step and "done@frame" on completion.</summary>
    public sealed class Trace
    {
        public readonly List<string> Items = new();
        public int Completions;
        public void Value(float v) => Items.Add($"{Time.FrameCount}:{v:0.###}");
        /// <summary>
        /// Completions are counted and also written with their frame, so a repeated or late one
        /// shows in the trace.
        /// </summary>
        public void Done() { Completions++; Items.Add($"done@{Time.FrameCount}"); }
        public override string ToString() => string.Join(" ", Items);
    }

    /// <summary>
    /// Each row follows from its curve at t = 0.25, 0.5 and 0.75. OutQuad at 0.25 is 1 - 0.75 *
    /// 0.75 = 0.4375, and InExpo at 0.5 is 2 to the power -5 = 0.03125. Ease.Default has the same
    /// values as OutQuad.
    /// </summary>
    public static TheoryData<Ease, float, float, float> EasingTable => new()
    {
        // ease, value at 0.25 s, 0.5 s, 0.75 s of a one-second tween from 0 to 1
        { Ease.Linear, 0.25f, 0.5f, 0.75f },
        { Ease.InQuad, 0.0625f, 0.25f, 0.5625f },
        { Ease.OutQuad, 0.4375f, 0.75f, 0.9375f },
        { Ease.Default, 0.4375f, 0.75f, 0.9375f },
        { Ease.InOutQuad, 0.125f, 0.5f, 0.875f },
        { Ease.InCubic, 0.015625f, 0.125f, 0.421875f },
        { Ease.OutCubic, 0.578125f, 0.875f, 0.984375f },
        { Ease.InOutCubic, 0.0625f, 0.5f, 0.9375f },
        { Ease.InSine, 0.0761205f, 0.2928932f, 0.6173166f },
        { Ease.OutSine, 0.3826834f, 0.7071068f, 0.9238795f },
        { Ease.InOutSine, 0.1464466f, 0.5f, 0.8535534f },
        { Ease.InCirc, 0.0317542f, 0.1339746f, 0.3385622f },
        { Ease.OutCirc, 0.6614378f, 0.8660254f, 0.9682458f },
        { Ease.InOutCirc, 0.0669873f, 0.5f, 0.9330127f },
        { Ease.InExpo, 0.0055243f, 0.03125f, 0.1767767f },
        { Ease.OutExpo, 0.8232233f, 0.96875f, 0.9944757f },
        { Ease.InOutExpo, 0.015625f, 0.5f, 0.984375f },
    };

    [Theory]
    [MemberData(nameof(EasingTable))]
    public void EachEasingGivesItsValuesOnTheSteppedClockAndEndsExactlyAtTheTarget(Ease ease, float q1, float q2, float q3)
    {
        var host = Host();
        var seen = new List<float>();
        int done = 0;
        Tweens.Value(0f, 1f, 1f, seen.Add).SetEase(ease).OnComplete(() => done++);
        // Six frames cover 1.5 s, so two of them fall after the end and must add neither a value
        // nor a completion.
        host.Step(6);
        Assert.Equal(4, seen.Count);
        Assert.Equal(q1, seen[0], 5);
        Assert.Equal(q2, seen[1], 5);
        Assert.Equal(q3, seen[2], 5);
        // Compared without a tolerance: the last value must be the target itself, not a rounded
        // result of the curve.
        Assert.Equal(1f, seen[3]);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Each expected string lists frame:value pairs. With a delay of 0.5 s, frame 1 writes nothing
    /// and frame 2 shows the start value. In the overshoot row, 0.25 / 0.625 * 5 = 2, then 4, and
    /// frame 3 at 0.75 s is cut to 5. A restarting loop shows 0 on frame 4, where the passes meet,
    /// while a yoyo shows 4 there. Two units at 4 per second take 0.5 s.
    /// </summary>
    public static TheoryData<string, Func<Trace, Tween>, string> Timing => new()
    {
        { "plain", r => Tweens.Value(0, 4, 1f, r.Value), "1:1 2:2 3:3 4:4 done@4" },
        { "the delay runs first, then the start value shows", r => Tweens.Value(0, 4, 1f, r.Value).SetDelay(0.5f), "2:0 3:1 4:2 5:3 6:4 done@6" },
        { "zero duration jumps to the end on the first step", r => Tweens.Value(0, 4, 0f, r.Value), "1:4 done@1" },
        { "an overshooting frame lands exactly on the end", r => Tweens.Value(0, 5, 0.625f, r.Value), "1:2 2:4 3:5 done@3" },
        { "two passes, restarting", r => Tweens.Value(0, 4, 1f, r.Value).SetLoops(2), "1:1 2:2 3:3 4:0 5:1 6:2 7:3 8:4 done@8" },
        { "two passes, yoyo", r => Tweens.Value(0, 4, 1f, r.Value).SetLoops(2, LoopMode.Yoyo), "1:1 2:2 3:3 4:4 5:3 6:2 7:1 8:0 done@8" },
        { "speed-based: 2 units at 4 per second", r => Tweens.ValueBySpeed(0, 2, 4f, r.Value), "1:1 2:2 done@2" },
        { "speed-based with a delay", r => Tweens.ValueBySpeed(0, 2, 4f, r.Value).SetDelay(0.25f), "1:0 2:1 3:2 done@3" },
    };

    [Theory]
    [MemberData(nameof(Timing))]
    public void TimingOnTheSteppedClock(string name, Func<Trace, Tween> make, string expected)
    {
        var host = Host();
        var r = new Trace();
        // Linear is set because the default ease would bend the values and break the simple
        // fractions in the table.
        make(r).SetEase(Ease.Linear).OnComplete(r.Done);
        // Twelve frames are 3 s, longer than the longest row at 2 s, so a finished tween that
        // stayed registered would show in the count.
        host.Step(12);
        Assert.True(expected == r.ToString(), $"{name}: expected \"{expected}\", got \"{r}\"");
        Assert.Equal(1, r.Completions);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void ATweenMadeDuringUpdatesShowsItsStartValueInThatFrame()
    {
        var host = Host();
        var r = new Trace();
        new GameObject("s").AddComponent<TweenStarter>().Make =
            () => Tweens.Value(0, 2, 0.5f, r.Value).SetEase(Ease.Linear).OnComplete(r.Done);
        host.Step(5);
        // A tween made in Update does not advance in that same frame: it writes 0 on frame 1 and
        // needs two more frames for its 0.5 s. Tweens made before the first step, as in the timing
        // table, already advance on frame 1.
        Assert.Equal("1:0 2:1 3:2 done@3", r.ToString());
    }

    [Fact]
    public void UnscaledTweensIgnoreTheTimeScale()
    {
        var host = Host();
        Time.Scale = 0f;
        // -1 lies outside the tweened range, so it can only remain if the setter was not called.
        float scaled = -1, unscaled = -1;
        Tweens.Value(0, 1, 1f, v => scaled = v).SetEase(Ease.Linear);
        Tweens.Value(0, 1, 1f, v => unscaled = v).SetEase(Ease.Linear).SetUnscaled();
        host.Step(2);
        // 0 and not -1: with scaled time standing still, the tween still writes its start value.
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled);
    }

    [Fact]
    public void KillStopsWithoutCompletionAndKillWithCompleteJumpsToTheEndOnce()
    {
        var host = Host();
        var a = new Trace();
        var b = new Trace();
        var ta = Tweens.Value(0, 4, 1f, a.Value).SetEase(Ease.Linear).OnComplete(a.Done);
        var tb = Tweens.Value(0, 4, 1f, b.Value).SetEase(Ease.Linear).OnComplete(b.Done);
        host.Step(2);
        ta.Kill();
        tb.Kill(complete: true);
        // The second call must do nothing, so the trace of b holds the end value and the
        // completion just once.
        tb.Kill(complete: true);
        host.Step(4);
        Assert.Equal("1:1 2:2", a.ToString());
        // Completing through Kill happens inside the call, without a step, which is why the jump
        // to 4 carries frame 2.
        Assert.Equal("1:1 2:2 2:4 done@2", b.ToString());
        Assert.False(ta.IsActive);
        Assert.True(tb.IsComplete);
    }

    /// <summary>
    /// Each row gives the value halfway and at the end for a child that starts at local zero with
    /// scale 1, under a parent at 10, 10, 0. The world move to x = 14 is therefore at 12 halfway.
    /// ScaleXYTo toward 3, 0 gives 2, 0.5 halfway and leaves z at 1.
    /// </summary>
    public static TheoryData<string, Func<Transform, Tween>, Func<Transform, Vector3>, Vector3, Vector3> TransformCases => new()
    {
        { "world move to, under a moved parent", t => Tweens.MoveTo(t, new Vector3(14, 10, 0), 1f), t => t.Position, new(12, 10, 0), new(14, 10, 0) },
        { "world move by", t => Tweens.MoveBy(t, new Vector3(0, -4, 2), 1f), t => t.Position, new(10, 8, 1), new(10, 6, 2) },
        { "local move to", t => Tweens.MoveLocalTo(t, new Vector3(4, 0, 0), 1f), t => t.LocalPosition, new(2, 0, 0), new(4, 0, 0) },
        { "local move by", t => Tweens.MoveLocalBy(t, new Vector3(0, 2, 0), 1f), t => t.LocalPosition, new(0, 1, 0), new(0, 2, 0) },
        { "scale every axis", t => Tweens.ScaleTo(t, 3f, 1f), t => t.LocalScale, new(2, 2, 2), new(3, 3, 3) },
        { "scale x and y only", t => Tweens.ScaleXYTo(t, new Vector2(3, 0), 1f), t => t.LocalScale, new(2, 0.5f, 1), new(3, 0, 1) },
        { "turn about z", t => Tweens.RotateZTo(t, 90f, 1f), t => t.LocalEulerAngles, new(0, 0, 45), new(0, 0, 90) },
        { "turn about z by", t => Tweens.RotateZBy(t, -30f, 1f), t => t.LocalEulerAngles, new(0, 0, -15), new(0, 0, -30) },
    };

    [Theory]
    [MemberData(nameof(TransformCases))]
    public void TransformTweensReachHalfwayAndTheEnd(string name, Func<Transform, Tween> make, Func<Transform, Vector3> read, Vector3 half, Vector3 end)
    {
        var host = Host();
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector3(10, 10, 0);
        var go = new GameObject("child");
        // Keeping the local position at zero puts the child at world 10, 10, 0, so a mix-up of
        // local and world coordinates changes the result.
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        make(go.Transform).SetEase(Ease.Linear);
        host.Step(2);
        Assert.True(Near(half, read(go.Transform)), $"{name}: halfway {read(go.Transform)}, expected {half}");
        // Two frames reached 0.5 s; three more pass the 1 s end by one frame, so an overshoot
        // would show too.
        host.Step(3);
        Assert.True(Near(end, read(go.Transform)), $"{name}: end {read(go.Transform)}, expected {end}");
    }

    /// <summary>
    /// Allows for float rounding, which matters most where angles are read back from a rotation.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;

    private sealed class Tinted : Behaviour, IColorTarget
    {
        /// <summary>
        /// Every channel but alpha starts at a different value from the others, so an alpha tween
        /// that disturbs or swaps the colour is noticed.
        /// </summary>
        public Color Color { get; set; } = new(1, 0.5f, 0.25f, 1f);
    }

    [Fact]
    public void ColourAndAlphaTweensOverAGetterAndSetter()
    {
        var host = Host();
        var go = new GameObject("sprite");
        var tinted = go.AddComponent<Tinted>();
        var other = Color.White;
        Tweens.AlphaTo(tinted, 0f, 1f).SetEase(Ease.Linear);
        // This overload knows only a getter and a setter and is given no object, so killing by
        // object cannot reach it.
        Tweens.ColorTo(() => other, c => other = c, Color.Black.WithAlpha(0.5f), 1f).SetEase(Ease.Linear);
        host.Step(2);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.5f), tinted.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.75f), other);
        // Stops the alpha tween through the object that carries Tinted. Its alpha stays at 0.5,
        // while the free colour tween runs on to its end.
        Tweens.Kill(go);
        host.Step(2);
        Assert.Equal(0.5f, tinted.Color.A);
        Assert.Equal(new Color(0, 0, 0, 0.5f), other);
    }

    [Fact]
    public void KillingAnObjectStopsItsTweensAndItsChildrensButNotItsNeighbours()
    {
        var host = Host();
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var grandchild = new GameObject("grandchild");
        grandchild.Transform.SetParent(child.Transform);
        var neighbour = new GameObject("neighbour");
        var onRoot = Tweens.MoveBy(root.Transform, Vector3.UnitX, 1f);
        var onGrandchild = Tweens.ScaleTo(grandchild.Transform, 2f, 1f);
        // A value tween belongs to no object by itself; SetTarget ties it to child, so that
        // killing root finds it.
        var onValue = Tweens.Value(0, 1, 1f, _ => { }).SetTarget(child);
        var onNeighbour = Tweens.MoveBy(neighbour.Transform, Vector3.UnitX, 1f);
        host.Step();

        Assert.Equal(1, Tweens.Kill(grandchild, includeChildren: false));
        Assert.False(onGrandchild.IsActive);
        // Children are included by default: this counts the tweens on root and child. The one on
        // grandchild was already killed above and is not counted again.
        Assert.Equal(2, Tweens.Kill(root));
        Assert.False(onRoot.IsActive);
        Assert.False(onValue.IsActive);
        Assert.True(onNeighbour.IsActive);
        Assert.True(Tweens.IsTweening(neighbour));
        Assert.False(Tweens.IsTweening(root, includeChildren: true));
    }

    [Fact]
    public void ATweenWhoseObjectIsDestroyedStopsSilently()
    {
        var host = Host();
        var errors = new List<string>();
        // Collects everything above Info, so a warning or an error caused by the destroyed target
        // fails the test.
        void OnLog(LogLevel level, string text) { if (level != LogLevel.Info) errors.Add(text); }
        Log.Written += OnLog;
        try
        {
            var go = new GameObject("gift");
            int steps = 0, done = 0;
            Tweens.MoveBy(go.Transform, Vector3.UnitY, 1f).OnUpdate(() => steps++).OnComplete(() => done++);
            Tweens.Value(1, 0, 1f, _ => steps++, go).OnComplete(() => done++);
            host.Step();
            EngineObject.Destroy(go);
            host.Step(8);
            // One call from each of the two tweens in the single frame before the destroy, and
            // none in the eight frames after it.
            Assert.Equal(2, steps);
            Assert.Equal(0, done);
            Assert.Equal(0, Tweens.Count);
            // Log.Written is static, so the handler is removed in the finally below, even when an
            // assertion fails.
            Assert.Empty(errors);
        }
        finally { Log.Written -= OnLog; }
    }

    [Fact]
    public void LoadingASceneKillsEveryTweenWithoutCompletingIt()
    {
        var host = Host();
        SceneManager.Register("a", 0, _ => { });
        SceneManager.Register("b", 1, _ => { });
        SceneManager.LoadScene("a");
        var keeper = new GameObject("keeper");
        // The keeper outlives the load, which shows that its tween is stopped by the load itself
        // and not by the loss of its object.
        EngineObject.SurviveSceneLoads(keeper);
        int done = 0;
        Tweens.MoveBy(keeper.Transform, Vector3.UnitX, 1f).OnComplete(() => done++);
        Tweens.Value(0, 1, 1f, _ => { }).OnComplete(() => done++);
        host.Step();
        SceneManager.LoadScene("b");
        host.Step(8);
        Assert.Equal(0, Tweens.Count);
        Assert.Equal(0, done);
        // The default ease after one frame: 1 - 0.75 * 0.75 = 0.4375. A jump to the end would give
        // 1, and a tween still running would have moved further.
        Assert.Equal(0.4375f, keeper.Transform.Position.X, 5);
    }

    [Fact]
    public void NamedTweensCanBeFoundAndKilledByName()
    {
        var host = Host();
        var a = Tweens.Value(0, 1, 1f, _ => { }).SetName("fade");
        var b = Tweens.Value(0, 1, 1f, _ => { }).SetName("fade");
        var c = Tweens.Value(0, 1, 1f, _ => { }).SetName("grow");
        host.Step();
        // When tweens share a name, Find returns the one created first, while Kill by name stops
        // them all and returns how many.
        Assert.Same(a, Tweens.Find("fade"));
        Assert.NotEqual(a.Id, b.Id);
        Assert.Equal(2, Tweens.Kill("fade"));
        Assert.Null(Tweens.Find("fade"));
        Assert.True(c.IsActive);
    }
}
