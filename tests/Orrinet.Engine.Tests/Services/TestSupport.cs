using System.Collections.Concurrent;
using Orrinet.Engine;

[assembly: AssemblyFixture(typeof(Orrinet.Engine.Tests.Services.QuietLog))]

namespace Orrinet.Engine.Tests.Services;

/// <summary>Tests that change process-wide state (environment, console, static services) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalState
{
    public const string Name = "Global state";
}

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orrinet-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Names() =>
        Directory.Exists(Path)
            ? Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Select(n => n!).Order(StringComparer.Ordinal).ToArray()
            : [];

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects log lines while alive. Other tests log at the same time: filter by something unique.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> lines = new();

    public LogCapture() => Log.Written += OnWritten;

    private void OnWritten(LogLevel level, string text) => lines.Enqueue((level, text));

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => lines.ToArray();

    public IReadOnlyList<(LogLevel Level, string Text)> Containing(string part) =>
        lines.Where(l => l.Text.Contains(part, StringComparison.Ordinal)).ToArray();

    public void Dispose() => Log.Written -= OnWritten;
}

/// <summary>Keeps the expected warnings of these tests off the runner's console; the log tests turn it back on.</summary>
public sealed class QuietLog : IDisposable
{
    public QuietLog() => Log.EchoToStderr = false;

    public void Dispose() => Log.EchoToStderr = true;
}
