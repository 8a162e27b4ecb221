using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Net;
using Orrinet.Game.Core;
using Orrinet.Game.Server;

namespace Orrinet.Game.Tests.Server;

/// <summary>
/// Seeded play against the real game server with a network that loses, delays, repeats and doubles answers,
/// and a game that is killed at random moments (what was not flushed is gone, answers on the way are lost).
/// After each run the network heals and the push settles: the server's wallet and the game's must both be
/// what was earned minus what was spent, whatever happened.
/// </summary>
public class CurrencySimulationTests
{
    public const int Runs = 10_000;

    /// <summary>The network: each request is passed to the real server, then its answer is tampered with.</summary>
    private sealed class ChaosTransport(IServerTransport inner, RandomSource random) : IServerTransport
    {
        private readonly List<(int Due, int Life, Action Deliver)> held = [];
        public int Frame;
        public int Life;
        public bool Calm;
        public readonly int[] Tampered = new int[5];

        public void Send(ServerRequest request, Action<ServerResponse?> done)
        {
            int life = Life;
            void Later(int frames, Action deliver) => held.Add((Frame + frames, life, deliver));
            int roll = Calm ? 99 : random.Range(0, 100);
            if (roll < 45) Tampered[roll < 8 ? 0 : roll < 18 ? 1 : roll < 26 ? 2 : roll < 40 ? 3 : 4]++;
            switch (roll)
            {
                case < 8: // lost on the way there
                    Later(random.Range(1, 4), () => done(null));
                    break;
                case < 18: // the server acts, the answer is lost (a time-out)
                    inner.Send(request, _ => Later(random.Range(0, 3), () => done(null)));
                    break;
                case < 26: // sent twice; one of the two answers arrives
                    inner.Send(request, first => inner.Send(request, second => Later(0, () => done(random.Range(0, 2) == 0 ? first : second))));
                    break;
                case < 40: // a slow answer, while the player plays on
                    inner.Send(request, r => Later(random.Range(2, 12), () => done(r)));
                    break;
                case < 45: // handed over twice
                    inner.Send(request, r => Later(0, () => { done(r); done(r); }));
                    break;
                default:
                    inner.Send(request, r => Later(0, () => done(r)));
                    break;
            }
        }

        /// <summary>Delivers what is due; answers meant for a killed game are dropped.</summary>
        public void Tick()
        {
            Frame++;
            for (int i = 0; i < held.Count; i++)
            {
                var (due, life, deliver) = held[i];
                if (life != Life) { held.RemoveAt(i--); continue; }
                if (due > Frame) continue;
                held.RemoveAt(i--);
                deliver();
            }
        }

        public bool Idle => held.Count == 0;
    }

    private sealed class Game(ServerWorld w, ChaosTransport chaos)
    {
        public SettingsController Settings = w.F.Settings;
        public SyncProfileSendProgress Push = null!;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Frame();
        }

        public void Frame()
        {
            w.F.Host.Step();
            chaos.Tick();
        }

        // The server's answers come in on other threads; this one only steps frames until they are in.
        public void Until(Func<bool> done, int maxFrames = 200_000)
        {
            for (int i = 0; !done(); i++)
            {
                if (i > maxFrames) Assert.Fail("the simulation stalled");
                Frame();
                if (!done()) Thread.SpinWait(100);
            }
        }

        /// <summary>A fresh start from what is on disk: the profile, the push, the start-up pull, the baseline.</summary>
        public void Start()
        {
            chaos.Life++;
            if (Push != null) EngineObject.DestroyImmediate(Push.GameObject);
            if (!ReferenceEquals(Settings, w.F.Settings)) EngineObject.DestroyImmediate(Settings.GameObject);
            Preferences.Use(new PreferenceStore(w.F.Dir));
            Settings = new GameObject("settings").AddComponent<SettingsController>();
            Managers.settings = Settings;
            Settings.Load();
            Push = new GameObject("push").AddComponent<SyncProfileSendProgress>();
            Managers.syncProfileSendProgress = Push;
            bool pulled = false;
            new GameObject("pull").AddComponent<SyncProfileGetProgress>().GetProgress(_ => pulled = true);
            Until(() => pulled);
            Push.StartBaseline(Settings.settings["currency"]);
        }

