/*
 * Checks that the content folder exists, then starts the host on it and waits on one task that
 * Ctrl+C or process exit completes. Leaving the action disposes the host. The action gives 1 for a
 * missing folder and 0 after a stop.
 */
using System.CommandLine;
using Orrinet.Cli;
using Orrinet.ContentServer;

// Serves the content builder's server folder for development: dotnet run --project servers/Orrinet.ContentServer -- [--root DIR] [--port N]
var rootDir = new Option<string>("--root") { Description = "the content builder's server folder", HelpName = "DIR", DefaultValueFactory = _ => Path.Combine(".build", "content", "server") };
var port = CommandLineRun.Port(8780, "the port (0: a free one)");
var command = new RootCommand("Serves the content builder's server folder on 127.0.0.1.") { rootDir, port };
command.SetAction(async (parsed, _) =>
{
    string root = parsed.GetValue(rootDir)!;
    if (!Directory.Exists(root))
    {
        Console.Error.WriteLine($"No content folder at {Path.GetFullPath(root)}; run the content builder first (./run does).");
        return 1;
    }
    await using var host = await ContentServerHost.StartAsync(root, parsed.GetValue(port));
    Console.WriteLine($"Content server: {host.BaseAddress} serves {host.Root} (Ctrl+C stops it)");
    var stop = new TaskCompletionSource();
    // Cancelling the key press keeps the runtime from ending the process at once, so the wait
    // resumes and the host is disposed. TrySetResult tolerates a second signal, where SetResult
    // would throw.
    Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
    AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
    await stop.Task;
    return 0;
});
return await CommandLineRun.InvokeAsync("content server", command, args);
