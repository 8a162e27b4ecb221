/*
 * Checks the reader that turns JSON text into animator controllers and clips. A whole controller
 * is read and then driven by the script runner in AnimatorTests, so machines from JSON and
 * machines built in code are held to the same script language. A clip is read on its own and its
 * curves, sprites and events are inspected directly. Faulty documents are read while Capture
 * listens to the log, so a test can assert both what survived and what was reported.
 */
using Orrinet.Engine.Animation;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.Tests.Animation;

public class AnimationJsonTests
{
    // A popup-like machine as a content pack would carry it; numbers appear both as numbers and as text.
    private const string Popup = """
    {
      "name": "popup",
      "default": "closed",
      "parameters": [
        { "name": "isOpen", "type": "bool" },
        { "name": "state", "type": "int", "default": "0" },
        { "name": "boom", "type": "trigger" }
      ],
      "clips": [
        { "name": "opening", "length": "0.5",
          "curves": [ { "path": "", "property": "localScale.x", "keys": [ [0, 0, 0, 2], { "time": 0.5, "value": "1", "in": 2 } ] } ],
          "events": [ { "time": 0.5, "function": "Say", "argument": "open" } ] }
      ],
      "states": [
        { "name": "closed", "transitions": [ { "to": "opening", "conditions": [ { "parameter": "isOpen", "mode": "if" } ] } ] },
        { "name": "opening", "clip": "opening",
          "transitions": [ { "to": "open", "exitTime": 1, "duration": 0.1 } ] },
        { "name": "open", "clip": { "name": "idle", "loop": true, "length": 1 },
          "transitions": [ { "to": "closed", "conditions": [ { "parameter": "isOpen", "mode": "ifNot" } ] },
                           { "to": "closed", "conditions": [ { "parameter": "state", "mode": "greater", "threshold": "2" } ] } ] },
        { "name": "boom" }
      ],
      "anyState": [ { "to": "boom", "conditions": [ { "parameter": "boom", "mode": "trigger" } ] } ]
    }
    """;