        public void Settle()
        {
            chaos.Calm = true;
            Until(() => chaos.Idle && !Push.IsSendingCurrency);
            for (int i = 0; i < 5; i++)
            {
                var notSync = Settings.settings["not sync"];
                if (notSync["changes"]["currency changed"].Value != "true" && !SyncProfileSendProgress.IsPending(notSync[SyncProfileSendProgress.PendingKey])) break;
                Push.SendCurrency();
                Until(() => !Push.IsSendingCurrency);
            }
            chaos.Calm = false;
        }
    }

    [Fact]
    public async Task NoCoinIsMadeOrLostWhateverTheNetworkAndKillsDo()
    {
        await using var w = await ServerWorld.Start(memory: true);
        var random = new RandomSource(20240301);
        var chaos = new ChaosTransport(new HttpServerTransport(HttpTransport.Shared), random);
        await w.SignUp("simulation");
        w.Client.transport = chaos;
        using var quiet = new QuietLog();
        // A balance label listens, as on every screen with the wallet.
        CurrencyOperations.ChangeCoinsCountEventHandler.Subscribe(this, () => { });
        CurrencyOperations.ChangeFishCountEventHandler.Subscribe(this, () => { });
        var game = new Game(w, chaos);
        game.Start();
        long coins = CurrencyOperations.CoinCount, fish = CurrencyOperations.FishCount;
        var failures = new List<string>();
        int kills = 0;

        for (int run = 0; run < Runs && failures.Count < 5; run++)
        {
            int steps = random.Range(2, 7);
            for (int s = 0; s < steps; s++)
            {
                switch (random.Range(0, 10))
                {
                    case < 3:
                        int earned = random.Range(1, 60);
                        CurrencyOperations.AddCoin(earned);
                        coins += earned;
                        break;
                    case < 5:
                        int price = random.Range(1, 80);
                        if (CurrencyOperations.SpendCoin(price)) coins -= price;
                        break;
                    case < 6:
                        int caught = random.Range(1, 20);
                        if (random.Range(0, 2) == 0) { CurrencyOperations.AddFish(caught); fish += caught; }
                        else if (CurrencyOperations.SpendFish(caught)) fish -= caught;
                        break;
                    case < 9:
                        game.Push.SendCurrency();
                        break;
                    default:
                        // Killed: only what was flushed survives.
                        kills++;
                        game.Frames(random.Range(0, 3));
                        game.Start();
                        break;
                }
                // What the player did is stored at once, as a credit or a purchase stores it.
                game.Settings.Set();
                game.Settings.Save();
                game.Frames(random.Range(0, 4));
            }
            game.Settle();
            JSONNode? server = null;
            chaos.Calm = true;
            w.Client.GetCurrency(a => server = a);
            game.Until(() => server != null);
            chaos.Calm = false;
            (long, long) local = (CurrencyOperations.CoinCount, CurrencyOperations.FishCount);
            (long, long) remote = (server!["coin_count"].AsLong, server["fish_count"].AsLong);
            if (local != (coins, fish) || remote != (coins, fish))
                failures.Add($"run {run}: expected {coins} coins {fish} fish, the game has {local}, the server {remote}");
        }
        TestContext.Current.SendDiagnosticMessage($"{w.Faults.Seen.Count} requests");
        Console.Error.WriteLine($"SIM {w.Faults.Seen.Count} requests");
        Assert.Empty(failures);
        // Every kind of trouble happened, many times.
        Assert.All(chaos.Tampered.Append(kills), n => Assert.True(n > 500, $"only {n} of a kind of trouble"));
    }
}
