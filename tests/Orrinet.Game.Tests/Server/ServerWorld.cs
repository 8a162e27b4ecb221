using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Net;
using Orrinet.Game.Core;
using Orrinet.Game.Server;
using Orrinet.Game.Tests.Core;
using Orrinet.GameServer;

namespace Orrinet.Game.Tests.Server;

/// <summary>
/// The real game server on a free loopback port over a fresh database, with faults the test can switch, and
/// the game's client talking to it over HTTP with its real time-outs. A test that provokes a time-out shortens
/// them with <see cref="ShortTimeouts"/> and holds the answer back for <see cref="PastTimeout"/>.
/// </summary>
public sealed class ServerWorld : IAsyncDisposable
{
    /// <summary>Two fifths: 2 s for the difference and the cat grant, 4 s for the rest, still ample on a busy machine.</summary>
    public const double ShortTimeouts = 0.4;

    /// <summary>A hold-back far past every time-out; the server stops waiting as soon as the client gives up.</summary>
    public static readonly TimeSpan PastTimeout = TimeSpan.FromSeconds(60);

    /// <summary>A cheap password hash: every sign-up pays it.</summary>
    public const int PasswordIterations = 100;

    public ProfileFixture F { get; }
    public GameServerHost Host { get; private set; } = null!;
    public ServerFaults Faults { get; } = new();
    public ServerConnection Client { get; }
    private readonly string dbFolder;
    private readonly string? dataFolder;

    private ServerWorld(bool memory)
    {
        // Long runs keep the database and the data folder in memory when the machine has a memory disk.
        string root = memory && Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        dbFolder = Folder(root, "orrinet-game-server-");
        if (root != Path.GetTempPath()) dataFolder = Folder(root, "orrinet-game-data-");
        F = new ProfileFixture(dir: dataFolder);
        Client = new GameObject("server").AddComponent<ServerConnection>();
        Client.transport = new HttpServerTransport(HttpTransport.Shared);
        Managers.serverConnection = Client;
    }

    private static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Orrinet.sln"))) return d.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }

    private static string Folder(string root, string prefix) => Directory.CreateDirectory(Path.Combine(root, prefix + Guid.NewGuid().ToString("N"))).FullName;

    public static async Task<ServerWorld> Start(bool memory = false, double timeoutScale = 1)
    {
        var w = new ServerWorld(memory);
        w.Client.timeoutScale = timeoutScale;
        w.Host = await GameServerHost.StartAsync(new GameServerOptions
        {
            DatabasePath = Path.Combine(w.dbFolder, "state.db"),
            Faults = w.Faults,
            PasswordIterations = PasswordIterations,
            SocialFixture = File.ReadAllText(Path.Combine(Repo(), "content", "texts", "social-fixture.json")),
        });
        SettingsController.backendHost = w.Host.BaseAddress;
        w.Client.Init();
        return w;
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after the deadline.</summary>
    public async Task Until(Func<bool> done, double seconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("timed out waiting for the game server's answer");
            F.Host.Step();
            await Task.Delay(2);
        }
    }

    /// <summary>Runs an operation of the client and waits for its one answer.</summary>
    public async Task<JSONNode?> Ask(Action<ServerConnection, Action<JSONNode?>> operation)
    {
        JSONNode? answer = null;
        int calls = 0;
        operation(Client, n => { answer = n; calls++; });
        await Until(() => calls > 0);
        // Nothing more may arrive for it.
        F.Host.Step();
        Assert.Equal(1, calls);
        return answer;
    }

    public async Task<(bool Error, string Token, bool First)> Token(LoginParams p, bool register = true)
    {
        (bool, string, bool)? got = null;
        int calls = 0;
        if (register) Client.GetUserToken(p, (e, t, f) => { got = (e, t, f); calls++; });
        else Client.GetUserTokenLogin(p, (e, t, f) => { got = (e, t, f); calls++; });
        await Until(() => calls > 0);
        await Task.Delay(50);
        F.Host.Step();
        Assert.Equal(1, calls);
        return got!.Value;
    }

    /// <summary>Registers a login-and-password account and signs the profile in with its token.</summary>
    public async Task<string> SignUp(string login)
    {
        var (error, token, _) = await Token(new LoginParams { type = LoginType.lp, login = login, password = "password-" + login });
        Assert.False(error);
        F.Settings.uToken = token;
        return token;
    }

    /// <summary>The wallet as the server holds it, read past the client.</summary>
    public async Task<JSONNode> ServerWallet()
    {
        Faults.Clear();
        return (await Ask((s, cb) => s.GetCurrency(cb)))!;
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        F.Dispose();
        try { Directory.Delete(dbFolder, true); } catch (IOException) { }
        if (dataFolder != null) try { Directory.Delete(dataFolder, true); } catch (IOException) { }
    }
}
