/*
 * Checks how the headless host treats exceptions that the runtime catches in callbacks, and how
 * window events reach the runtime. A Thrower raises a chosen exception once from Update; in strict
 * mode Step then fails unless a matching Expect was declared first. Focus and size changes are set
 * on the host and take effect in the next step.
 */
using Orrinet.Engine.Tests.Core;
using Orrinet.Engine.Hosting;

namespace Orrinet.Engine.Tests.Hosting;

public class HeadlessHostTests
{
    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// The exception for the next Update; null means that Update does nothing.
        /// </summary>
        public Exception? Next;

        protected internal override void Update()
        {
            if (Next is { } e)
            {
                // Cleared before throwing, so each assignment fails one frame only and later steps
                // run normally.
                Next = null;
                throw e;
            }
        }
    }

    private static (HeadlessHost Host, Thrower Thrower) Make(bool strict = true)
    {
        var host = new HeadlessHost(strict: strict);
        var t = new GameObject("thrower").AddComponent<Thrower>();
        // This step gets the behaviour started while Next is still null, so a test's own step
        // fails in Update and not earlier.
        host.Step();
        return (host, t);
    }

    [Fact]
    public void AnUndeclaredCaughtExceptionFailsTheStepWithItsCause()
    {
        var (host, t) = Make();
        t.Next = new InvalidOperationException("boom");
        var failure = Assert.Throws<UnexpectedCaughtException>(() => host.Step());
        Assert.IsType<InvalidOperationException>(failure.InnerException);
        // The context names the behaviour type, its object and the callback, which is enough to
        // locate the failure.
        Assert.Contains("Thrower on \"thrower\" failed in Update", failure.Caught.Context);
        host.Step(); // reported once; the runtime carries on
    }

    [Fact]
    public void ADeclaredExceptionIsCollectedInsteadOfFailing()
    {
        var (host, t) = Make();
        host.Expect<InvalidOperationException>("failed in Update");
        t.Next = new ObjectDisposedException("gone"); // a subtype of the declared one
        host.Step();
        Assert.IsType<ObjectDisposedException>(Assert.Single(host.Caught).Exception);

        // Another type, or the declared one elsewhere, still fails.
        t.Next = new FormatException("bad");
        Assert.Throws<UnexpectedCaughtException>(() => host.Step());
        // The type matches here but the place does not: the exception comes from Update, so a
        // declaration for Start does not cover it.
        host.Expect<FormatException>("failed in Start");
        t.Next = new FormatException("bad");
        Assert.Throws<UnexpectedCaughtException>(() => host.Step());
    }

    [Fact]
    public void OutsideStrictModeTheGuardOnlyLogs()
    {
        var (host, t) = Make(strict: false);
        t.Next = new InvalidOperationException("boom");
        host.Step();
        // Without strict mode the step neither throws nor collects, so Caught stays empty even
        // though an exception occurred.
        Assert.Empty(host.Caught);
    }

    [Fact]
    public void LoggedExceptionsKeepTheirStackTrace()
    {
        var (host, t) = Make();
        host.Expect<InvalidOperationException>();
        var lines = new List<string>();
        // Takes every level, so the single line asserted below also proves that nothing else was
        // logged meanwhile.
        void Heard(LogLevel level, string text) => lines.Add(text);
        Log.Written += Heard;
        try
        {
            t.Next = new InvalidOperationException("deep");
            host.Step();
        }
        finally { Log.Written -= Heard; }
        string line = Assert.Single(lines);
        Assert.StartsWith("Thrower on \"thrower\" failed in Update: System.InvalidOperationException: deep", line);
        Assert.Contains("at Orrinet.Engine.Tests.Hosting.HeadlessHostTests.Thrower.Update()", line);
    }

    [Fact]
    public void FocusAndSizeReachTheRuntimeThroughTheFrame()
    {
        var host = new HeadlessHost(640, 480);
        var j = new Journal();
        new GameObject("a").AddComponent(new Traced { J = j, Label = "a" });
        host.Step();
        j.Lines.Clear();

        host.SetFocus(false);
        Assert.False(host.Runtime.IsPaused); // from the next frame on, as in the window
        host.Step();
        Assert.True(host.Runtime.IsPaused);
        // A further frame without focus must not send a second pause; the journal expects just
        // one.
        host.Step();
        host.SetFocus(true);
        host.Step();
        Assert.Equal("a.pause a.resume", j.Text);

        host.Resize(0, 300);
        host.Step();
        // A width of 0 arrives as 1 while the height of 300 is kept, so the runtime does not see a
        // zero width.
        Assert.Equal((1, 300), (host.Runtime.ScreenWidth, host.Runtime.ScreenHeight));
    }
}
