using System.Diagnostics;
using System.Text;

namespace Orrinet.Tests.Common;

/// <summary>Runs a child program of the crash tests and kills it (SIGKILL) at a chosen moment.</summary>
public static class KilledChild
{
    /// <summary>
    /// Starts <paramref name="dll"/> with <paramref name="args"/>, waits for an output line that begins with
    /// <paramref name="waitFor"/> (none: no wait), lets it run <paramref name="delayMs"/> more, kills it, and
    /// returns every line it printed.
    /// </summary>
    public static List<string> RunAndKill(string dll, IEnumerable<string> args, string? waitFor, int delayMs)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the child did not start");
        var errors = new StringBuilder();
        process.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        process.BeginErrorReadLine();
        var lines = new List<string>();
        var reader = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
                lock (lines) lines.Add(line);
        });
        try
        {
            if (waitFor != null)
            {
                var deadline = DateTime.UtcNow.AddSeconds(60);
                while (true)
                {
                    lock (lines) if (lines.Any(l => l.StartsWith(waitFor, StringComparison.Ordinal))) break;
                    Assert.False(process.HasExited, $"the child stopped by itself: {errors}");
                    Assert.True(DateTime.UtcNow < deadline, $"the child did not reach \"{waitFor}\": {errors}");
                    Thread.Sleep(1);
                }
            }
            Thread.Sleep(delayMs);
            Assert.False(process.HasExited && process.ExitCode != 0 && process.ExitCode != 137, $"the child failed (exit {(process.HasExited ? process.ExitCode : 0)}): {errors}");
        }
        finally
        {
            // Process.Kill sends SIGKILL on Unix: no handler, no flush, no finally runs in the child.
            try { process.Kill(); } catch (InvalidOperationException) { }
            process.WaitForExit();
        }
        reader.Wait(TimeSpan.FromSeconds(10));
        lock (lines) return [.. lines];
    }

    /// <summary>A child project's program, built beside the test assembly: tests/&lt;project&gt;/bin/&lt;configuration&gt;/&lt;framework&gt;/.</summary>
    public static string Locate(string project)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name;
        string configuration = here.Parent!.Name;
        var tests = here.Parent.Parent!.Parent!.Parent!;
        string path = Path.Combine(tests.FullName, project, "bin", configuration, framework, project + ".dll");
        Assert.True(File.Exists(path), $"the crash child is not built at {path}");
        return path;
    }

    private static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
