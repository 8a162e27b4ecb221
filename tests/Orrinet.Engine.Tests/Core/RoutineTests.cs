/*
 * Checks in which frame a routine resumes after each kind of wait, and what ends a routine early.
 * Make steps once, so the frame counter stands at 1 when a test starts its routine, and the
 * CallRecorder writes "frame:name" entries that fix the exact frame. A routine runs up to its
 * first yield inside StartRoutine, which is why expected texts can begin with frame 1 before any
 * further step.
 */
using System.Collections;
using Orrinet.Engine.Hosting;

namespace Orrinet.Engine.Tests.Core;

public class RoutineTests
{
    private static (HeadlessHost host, CallRecorder rec) Make()
    {
        var host = new HeadlessHost { FrameTime = 0.25f };
        var rec = new GameObject("rec").AddComponent<CallRecorder>();
        host.Step(); // started; frame 1
        return (host, rec);
    }

    /// <summary>
    /// With 0.25 s frames starting from frame 1, a wait of 0.5 s takes two frames and resumes in
    /// frame 3, and 0.75 s resumes in frame 4. Each row holds a function, so every run gets a fresh
    /// wait object.
    /// </summary>
    public static TheoryData<string, Func<object?>, string> Waits => new()
    {
        { "null waits one frame", () => null, "1:begin 2:resume" },
        { "seconds of game time", () => new WaitForSeconds(0.5f), "1:begin 3:resume" },
        { "zero seconds still yields to the next frame", () => new WaitForSeconds(0f), "1:begin 2:resume" },
        { "real seconds", () => new WaitForSecondsRealtime(0.75f), "1:begin 4:resume" },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void EachWaitKindResumesAtTheRightFrame(string name, Func<object?> wait, string expected)
    {
        var (host, rec) = Make();
        rec.StartRoutine(rec.Waits(wait()));
        host.Step(5);
        Assert.True(expected == rec.Text, $"{name}: got \"{rec.Text}\"");
    }

    [Fact]
    public void EndOfFrameResumesInTheSameFrameAfterLateUpdate()
    {
        var (host, rec) = Make();
        rec.TracePhases = true;
        // Removes whatever was recorded before frame 2.
        rec.Calls.Clear();
        IEnumerator R()
        {
            yield return WaitForEndOfFrame.Instance;
            rec.Calls.Add($"{Time.FrameCount}:eof");
        }
        // Started from an update-like point inside frame 2.
        rec.Invoke(() => rec.StartRoutine(R()), 0);
        host.Step(1);
        Assert.Equal("2:update 2:late 2:eof", rec.Text);
    }

    [Fact]
    public void WaitUntilAndNestedRoutines()
    {
        var (host, rec) = Make();
        bool flag = false;
        IEnumerator Inner()
        {
            rec.Calls.Add($"{Time.FrameCount}:inner");
            yield return new WaitForSeconds(0.25f);
            rec.Calls.Add($"{Time.FrameCount}:inner-done");
        }
        IEnumerator Outer()
        {
            yield return new WaitUntil(() => flag);
            rec.Calls.Add($"{Time.FrameCount}:flag");
            // Yielding an enumerator runs it nested: Inner begins in the same frame 4, and Outer
            // goes on in frame 5, the frame in which Inner ends.
            yield return Inner();
            rec.Calls.Add($"{Time.FrameCount}:after");
            var other = rec.StartRoutine(rec.Waits(null, 2));
            // Yielding a handle joins a routine that runs by itself. Its last resume is in frame
            // 7, and the waiting routine continues one frame later, in 8.
            yield return other;
            rec.Calls.Add($"{Time.FrameCount}:joined");
        }
        rec.StartRoutine(Outer());
        host.Step(2);
        // Set after frame 3, so the condition is first seen as true in frame 4.
        flag = true;
        host.Step(6);
        Assert.Equal("4:flag 4:inner 5:inner-done 5:after 5:begin 6:resume 7:resume 8:joined", rec.Text);
    }

    public static TheoryData<string, Action<CallRecorder>> Stoppers => new()
    {
        { "stop by name", r => r.StopRoutine("Named") },
        { "stop all", r => r.StopAllRoutines() },
        { "deactivate", r => r.GameObject.SetActive(false) },
        { "destroy", r => EngineObject.Destroy(r.GameObject) },
    };

    /// <summary>
    /// The routine ticks on start in frame 1 and again in frames 2 and 3. Every way of stopping it
    /// must leave exactly those three ticks.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stoppers))]
    public void RoutinesStop(string name, Action<CallRecorder> stop)
    {
        var (host, rec) = Make();
        rec.StartRoutine("Named");
        host.Step(2);
        stop(rec);
        host.Step(3);
        // Switching the object on again must not revive a routine that deactivation ended.
        if (name == "deactivate") rec.GameObject.SetActive(true);
        host.Step(2);
        Assert.True(rec.Text == "1:tick 2:tick 3:tick", $"{name}: got \"{rec.Text}\"");
    }

    [Fact]
    public void ARoutineCannotStartOnAnInactiveObject()
    {
        var (_, rec) = Make();
        rec.GameObject.SetActive(false);
        Assert.Null(rec.StartRoutine("Named"));
    }

    [Fact]
    public void AFailingRoutineIsLoggedAndStopped()
    {
        var (host, rec) = Make();
        var errors = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        Log.Written += OnLog;
        try
        {
            IEnumerator Bad()
            {
                // Yielding first moves the exception into a later host step instead of the
                // StartRoutine call.
                yield return null;
                throw new InvalidOperationException("boom");
            }
            // Declares the failure beforehand, so it is collected in host.Caught instead of
            // failing the step.
            host.Expect<InvalidOperationException>("Routine");
            rec.StartRoutine(Bad());
            // Three steps but one logged error: after throwing, the routine is not resumed.
            host.Step(3);
        }
        finally { Log.Written -= OnLog; }
        Assert.Single(errors);
        Assert.Contains("boom", errors[0]);
        Assert.Contains(nameof(AFailingRoutineIsLoggedAndStopped), errors[0]); // the stack trace is kept
        Assert.Single(host.Caught);
    }
}
