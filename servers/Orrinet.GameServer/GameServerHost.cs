using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Orrinet.GameServer;

public sealed class GameServerOptions
{
    /// <summary>The SQLite file; created with its schema when absent.</summary>
    public required string DatabasePath { get; init; }

    /// <summary>The loopback port; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Epoch seconds now; tests move it.</summary>
    public Func<long> Clock { get; init; } = () => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// Rounds of the password hash for new passwords. The real cost by default; tests lower it, since every
    /// sign-up pays it. A stored hash keeps the cost it was made with, so a change never locks anyone out.
    /// </summary>
    public int PasswordIterations { get; init; } = DefaultPasswordIterations;

    public const int DefaultPasswordIterations = 60000;

    /// <summary>Failed password logins allowed per login, and per address, in <see cref="LoginWindow"/>; past them 429.</summary>
    public int LoginFailuresPerLogin { get; init; } = 10;

    public int LoginFailuresPerAddress { get; init; } = 30;

    public TimeSpan LoginWindow { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>How long a user token is good for from its sign-in.</summary>
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromDays(30);

    /// <summary>
    /// The social network's stand-in, the desktop bridge's fixture text: its user and friends are the only
    /// friendships the server confirms. Null confirms none.
    /// </summary>
    public string? SocialFixture { get; init; }

    /// <summary>Faults put in front of chosen routes; only ever set by tests in the same process.</summary>
    public ServerFaults? Faults { get; init; }
}

/// <summary>A started game server: its base address and the way to stop it.</summary>
public sealed class GameServerHost : IAsyncDisposable
{
    private readonly WebApplication app;

    private GameServerHost(WebApplication app, string baseAddress, IGameStore store)
    {
        this.app = app;
        BaseAddress = baseAddress;
        Store = store;
    }

    /// <summary>"http://127.0.0.1:PORT", no trailing slash.</summary>
    public string BaseAddress { get; }

    internal IGameStore Store { get; }

    /// <summary>The faults the server was started with, if any.</summary>
    public ServerFaults? Faults { get; private init; }

    public static async Task<GameServerHost> StartAsync(GameServerOptions options)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Request lines carry the user token as a path segment: the hosting and routing logs that would
        // print them stay off, and our own lines never name a path.
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Error);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, options.Port);
            k.Limits.MaxRequestBodySize = Api.MaxBodyBytes;
        });

        var store = new GameStore(GameStore.SqliteFactory(options.DatabasePath), options.Clock, (long)options.TokenLifetime.TotalSeconds);
        store.CreateSchema();
        store.Seed();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<IGameStore>(store);
        builder.Services.AddSingleton(new PasswordHasher(options.PasswordIterations));
        builder.Services.AddSingleton(new LoginThrottle(options.LoginFailuresPerLogin, options.LoginFailuresPerAddress, options.LoginWindow));
        builder.Services.AddSingleton<ISocialNetwork>(new FixtureSocialNetwork(options.SocialFixture));

        var app = builder.Build();
        if (options.Faults is { } faults) app.Use(faults.Middleware);
        app.Use(Api.Guard(app.Logger));
        app.UseRouting();
        Api.Map(app);
        await app.StartAsync();

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        var uri = new Uri(addresses.First());
        return new GameServerHost(app, $"http://127.0.0.1:{uri.Port}", app.Services.GetRequiredService<IGameStore>()) { Faults = options.Faults };
    }

    /// <summary>Completes when the process is asked to stop (SIGTERM, Ctrl+C).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        (Store as IDisposable)?.Dispose();
    }
}
