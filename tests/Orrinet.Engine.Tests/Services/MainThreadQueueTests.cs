using Orrinet.Engine;

namespace Orrinet.Engine.Tests.Services;

public class MainThreadQueueTests
{
    [Fact]
    public void WorkPostedBeforeAResetNeverRunsInTheNextRun()
    {
        var queue = new MainThreadQueue();
        var ran = new List<string>();
        Runtime.Reset();
        queue.Post(() => ran.Add("old run's reply"));
        Runtime.Reset();
        queue.Post(() => ran.Add("this run's reply"));
        Assert.Equal(1, queue.Drain());
        Assert.Equal(["this run's reply"], ran);
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void WorkFromManyThreadsRunsOnceEachOnTheDrainingThreadInPostOrder()
    {
        var queue = new MainThreadQueue();
        const int producers = 8, each = 500;
        var ran = new List<(int Producer, int Index, int Thread)>();
        using (var go = new ManualResetEventSlim())
        {
            var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
            {
                go.Wait();
                for (int i = 0; i < each; i++)
                {
                    int index = i;
                    queue.Post(() => ran.Add((p, index, Environment.CurrentManagedThreadId)));
                }
            })).ToArray();
            foreach (var t in threads) t.Start();
            go.Set();
            // Drain while they post, as the frame loop would.
            int main = Environment.CurrentManagedThreadId;
            while (threads.Any(t => t.IsAlive)) queue.Drain();
            foreach (var t in threads) t.Join();
            queue.Drain();

            Assert.Equal(producers * each, ran.Count);
            Assert.All(ran, r => Assert.Equal(main, r.Thread));
        }
        foreach (var group in ran.GroupBy(r => r.Producer))
            Assert.Equal(Enumerable.Range(0, each), group.Select(r => r.Index));
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void AFailingTaskIsLoggedAndTheRestStillRun()
    {
        var queue = new MainThreadQueue();
        string marker = Guid.NewGuid().ToString("N");
        var ran = new List<int>();
        queue.Post(() => ran.Add(1));
        queue.Post(() => throw new InvalidOperationException(marker));
        queue.Post(() => ran.Add(3));
        using var capture = new LogCapture();
        Assert.Equal(3, queue.Drain());
        Assert.Equal([1, 3], ran);
        Assert.Single(capture.Containing(marker), l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void WorkPostedWhileDrainingWaitsForTheNextDrain()
    {
        var queue = new MainThreadQueue();
        int runs = 0;
        void Again()
        {
            runs++;
            queue.Post(Again);
        }
        queue.Post(Again);
        Assert.Equal(1, queue.Drain());
        Assert.Equal(1, runs);
        Assert.Equal(1, queue.Drain());
        Assert.Equal(2, runs);
    }

    [Fact]
    public void NothingToPostIsIgnored()
    {
        var queue = new MainThreadQueue();
        queue.Post(null!);
        Assert.Equal(0, queue.Drain());
    }
}
