/*
 * Checks the animator's state machine frame by frame on a headless host with a fixed frame time.
 * Most cases are short scripts: Run reads them token by token, sets parameters on the animator,
 * steps the host and compares states, triggers and logged events, all against the one controller
 * that Machine builds. The remaining tests cover what scripts do not express: jumping with Play,
 * swapping controllers, disabling the component, and the warnings for missing names. A parameter
 * set between steps takes effect only when the host steps again.
 */
using System.Globalization;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Hosting;

namespace Orrinet.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// A quarter second is exact in binary, so clip times add up without rounding, and a 0.5 s clip
    /// lasts two frames after the one that enters it.
    /// </summary>
    private static HeadlessHost Host() => new() { FrameTime = 0.25f };

    private static AnimationClip Clip(string name, float length, WrapMode mode = WrapMode.Once, params (float t, string f)[] events)
    {
        // The clip has no curves, so its length is set directly; the state tests need only its
        // timing and events.
        var c = new AnimationClip(name, mode) { Length = length };
        foreach (var (t, f) in events) c.AddEvent(t, f);
        return c;
    }

    /// <summary>A machine touching every kind of condition, like the popups', pieces' and chest's graphs.</summary>
    internal static AnimatorController Machine()
    {
        var c = new AnimatorController("test")
            .AddParameter("isOpen", AnimatorParameterType.Bool)
            .AddParameter("state", AnimatorParameterType.Int)
            .AddParameter("x", AnimatorParameterType.Float)
            .AddParameter("boom", AnimatorParameterType.Trigger)
            .AddParameter("goToStay", AnimatorParameterType.Trigger);
        c.DefaultState = "closed";
        var closed = c.AddState("closed", Clip("closed", 0.5f, WrapMode.Loop));
        var open = c.AddState("open", Clip("open", 0.5f));
        var spawn = c.AddState("spawn", Clip("spawn", 0.5f, WrapMode.Once, (0.5f, "D")));
        c.AddState("stay");
        c.AddState("two");
        c.AddState("big");
        c.AddState("small");
        c.AddState("right");
        c.AddState("left");
        c.AddState("boom");
        // At half speed the 0.5 s clip needs a full second, which is four frames instead of two.
        c.AddState("slow", Clip("slow", 0.5f), speed: 0.5f);
        closed.AddTransition("open").WhenTrue("isOpen");
        open.AddTransition("closed").WhenFalse("isOpen");
        closed.AddTransition("two").WhenEquals("state", 2);
        closed.AddTransition("big").WhenGreater("state", 3);
        closed.AddTransition("small").WhenLess("state", 0);
        closed.AddTransition("right").WhenGreater("x", 0.5f);
        closed.AddTransition("left").WhenLess("x", -0.5f);
        closed.AddTransition("spawn").WhenTrigger("goToStay");
        // Exit time counts in clip lengths, so 1 means the end of the 0.5 s clip.
        spawn.AddTransition("stay").AfterExitTime(1f);
        // Both the condition and the exit time must be met, in whichever order they come true; two
        // scripts try one order each.
        open.AddTransition("slow").WhenEquals("state", 9).AfterExitTime(1f);
        // Conditions chained on one transition must all hold. The limits on x matter for "right"
        // and "left", which are entered while state is 0: without them the next step would go
        // straight back to "closed".
        foreach (var s in new[] { "two", "big", "small", "right", "left", "stay" })
            c.FindState(s)!.AddTransition("closed").WhenEquals("state", 0).WhenLess("x", 0.5f).WhenGreater("x", -0.5f);
        // Shares its condition with the way from "closed" to "two", so state=2 would pass through
        // both at once if a step could take more than one transition.
        c.FindState("two")!.AddTransition("big").WhenEquals("state", 2);
        c.FindState("slow")!.AddTransition("closed").AfterExitTime(1f);
        // "boom" has no transition of its own, so a machine that enters it stays there.
        c.AddAnyStateTransition("boom").WhenTrigger("boom");
        return c;
    }

    /// <summary>
    /// For the speed script: step 1 enters "open", two more steps end its clip, and state=9 then
    /// leads to "slow" in step 4. Four further steps at half speed make up the 0.5 s clip, so
    /// "slow" still holds, and the step after that returns to "closed".
    /// </summary>
    public static TheoryData<string, string> Scripts => new()
    {
        // Tokens: name=value sets a parameter, !name sets a trigger, ~name resets it, "step" or "stepN" runs
        // frames, ?state checks the state, ?name:value checks a parameter, "D@n" checks the D event fired in frame n.
        { "the default state is entered on the first step", "?none step ?closed" },
        { "bool true and back to false", "isOpen=true step ?open step ?open isOpen=false step ?closed" },
        { "int equals", "state=2 step ?two state=0 step ?closed" },
        { "int equals does not take neighbours", "state=1 step3 ?closed" },
        { "int greater and less", "state=4 step ?big state=0 step ?closed state=-1 step ?small" },
        { "float greater and less", "x=0.75 step ?right x=0.0 step ?closed x=-0.75 step ?left" },
        { "a trigger is used up by the transition it fires", "!goToStay step ?spawn ?goToStay:false" },
        { "a trigger no transition reads stays set", "isOpen=true step ?open !goToStay step3 ?goToStay:true isOpen=false step ?closed step ?spawn ?goToStay:false" },
        { "a reset trigger fires nothing", "step !goToStay ~goToStay step3 ?closed" },
        { "any-state transitions come first", "step !boom isOpen=true step ?boom ?boom:false step3 ?boom" },
        { "an any-state transition does not re-enter its own state", "!boom step ?boom !boom step ?boom ?boom:true" },
        { "one transition per step", "state=2 step ?two step ?big" },
        { "exit time waits for the end of the clip, events fire first", "!goToStay step ?spawn step ?spawn step ?spawn step ?stay D@4" },
        { "an exit time needs the condition too", "isOpen=true step4 ?open state=9 step ?slow" },
        { "a condition waits for the exit time", "isOpen=true step ?open state=9 step2 ?open step ?slow" },
        { "a state's speed scales its clip", "isOpen=true step ?open step2 state=9 step ?slow step4 ?slow step ?closed" },
        { "an unknown parameter changes nothing", "nope=true step ?closed" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void StateMachineTransitions(string name, string script)
    {
        var host = Host();
        var go = new GameObject("popup");
        var log = go.AddComponent<EventLog>();
        var animator = go.AddComponent<Animator>();
        animator.Controller = Machine();
        Run(host, animator, log, name, script);
    }

    /// <summary>
    /// Plays a script against an animator whose controller is already set; AnimationJsonTests uses
    /// it too. Tokens are told apart by their first letters or by a character they contain, so the
    /// order of the branches matters: "?name:value" has to be tried before "?state", and a
    /// parameter whose name begins with "step" could not be set.
    /// </summary>
    internal static void Run(HeadlessHost host, Animator animator, EventLog log, string name, string script)
    {
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Taken before the token acts, so a failing step is reported with the frame count from
            // before it ran.
            string where = $"{name}: at \"{token}\" (frame {Time.FrameCount})";
            if (token.StartsWith("step", StringComparison.Ordinal))
                host.Step(token.Length > 4 ? int.Parse(token[4..], CultureInfo.InvariantCulture) : 1);
            else if (token.StartsWith('!')) animator.SetTrigger(token[1..]);
            else if (token.StartsWith('~')) animator.ResetTrigger(token[1..]);
            else if (token.StartsWith('?') && token.Contains(':'))
            {
                // The value is read with GetTrigger, so this form is for trigger parameters.
                var (p, v) = (token[1..token.IndexOf(':')], token[(token.IndexOf(':') + 1)..]);
                Assert.True(bool.Parse(v) == animator.GetTrigger(p), where);
            }
            else if (token.StartsWith('?'))
            {
                var expected = token[1..];
                Assert.True((expected == "none" ? null : expected) == animator.CurrentStateName, $"{where}: in \"{animator.CurrentStateName}\"");
            }
            else if (token.Contains('@'))
                Assert.True(log.Lines.Contains($"{token[(token.IndexOf('@') + 1)..]}:{token[..token.IndexOf('@')]}"), $"{where}: events were \"{log.Text}\"");
            else
            {
                // The spelling of the value picks the setter: true or false sets a bool, a dot
                // makes a float, anything else must parse as an integer. That is why the scripts
                // write x=0.0 and not x=0.
                var (p, v) = (token[..token.IndexOf('=')], token[(token.IndexOf('=') + 1)..]);
                if (v is "true" or "false") animator.SetBool(p, v == "true");
                else if (v.Contains('.')) animator.SetFloat(p, float.Parse(v, CultureInfo.InvariantCulture));
                else animator.SetInteger(p, int.Parse(v, CultureInfo.InvariantCulture));
            }
        }
    }

    [Fact]
    public void PlayJumpsToAStateOnTheNextStepAndSwappingTheControllerResets()
    {
        var host = Host();
        var go = new GameObject("ball");
        var animator = go.AddComponent<Animator>();
        animator.Controller = Machine();
        // With 1 no transition leaves "closed", and "stay" does not fall back to "closed" either,
        // since that needs 0.
        animator.SetInteger("state", 1);
        host.Step();
        // Play accepts the state at once but the change waits for the next step, so the current
        // state is still "closed" right after the call.
        Assert.True(animator.Play("stay"));
        Assert.True(animator.IsInState("closed"));
        host.Step();
        Assert.True(animator.IsInState("stay"));
        Assert.False(animator.Play("nowhere"));

        var other = new AnimatorController("other").AddParameter("state", AnimatorParameterType.Int, 3);
        other.AddState("idle");
        animator.Controller = other;
        // The new controller's default of 3 replaces the 1 set earlier, although both controllers
        // have a parameter of this name.
        Assert.Equal(3, animator.GetInteger("state"));
        Assert.False(animator.HasParameter("isOpen"));
        host.Step();
        Assert.True(animator.IsInState("idle"));
    }

    [Fact]
    public void StateClipsAnimateAndDisablingHoldsTheState()
    {
        var host = Host();
        var go = new GameObject("chest");
        var animator = go.AddComponent<Animator>();
        var grow = new AnimationClip("grow");
        grow.SetCurve("", "localScale.y", AnimationCurve.Linear(0, 0, 1, 1));
        var ctrl = new AnimatorController("chest").AddParameter("state", AnimatorParameterType.Int);
        ctrl.AddState("idle");
        ctrl.AddState("grow", grow).AddTransition("idle").WhenEquals("state", 0);
        ctrl.FindState("idle")!.AddTransition("grow").WhenEquals("state", 2);
        animator.Controller = ctrl;
        animator.SetInteger("state", 2);
        // The first step goes from "idle" to "grow" at time 0; the other two add 0.25 s each, and
        // the curve from 0 to 1 over one second reads 0.5.
        host.Step(3);
        Assert.Equal(0.5f, go.Transform.LocalScale.Y);
        animator.Enabled = false;
        // This meets the condition for leaving "grow", but a disabled animator neither moves its
        // clip on nor takes the transition. The value is kept and acts on the first step after
        // enabling.
        animator.SetInteger("state", 0);
        host.Step(2);
        Assert.Equal(0.5f, go.Transform.LocalScale.Y);
        Assert.True(animator.IsInState("grow"));
        animator.Enabled = true;
        host.Step();
        Assert.True(animator.IsInState("idle"));
    }

    [Fact]
    public void MissingParametersAndStatesAreReportedOnceAndReadAsDefaults()
    {
        var host = Host();
        var warnings = new List<string>();
        void OnLog(LogLevel level, string text) { if (level == LogLevel.Warning) warnings.Add(text); }
        Log.Written += OnLog;
        try
        {
            var animator = new GameObject("cat model").AddComponent<Animator>();
            // Without a controller there are no parameters to compare the name with, so this call
            // gives no warning.
            animator.SetFloat("x", 1);
            Assert.Empty(warnings);
            // The default of 1 makes the bool true, which keeps the transition to "walk" closed
            // during the loop below.
            var ctrl = new AnimatorController("cat").AddParameter("isStay", AnimatorParameterType.Bool, 1);
            ctrl.AddState("stand").AddTransition("walk").WhenFalse("isStay");
            animator.Controller = ctrl;
            // Both wrong calls are repeated five times, yet each may warn just once.
            for (int i = 0; i < 5; i++) { animator.SetFloat("x", i); animator.SetInteger("isStay", 1); host.Step(); }
            // Now the condition holds, but "walk" was never added, so the animator stays in
            // "stand" and warns once over three steps.
            animator.SetBool("isStay", false);
            host.Step(3);
            Assert.Equal(0f, animator.GetFloat("x"));
            Assert.True(animator.IsInState("stand"));
            Assert.Single(warnings, w => w.Contains("no parameter \"x\""));
            Assert.Single(warnings, w => w.Contains("\"isStay\" is a Bool, not a Int"));
            Assert.Single(warnings, w => w.Contains("missing state \"walk\""));
            // Validate finds the same missing state from the graph itself, without a step being
            // run.
            Assert.Contains(ctrl.Validate(), p => p.Contains("no state \"walk\""));
        }
        finally { Log.Written -= OnLog; }
    }
}
