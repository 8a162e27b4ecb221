using Orrinet.Engine;
using Orrinet.Engine.Hosting;
using Orrinet.Game.Content;

namespace Orrinet.Game.Tests.Content;

/// <summary>A bug inside a worker thread's job is not swallowed: it is logged with its stack and fails a strict test.</summary>
public class ThreadedJobTests
{
    private sealed class FaultyJob(Exception fault) : ThreadedJob
    {
        protected override void ThreadFunction() => throw fault;
    }

    private static void RunUntilDone(HeadlessHost host, ThreadedJob job)
    {
        job.Start();
        Assert.True(job.Join(TimeSpan.FromSeconds(30)));
        Assert.True(job.IsDone);
        Assert.False(job.IsCorrect);
        host.Step();
    }

    [Fact]
    public void AnExceptionInTheWorkFailsTheStrictHost()
    {
        var host = new HeadlessHost(strict: true);
        var job = new FaultyJob(new InvalidOperationException("planted fault"));
        var failure = Assert.Throws<UnexpectedCaughtException>(() => RunUntilDone(host, job));
        Assert.IsType<InvalidOperationException>(failure.Caught.Exception);
        Assert.Contains("FaultyJob failed", failure.Caught.Context, StringComparison.Ordinal);
        // The stack goes to the log, not only the message.
        Assert.Contains("at ", failure.Caught.Logged, StringComparison.Ordinal);
    }

    [Fact]
    public void ADeclaredFaultIsCollectedAndTheJobEndsAsFailed()
    {
        var host = new HeadlessHost(strict: true);
        host.Expect<InvalidOperationException>("FaultyJob");
        RunUntilDone(host, new FaultyJob(new InvalidOperationException("planted fault")));
        Assert.Single(host.Caught);
    }
}
