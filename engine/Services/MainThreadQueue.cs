using System.Collections.Concurrent;

namespace Orrinet.Engine;

/// <summary>
/// Work finished on other threads (HTTP replies, file loads) is posted here and run on the main
/// thread when the frame loop drains the queue, so game code stays single-threaded.
/// </summary>
public sealed class MainThreadQueue
{
    // Each task keeps the run it was posted in: a reply that arrives after its run was reset (a test's
    // download still under way when the next test starts) is dropped instead of reaching the next run.
    private readonly ConcurrentQueue<(Action Action, int Run)> queue = new();

    /// <summary>The queue the frame loop drains every frame.</summary>
    public static MainThreadQueue Main { get; } = new();

    public int Count => queue.Count;

    /// <summary>Queues <paramref name="action"/>; safe from any thread.</summary>
    public void Post(Action action)
    {
        if (action == null)
        {
            Log.Warning("Main thread queue: nothing to post");
            return;
        }
        queue.Enqueue((action, Runtime.Generation));
    }

    /// <summary>
    /// Runs, on the calling thread, what was queued before the call; work posted meanwhile waits for the
    /// next drain so a task that re-posts itself cannot stall the frame. A failing task is logged and the
    /// rest still run. Returns how many ran.
    /// </summary>
    public int Drain()
    {
        int pending = queue.Count;
        int ran = 0, taken = 0;
        int run = Runtime.Generation;
        while (taken < pending && queue.TryDequeue(out var task))
        {
            taken++;
            if (task.Run != run) continue;
            ran++;
            try
            {
                task.Action();
            }
            catch (Exception e)
            {
                Log.Exception("Main thread task failed", e);
            }
        }
        return ran;
    }
}
