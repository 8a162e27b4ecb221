using Orrinet.Engine;

namespace Orrinet.Game.Content;

/// <summary>
/// The base of a job that runs on a worker thread of its own. The done and correct flags are read and written
/// under the job's lock; the main thread polls <see cref="Update"/>. Threads cannot be stopped from outside in
/// .NET, so <see cref="Abort"/> raises a cancel flag that the work reads as it goes. Whatever the work throws is
/// caught and logged with its stack (a strict test host fails on it), and the job still ends as done and not
/// correct, so nobody waits for it forever.
/// </summary>
public class ThreadedJob
{
    private bool m_IsDone;
    private readonly object m_Handle = new();
    private Thread? m_Thread;
    private bool m_IsCorrect;
    private bool m_IsCancelled;
    private bool m_LeftOver;

    public bool IsDone
    {
        get { lock (m_Handle) return m_IsDone; }
        set { lock (m_Handle) m_IsDone = value; }
    }

    public bool IsCorrect
    {
        get { lock (m_Handle) return m_IsCorrect; }
        set { lock (m_Handle) m_IsCorrect = value; }
    }

    /// <summary>Set by <see cref="Abort"/>; the work stops at its next check.</summary>
    public bool IsCancelled
    {
        get { lock (m_Handle) return m_IsCancelled; }
    }

    /// <summary>Starts the worker thread.</summary>
    public virtual void Start()
    {
        m_Thread = new Thread(Run) { IsBackground = true, Name = GetType().Name };
        m_Thread.Start();
    }

    /// <summary>
    /// Asks the work to stop. Whichever side comes last, this call or the end of the work, runs
    /// <see cref="OnAbandoned"/> once, so an aborted job's leftovers are cleared by the job that made them.
    /// </summary>
    public virtual void Abort()
    {
        bool finished;
        lock (m_Handle)
        {
            if (m_IsCancelled) return;
            m_IsCancelled = true;
            finished = m_IsDone;
            m_LeftOver = finished;
        }
        if (finished) Abandon();
    }

    /// <summary>The work, on the worker thread.</summary>
    protected virtual void ThreadFunction() { }

    /// <summary>Runs on the polling thread once the work has ended.</summary>
    protected virtual void OnFinished() { }

    /// <summary>Clears what an aborted job left behind; runs once, on whichever thread saw the abort last.</summary>
    protected virtual void OnAbandoned() { }

    /// <summary>True once the work has ended, after calling <see cref="OnFinished"/>; false before.</summary>
    public virtual bool Update()
    {
        if (!IsDone) return false;
        OnFinished();
        return true;
    }

    /// <summary>Waits for the worker thread to end (tests and shutdown).</summary>
    public bool Join(TimeSpan timeout) => m_Thread == null || m_Thread.Join(timeout);

    private void Run()
    {
        try
        {
            ThreadFunction();
        }
        catch (Exception e)
        {
            // A bug in the work: logged with its stack, and heard by a strict test host.
            IsCorrect = false;
            Log.Exception($"{GetType().Name} failed", e);
        }
        bool cancelled;
        lock (m_Handle)
        {
            m_IsDone = true;
            cancelled = m_IsCancelled && !m_LeftOver;
        }
        if (cancelled) Abandon();
    }

    private void Abandon()
    {
        try { OnAbandoned(); }
        catch (Exception e) { Log.Exception($"{GetType().Name}: clearing after an abort failed", e); }
    }
}
