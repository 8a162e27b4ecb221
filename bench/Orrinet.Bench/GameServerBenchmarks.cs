using System.Net;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Orrinet.GameServer;

namespace Orrinet.Bench;

/// <summary>A game server on 127.0.0.1 over a database on disk, at the real password cost, and clients for it.</summary>
public sealed class BenchServer : IAsyncDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("orrinet-bench-gs-").FullName;
    private int requestIds;

    public GameServerHost Host { get; private set; } = null!;

    public HttpClient Http { get; } = new(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { Timeout = TimeSpan.FromSeconds(60) };

    public string Token { get; private set; } = "";

    public static async Task<BenchServer> Start()
    {
        var s = new BenchServer();
        s.Host = await GameServerHost.StartAsync(new GameServerOptions { DatabasePath = Path.Combine(s.folder, "state.db") });
        s.Token = await s.SignUp("bench");
        return s;
    }

    public async Task<string> SignUp(string login)
    {
        using var r = await Post("/api/register", $$$"""{"type":"lp","params":{"login":"{{{login}}}","password":"password-{{{login}}}"}}""");
        string text = await r.Content.ReadAsStringAsync();
        return System.Text.Json.Nodes.JsonNode.Parse(text)!["token"]!.GetValue<string>();
    }

    public Task<HttpResponseMessage> Post(string path, string body, string? requestId = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, Host.BaseAddress + path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (requestId != null) request.Headers.Add("Idempotency-Key", requestId);
        return Http.SendAsync(request);
    }

    /// <summary>One currency push as the game sends it: a small difference under a fresh request id.</summary>
    public async Task Push()
    {
        string id = "bench-" + Interlocked.Increment(ref requestIds).ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var r = await Post($"/api/currency/diff/null/{Token}", """{"coin_count":"1","fish_count":"0"}""", id);
        if (r.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"the push answered {(int)r.StatusCode}");
    }

    /// <summary>The trivial endpoint: the settings list, one small read.</summary>
    public async Task Trivial()
    {
        using var r = await Http.GetAsync(Host.BaseAddress + "/api/settings");
        if (r.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"the settings answered {(int)r.StatusCode}");
    }

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        Http.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

/// <summary>
/// A few timed rounds in this process: the server runs inside the benchmark's own process either way, and a
/// round is hundreds of requests.
/// </summary>
public sealed class ServerBenchConfig : ManualConfig
{
    public ServerBenchConfig()
    {
        AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(1).WithIterationCount(5)
            .WithToolchain(InProcessEmitToolchain.Instance));
    }
}

/// <summary>The same, each round a fixed handful of pushes.</summary>
public sealed class ServerLatencyConfig : ManualConfig
{
    public ServerLatencyConfig()
    {
        AddJob(Job.Default.WithStrategy(RunStrategy.Monitoring).WithLaunchCount(1).WithWarmupCount(1).WithIterationCount(5)
            .WithInvocationCount(8).WithUnrollFactor(1).WithToolchain(InProcessEmitToolchain.Instance));
    }
}

/// <summary>
/// The currency push beside a trivial endpoint at 1, 8 and 64 concurrent clients, on one server in one run:
/// the ratio column is the push's cost in trivial requests.
/// </summary>
[Config(typeof(ServerBenchConfig))]
public class GameServerThroughputBenchmarks
{
    private const int Requests = 256;
    private BenchServer server = null!;

    [Params(1, 8, 64)]
    public int Clients { get; set; }

    [GlobalSetup]
    public void Setup() => server = BenchServer.Start().GetAwaiter().GetResult();

    [GlobalCleanup]
    public void Cleanup() => server.DisposeAsync().AsTask().GetAwaiter().GetResult();

    private Task Spread(Func<Task> request) =>
        Task.WhenAll(Enumerable.Range(0, Clients).Select(async c =>
        {
            for (int i = c; i < Requests; i += Clients) await request();
        }));

    [Benchmark(Baseline = true, OperationsPerInvoke = Requests)]
    public Task TrivialRead() => Spread(server.Trivial);

    [Benchmark(OperationsPerInvoke = Requests)]
    public Task CurrencyPush() => Spread(server.Push);
}

/// <summary>
/// One currency push's latency while 0 or 100 clients post wrong passwords for one login as fast as they are
/// answered.
/// </summary>
[Config(typeof(ServerLatencyConfig))]
public class GameServerStormBenchmarks
{
    private BenchServer server = null!;
    private CancellationTokenSource stop = null!;
    private Task[] storm = [];
    private HttpClient attackers = null!;

    [Params(0, 100)]
    public int WrongPasswordClients { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        server = BenchServer.Start().GetAwaiter().GetResult();
        server.SignUp("victim").GetAwaiter().GetResult();
        stop = new CancellationTokenSource();
        // The storm comes from elsewhere: clients of its own, not the player's connection pool.
        attackers = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 });
        string login = server.Host.BaseAddress + "/api/login";
        storm = [.. Enumerable.Range(0, WrongPasswordClients).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    using var body = new StringContent("""{"type":"lp","params":{"login":"victim","password":"not-the-password"}}""", Encoding.UTF8, "application/json");
                    using var r = await attackers.PostAsync(login, body, stop.Token);
                }
                catch (HttpRequestException) { }
                catch (TaskCanceledException) { }
            }
        }))];
        // Let the storm get going before the first measurement.
        Thread.Sleep(1000);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stop.Cancel();
        Task.WaitAll(storm);
        attackers.Dispose();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        stop.Dispose();
    }

    [Benchmark]
    public Task CurrencyPushLatency() => server.Push();
}
