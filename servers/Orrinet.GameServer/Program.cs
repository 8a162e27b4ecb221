/*
 * Parses the options, starts the server with them and holds the process until shutdown. The
 * fixture is read before the start, because its text is part of the server's options. The address
 * is published only after it, since port 0 gets its real number at binding.
 */
using System.CommandLine;
using Orrinet.Cli;
using Orrinet.GameServer;

// Runs the game server on 127.0.0.1 until stopped.
var db = new Option<string>("--db") { Description = "the SQLite file", HelpName = "FILE", DefaultValueFactory = _ => "game-server.db" };
var port = CommandLineRun.Port(0, "the port (0: a free one)");
var portFile = new Option<string?>("--port-file") { Description = "written with the base address once the server listens, for the scripts that start it", HelpName = "FILE" };
var fixture = new Option<FileInfo?>("--social-fixture") { Description = "the desktop social stand-in's fixture, whose friendships the server confirms", HelpName = "FILE" };
var root = new RootCommand("Runs the game server on 127.0.0.1 until stopped.") { db, port, portFile, fixture };
root.SetAction(async (parsed, _) =>
{
    string? social = null;
    if (parsed.GetValue(fixture) is { } file)
    {
        // An IOException, such as a missing file, leaves social null and the start goes on.
        try { social = File.ReadAllText(file.FullName); }
        catch (IOException e)
        {
            Console.Error.WriteLine($"game server: the social fixture cannot be read ({e.GetType().Name}); no friendship is confirmed");
        }
    }
    await using var server = await GameServerHost.StartAsync(new GameServerOptions { DatabasePath = parsed.GetValue(db)!, Port = parsed.GetValue(port), SocialFixture = social });
    Console.WriteLine($"game server listening on {server.BaseAddress}");
    if (parsed.GetValue(portFile) is { } written)
    {
        // Writing beside the target and then renaming keeps a polling script from reading a
        // half-written address.
        string tmp = written + ".tmp";
        File.WriteAllText(tmp, server.BaseAddress);
        File.Move(tmp, written, overwrite: true);
    }
    // Returning before shutdown would dispose the server through the await using above.
    await server.WaitForShutdownAsync();
    return 0;
});
return await CommandLineRun.InvokeAsync("game server", root, args);
