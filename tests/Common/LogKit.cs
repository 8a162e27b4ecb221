using System.Collections.Concurrent;
using Orrinet.Engine;

namespace Orrinet.Tests.Common;

/// <summary>
/// Collects log lines while alive. Other tests log at the same time: filter by something unique, or take only the
/// lines of the thread that made the capture.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> lines = new();
    private readonly int? thread;

    public LogCapture() : this(null) { }

    private LogCapture(int? thread)
    {
        this.thread = thread;
        Log.Written += OnWritten;
    }

    /// <summary>A capture of what the calling thread writes, and nothing else.</summary>
    public static LogCapture ThisThread() => new(Environment.CurrentManagedThreadId);

    private void OnWritten(LogLevel level, string text)
    {
        if (thread is not { } only || Environment.CurrentManagedThreadId == only) lines.Enqueue((level, text));
    }

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => lines.ToArray();

    public IReadOnlyList<(LogLevel Level, string Text)> Containing(string part) =>
        lines.Where(l => l.Text.Contains(part, StringComparison.Ordinal)).ToArray();

    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    public void Dispose() => Log.Written -= OnWritten;
}

/// <summary>Keeps the expected warnings of the tests off the runner's console; the log tests turn it back on.</summary>
public sealed class QuietLog : IDisposable
{
    public QuietLog() => Log.EchoToStderr = false;

    public void Dispose() => Log.EchoToStderr = true;
}
