using Orrinet.ContentServer;

// Serves the content builder's server folder for development: dotnet run --project servers/Orrinet.ContentServer -- [--root DIR] [--port N]
string root = Path.Combine(".build", "content", "server");
int port = 8780;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--root" && i + 1 < args.Length) root = args[++i];
    else if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[++i], out int p) && p is >= 0 and <= 65535) port = p;
    else
    {
        Console.Error.WriteLine("Usage: Orrinet.ContentServer [--root DIR] [--port N]");
        return 2;
    }
}
if (!Directory.Exists(root))
{
    Console.Error.WriteLine($"No content folder at {Path.GetFullPath(root)}; run the content builder first (./run does).");
    return 1;
}
await using var host = await ContentServerHost.StartAsync(root, port);
Console.WriteLine($"Content server: {host.BaseAddress} serves {host.Root} (Ctrl+C stops it)");
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
await stop.Task;
return 0;
