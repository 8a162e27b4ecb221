/*
 * Launches a program through dotnet as a child process and gathers its two output streams while it
 * runs. Start returns a Running, on which a test can wait for log lines before it calls Finish for
 * the exit code and the full text. Run does both in one call for programs that end by themselves.
 * Output arrives on background threads, so each buffer is locked by its writers and by the readers
 * of a running program. Tool is separate and runs short helper commands to their end.
 */
using System.Diagnostics;
using System.Text;

namespace Orrinet.Desktop.Tests;

/// <summary>Starts the real program as a child process: dotnet desktop/bin/Release/net10.0/Orrinet.dll.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
    }

    public static string RepoRoot
    {
        get
        {
            // Climbs from the test binaries' folder to the first one holding the solution file, so
            // the tests work from any current directory.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Orrinet.sln"))) return dir.FullName;
            throw new InvalidOperationException("Orrinet.sln not found above " + AppContext.BaseDirectory);
        }
    }

    public static string Program => Path.Combine(RepoRoot, "desktop", "bin", "Release", "net10.0", "Orrinet.dll");

    /// <summary>The program that runs the window tests' own scenes.</summary>
    public static string TestApp => Path.Combine(RepoRoot, "tests", "Orrinet.WindowTestApp", "bin", "Release", "net10.0", "Orrinet.WindowTestApp.dll");

    /// <summary>The developer build of the program (./test builds it with -p:Developer=true into .build/developer).</summary>
    public static string DeveloperProgram => Path.Combine(RepoRoot, ".build", "developer", "bin", "Orrinet.Desktop", "Release", "net10.0", "Orrinet.dll");

    public static Result Run(IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutSeconds = 60, bool needsDisplay = true,
        IEnumerable<string>? unset = null) =>
        Start(args, env, needsDisplay, unset: unset).Finish(timeoutSeconds);

    /// <summary>A started program whose output is being collected.</summary>
    public sealed class Running(Process process, StringBuilder output, StringBuilder errors)
    {
        public Process Process => process;

        /// <summary>Polls the program's log output (stderr) until it holds <paramref name="text"/> <paramref name="times"/> times.</summary>
        public void WaitForLog(string text, int times = 1, int seconds = 30)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (true)
            {
                string now;
                // Each poll counts from the start of the log, so a line written before the call
                // counts too. To wait for a second occurrence, pass times: 2.
                lock (errors) now = errors.ToString();
                int count = 0;
                for (int at = now.IndexOf(text, StringComparison.Ordinal); at >= 0; at = now.IndexOf(text, at + text.Length, StringComparison.Ordinal)) count++;
                if (count >= times) return;
                // An exited program ends the wait early instead of using up the timeout.
                if (DateTime.UtcNow >= until || process.HasExited) Assert.Fail($"the program did not log \"{text}\" {times} time(s)\n{now}");
                Thread.Sleep(50);
            }
        }

        public Result Finish(int timeoutSeconds = 60)
        {
            // Disposes the process on the way out, so Finish is called once and last; a test that
            // wants to kill the program does it before.
            using (process)
            {
                if (!process.WaitForExit(timeoutSeconds * 1000))
                {
                    process.Kill(entireProcessTree: true);
                    process.WaitForExit();
                    Assert.Fail($"the program did not end within {timeoutSeconds} s\n{errors}");
                }
                // The timed wait above can return before the redirected output has been fully
                // read. This overload also waits for both streams to end, so the result holds the
                // last lines.
                process.WaitForExit();
                lock (output) lock (errors) return new Result(process.ExitCode, output.ToString(), errors.ToString());
            }
        }
    }

    /// <summary>Starts the program; <paramref name="unset"/> names variables the child must not see (DISPLAY, for one).</summary>
    public static Running Start(IEnumerable<string> args, IDictionary<string, string>? env = null, bool needsDisplay = true, string? program = null,
        IEnumerable<string>? unset = null, string? workingDirectory = null)
    {
        program ??= Program;
        // Fails here with a clear message rather than later with a window that never opens.
        if (needsDisplay)
            Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X display: run these tests under xvfb-run -a (./test does)");
        Assert.True(File.Exists(program), $"{program} is missing: build the solution in Release first");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workingDirectory ?? RepoRoot };
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child starts from this process's environment. Additions come before removals, so a
        // name given in both env and unset ends up absent.
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        if (unset != null) foreach (var k in unset) psi.Environment.Remove(k);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";

        var p = new Process { StartInfo = psi };
        var output = new StringBuilder();
        var errors = new StringBuilder();
        // A null line marks the end of the stream, not an empty line.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.Start();
        // Reading can begin only after the start, and must go on while the program runs, or a full
        // pipe would block it.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new Running(p, output, errors);
    }

    /// <summary>Runs a helper tool (xdotool, mkfifo) and returns its standard output; fails the test when it fails.</summary>
    public static string Tool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read at the same time and before the wait, so a tool that writes a lot
        // to either cannot stall.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        // A search that waits for the window (--sync) waits for the program to start, slow on a busy machine.
        if (!p.WaitForExit(60_000)) { p.Kill(); Assert.Fail($"{file} {string.Join(' ', args)} did not end"); }
        p.WaitForExit();
        // The message is built on success too, so this line also waits for the error stream to
        // close.
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)} failed: {errTask.Result}");
        return outTask.Result;
    }

    /// <summary>A fresh temporary folder, removed by the caller.</summary>
    public static string TempDir(string what)
    {
        // The random part keeps folders of repeated or parallel tests apart.
        var d = Path.Combine(Path.GetTempPath(), $"orrinet-{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(d);
        return d;
    }
}