    /// <summary>
    /// The tokens are those of AnimatorTests.Run. In the first script step 1 enters "closed" and
    /// step 2 "opening"; two more steps of 0.25 s use up the 0.5 s clip, and step 5 leaves it, with
    /// the event logged in that frame. The transition's duration of 0.1 does not delay the change
    /// of state. In the third script 2 is not greater than the threshold "2", but 3 is.
    /// </summary>
    public static TheoryData<string, string> Scripts => new()
    {
        { "opens through its clip, the event fires before the next state", "step ?closed isOpen=true step ?opening step2 ?opening step ?open Say(open)@5" },
        { "closes on the bool", "isOpen=true step4 ?open isOpen=false step ?closed" },
        { "int threshold read from text", "isOpen=true step4 state=2 step ?open state=3 step ?closed" },
        { "any-state trigger", "step !boom step ?boom" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void AControllerReadFromJsonBehavesAsBuiltInCode(string name, string script)
    {
        // The step counts in Scripts hold only at this frame time; another one moves the step in
        // which the opening clip ends.
        var host = new HeadlessHost { FrameTime = 0.25f };
        var go = new GameObject("popup");
        var log = go.AddComponent<EventLog>();
        var animator = go.AddComponent<Animator>();
        animator.Controller = AnimationJson.ReadController(Popup);
        Assert.NotNull(animator.Controller);
        AnimatorTests.Run(host, animator, log, name, script);
    }

    [Fact]
    public void ClipsCarryCurvesHeldKeysSpritesAndEvents()
    {
        var tex = Texture2D.Solid(1, 1, Color.White);
        var sprites = new Dictionary<string, Sprite> { ["ball_1"] = new(tex, name: "ball_1") };
        // The clip gives no length, writes "loop" as text, lists its events out of time order and
        // names a sprite the lookup does not have, for which the lookup returns null.
        var clip = AnimationJson.ReadClip("""
        { "name": "Move", "loop": "false",
          "curves": [
            { "path": "", "property": "Walker.curve_state", "hold": true, "keys": [ [0, 1], [0.25, 2], [0.75, 0] ] },
            { "path": "body", "property": "localPosition.y", "keys": [ [0, 0, 0, "inf"], [0.5, 3] ] } ],
          "sprites": [ { "path": "body", "keys": [ { "time": 0, "sprite": "ball_1" }, { "time": 0.5, "sprite": "gone" } ] } ],
          "events": [ { "time": 0.75, "function": "OnMoveEnd" }, { "time": 0, "function": "Say", "argument": "hi" }, { "time": 0.1, "function": "Count", "int": 3 } ] }
        """, n => sprites.GetValueOrDefault(n));
        Assert.NotNull(clip);
        Assert.Equal("Move", clip.Name);
        Assert.Equal(WrapMode.Once, clip.WrapMode);
        // The length is taken from the content: the last curve key and the last event both lie at
        // 0.75.
        Assert.Equal(0.75f, clip.Length);
        var phase = clip.GetCurve("", "Walker.curve_state")!;
        // A held curve keeps each value up to the next key, so 0.2 still reads 1 and 0.7 still
        // reads 2; straight lines between the keys would give 1.8 and 0.2.
        Assert.Equal([1f, 1f, 2f, 2f, 0f], new[] { 0f, 0.2f, 0.25f, 0.7f, 0.75f }.Select(phase.Evaluate));
        // The "inf" in the first key holds its value until the next key; a straight line to 3 at
        // 0.5 would read 2.4 here.
        Assert.Equal(0f, clip.GetCurve("body", "localPosition.y")!.Evaluate(0.4f));
        // Events come out sorted by time, which the indexes in the next two checks rely on.
        Assert.Equal(["Say", "Count", "OnMoveEnd"], clip.Events.Select(e => e.FunctionName));
        Assert.Equal("hi", clip.Events[0].Argument);
        Assert.Equal(3, clip.Events[1].Argument);
        Assert.Same(sprites["ball_1"], clip.SpriteTracks[0].Keys[0].Sprite);
        // A key whose sprite is not found stays in the track with a null sprite instead of being
        // dropped.
        Assert.Null(clip.SpriteTracks[0].Keys[1].Sprite);
    }

    /// <summary>
    /// The third column is a fragment that must occur in at least one logged line.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "not JSON at all", "{ \"name\": ", "not valid JSON" },
        { "an array instead of an object", "[1, 2]", "not an object" },
        { "empty text", "  ", "empty" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenDocumentGivesNullAndALogLine(string name, string json, string logged)
    {
        var lines = Capture(() => Assert.Null(AnimationJson.ReadController(json)));
        Assert.True(lines.Any(l => l.Contains(logged)), $"{name}: logged {string.Join(" | ", lines)}");
    }

    [Fact]
    public void BadPartsAreLeftOutWithAWarningAndTheRestStands()
    {
        // Declared outside the lambda because Capture takes an Action and hands back only the log
        // lines.
        AnimatorController? ctrl = null;
        var lines = Capture(() => ctrl = AnimationJson.ReadController("""
        { "name": "bad",
          "parameters": [ { "name": "a", "type": "bool" }, { "name": "b", "type": "colour" }, { "type": "int" } ],
          "states": [
            { "name": "s", "clip": "missing", "transitions": [
                { "to": "t", "conditions": [ { "parameter": "a", "mode": "roughly" } ] },
                { "to": "t", "conditions": [ { "parameter": "a", "mode": "if" } ] },
                { "to": "nowhere" },
                { "conditions": [] } ] },
            { "name": "t", "clip": { "name": "c", "curves": [ { "property": "localScale.x", "keys": [ [0], [0, "x"], [1, 1] ] } ],
                                     "events": [ { "function": "NoTime" } ] } },
            { "clip": "s" } ],
          "anyState": { "to": "t" } }
        """));
        Assert.NotNull(ctrl);
        Assert.Equal(["a"], ctrl.Parameters.Select(p => p.Name));
        Assert.Equal(["s", "t"], ctrl.States.Select(s => s.Name));
        // The transition with the mode "roughly" is dropped whole; losing just its condition would
        // leave a second, unconditional "t". The one to "nowhere" is kept, though it is reported.
        Assert.Equal(["t", "nowhere"], ctrl.States[0].Transitions.Select(t => t.Destination));
        Assert.Null(ctrl.States[0].Clip);
        // Of three keys only [1, 1] has both a time and a numeric value.
        Assert.Equal(1, ctrl.States[1].Clip!.Curves[0].Curve.Count);
        Assert.Empty(ctrl.States[1].Clip!.Events);
        // A single object where a list belongs is not read as a list of one.
        Assert.Empty(ctrl.AnyStateTransitions);
        foreach (var expected in new[] { "\"colour\"", "unknown clip \"missing\"", "\"roughly\"", "no state \"nowhere\"", "without \"to\"", "needs a time", "expected a list" })
            Assert.True(lines.Any(l => l.Contains(expected)), $"no line about {expected}: {string.Join(" | ", lines)}");
    }

    /// <summary>
    /// Runs the action and returns the log lines above Info level written meanwhile. The handler is
    /// removed in a finally block, so a failed assertion inside the action does not leave it
    /// attached to the static event.
    /// </summary>
    private static List<string> Capture(Action action)
    {
        var lines = new List<string>();
        void OnLog(LogLevel level, string text) { if (level != LogLevel.Info) lines.Add(text); }
        Log.Written += OnLog;
        try { action(); }
        finally { Log.Written -= OnLog; }
        return lines;
    }
}
