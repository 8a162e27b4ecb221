/*
 * Checks when delayed and repeating calls fire, in what order, and what cancels them. A
 * CallRecorder notes the frame number with each call, so one text proves both timing and order.
 * The recorder also supplies the routines that the routine tests start on it. Calls and routines
 * can be requested by method name, so the strings in the tests must match its method names.
 */
using System.Collections;
using Orrinet.Engine.Hosting;

namespace Orrinet.Engine.Tests.Core;

/// <summary>Writes "frame:name" for every call it receives.</summary>
public sealed class CallRecorder : Behaviour
{
    public readonly List<string> Calls = new();
    private void Note(string what) => Calls.Add($"{Time.FrameCount}:{what}");
    /// <summary>
    /// Invoke finds these methods by name even though they are private. A rename would compile, but
    /// the string-based cases would stop finding them.
    /// </summary>
    private void A() => Note("A");
    private void B() => Note("B");
    private void C() => Note("C");
    public string Text => string.Join(" ", Calls);

    /// <summary>
    /// The same instruction object is yielded on each pass, and a repeat count of 0 would record
    /// only "begin".
    /// </summary>
    public IEnumerator Waits(object? instruction, int repeat = 1)
    {
        Note("begin");
        for (int i = 0; i < repeat; i++)
        {
            yield return instruction;
            Note("resume");
        }
    }

    /// <summary>
    /// Never ends by itself, so any stop seen in a test comes from outside.
    /// </summary>
    public IEnumerator Named()
    {
        while (true)
        {
            Note("tick");
            yield return null;
        }
    }

    protected internal override void Update() => Phase("update");
    protected internal override void LateUpdate() => Phase("late");
    /// <summary>
    /// Off by default, because update and late entries in each frame would swamp the calls being
    /// checked.
    /// </summary>
    public bool TracePhases;
    private void Phase(string p) { if (TracePhases) Note(p); }
}

public class SchedulerTests
{
    // Frames are a quarter second long so every time is exact in binary.
    private static (HeadlessHost host, CallRecorder rec) Make()
    {
        var host = new HeadlessHost { FrameTime = 0.25f };
        // Returned without a step, so the first Step of a test is frame 1 and brings game time to
        // 0.25.
        var rec = new GameObject("rec").AddComponent<CallRecorder>();
        return (host, rec);
    }

    /// <summary>
    /// Each row gives a name, the scheduling, the number of frames and the expected text. Due times
    /// map to frames by dividing by 0.25: a first delay of 0.25 with a period of 0.5 is due at
    /// 0.25, 0.75 and 1.25, hence frames 1, 3 and 5.
    /// </summary>
    public static TheoryData<string, Action<CallRecorder>, int, string> Cases => new()
    {
        { "delay 0 runs on the next step", r => r.Invoke("A", 0), 3, "1:A" },
        { "a delay is game time", r => r.Invoke("A", 0.5f), 4, "2:A" },
        { "equal times keep scheduling order", r => { r.Invoke("B", 0.5f); r.Invoke("A", 0.5f); }, 4, "2:B 2:A" },
        { "earlier time first", r => { r.Invoke("A", 0.75f); r.Invoke("B", 0.5f); }, 4, "2:B 3:A" },
        { "repeating: first delay then period", r => r.InvokeRepeating("A", 0.25f, 0.5f), 6, "1:A 3:A 5:A" },
        { "cancel by name leaves the others", r => { r.Invoke("A", 0.5f); r.Invoke("B", 0.5f); r.CancelInvoke("A"); }, 4, "2:B" },
        { "cancel all", r => { r.Invoke("A", 0.5f); r.InvokeRepeating("B", 0, 0.25f); r.CancelInvoke(); }, 4, "" },
        { "a call keeps running while its object is inactive", r => { r.InvokeRepeating("A", 0.25f, 0.25f); r.GameObject.SetActive(false); }, 3, "1:A 2:A 3:A" },
        { "an unknown method is refused", r => r.Invoke("Nope", 0), 2, "" },
        { "an action overload", r => r.Invoke(() => r.Calls.Add($"{Time.FrameCount}:L"), 0.25f), 3, "1:L" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void DelayedCallsFireInTheRightFramesAndOrder(string name, Action<CallRecorder> setup, int frames, string expected)
    {
        var (host, rec) = Make();
        setup(rec);
        host.Step(frames);
        Assert.True(expected == rec.Text, $"{name}: expected \"{expected}\", got \"{rec.Text}\"");
    }

    [Fact]
    public void IsInvokingAnswersPerNameAndEndsWithTheCall()
    {
        var (host, rec) = Make();
        rec.Invoke("A", 0.5f);
        Assert.True(rec.IsInvoking("A"));
        Assert.False(rec.IsInvoking("B"));
        Assert.True(rec.IsInvoking());
        // Two steps reach 0.5 s, so the single call has fired and is no longer pending. A
        // repeating call stays pending after any number of firings.
        host.Step(2);
        Assert.False(rec.IsInvoking("A"));
        rec.InvokeRepeating("B", 0, 1);
        host.Step(10);
        Assert.True(rec.IsInvoking("B"));
    }

    [Fact]
    public void CallsDieWithTheirObject()
    {
        var (host, rec) = Make();
        rec.InvokeRepeating("A", 0.25f, 0.25f);
        host.Step(2);
        EngineObject.Destroy(rec.GameObject);
        host.Step(3);
        Assert.Equal("1:A 2:A", rec.Text);
        // Asking a destroyed behaviour is allowed and answers that nothing is pending.
        Assert.False(rec.IsInvoking());
    }

    [Fact]
    public void RescheduleAfterCancelRestartsTheDelay()
    {
        var (host, rec) = Make();
        rec.Invoke("A", 0.5f);
        host.Step(1);
        // Cancelled at 0.25 s and scheduled anew, the call is due at 0.25 + 0.5 = 0.75, which is
        // frame 3. Had the old schedule survived, frame 2 would show up.
        rec.CancelInvoke("A");
        rec.Invoke("A", 0.5f);
        host.Step(4);
        Assert.Equal("3:A", rec.Text);
    }
}
