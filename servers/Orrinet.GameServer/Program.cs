using Orrinet.GameServer;

// Runs the game server on 127.0.0.1 until stopped.
//   --db FILE         the SQLite file (default: game-server.db in the current folder)
//   --port N          the port (0 or absent: a free one)
//   --port-file FILE  written with the base address once the server listens, for the scripts that start it
string db = "game-server.db";
int port = 0;
string? portFile = null;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    try
    {
        switch (args[i])
        {
            case "--db": db = Next(); break;
            case "--port":
                if (!int.TryParse(Next(), out port) || port is < 0 or > 65535) throw new ArgumentException("--port needs a port number");
                break;
            case "--port-file": portFile = Next(); break;
            default: throw new ArgumentException($"unknown argument {args[i]}");
        }
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine($"game server: {e.Message}");
        Console.Error.WriteLine("usage: Orrinet.GameServer [--db FILE] [--port N] [--port-file FILE]");
        return 2;
    }
}

await using var server = await GameServerHost.StartAsync(new GameServerOptions { DatabasePath = db, Port = port });
Console.WriteLine($"game server listening on {server.BaseAddress}");
if (portFile != null)
{
    string tmp = portFile + ".tmp";
    File.WriteAllText(tmp, server.BaseAddress);
    File.Move(tmp, portFile, overwrite: true);
}
await server.WaitForShutdownAsync();
return 0;
