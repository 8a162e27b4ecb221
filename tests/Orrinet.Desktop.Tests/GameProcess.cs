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
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Orrinet.sln"))) return dir.FullName;
            throw new InvalidOperationException("Orrinet.sln not found above " + AppContext.BaseDirectory);
        }
    }

    public static string Program => Path.Combine(RepoRoot, "desktop", "bin", "Release", "net10.0", "Orrinet.dll");

    public static Result Run(IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutSeconds = 60, bool needsDisplay = true)
    {
        if (needsDisplay)
            Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X display: run these tests under xvfb-run -a (./test does)");
        Assert.True(File.Exists(Program), $"{Program} is missing: build the solution in Release first");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = RepoRoot };
        psi.ArgumentList.Add(Program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";

        using var p = new Process { StartInfo = psi };
        var output = new StringBuilder();
        var errors = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            Assert.Fail($"the program did not end within {timeoutSeconds} s\n{errors}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, output.ToString(), errors.ToString());
    }

    /// <summary>A fresh temporary folder, removed by the caller.</summary>
    public static string TempDir(string what)
    {
        var d = Path.Combine(Path.GetTempPath(), $"orrinet-{what}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(d);
        return d;
    }
}
