/*
 * Runs SyncProfile against a live server world and checks how the device's profile and the
 * account's are brought together. A test signs up an account, fills the server through Ask and the
 * device through the fixture's document, then calls Pull and compares wallet, cats, progress and
 * scene. SyncProfileSendProgress is the other half: it holds the last agreed wallet, and sending
 * the currency afterwards shows whether that baseline was set correctly. Push must therefore have
 * put it in the registry before a pull starts.
 */
using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Server;
using Orrinet.GameServer;

namespace Orrinet.Game.Tests.Server;

/// <summary>The sign-in pull against the real game server: the three ways it consolidates, and its allowance of failures.</summary>
public class SignInPullTests
{
    /// <summary>
    /// Registers the scenes a pull may load, with empty builders and their usual indexes. A scene
    /// that exists already is left as it is.
    /// </summary>
    private static void Scenes()
    {
        foreach (string name in (string[])[SceneList.WorldMap, SceneList.GamePlay, SceneList.SplashScreen])
            if (!SceneManager.Exists(name)) SceneManager.Register(name, SceneList.IndexOf(name), _ => { });
    }

    /// <summary>
    /// Starts one pull and waits for its answer. The three extra frames give a second callback time
    /// to arrive, so the count of 1 proves that the caller is answered once.
    /// </summary>
    private static async Task<(bool Error, bool Download)> Pull(ServerWorld w, SyncProfile sync)
    {
        (bool, bool)? got = null;
        int calls = 0;
        sync.StartSync((e, d) => { got = (e, d); calls++; });
        await w.Until(() => calls > 0, 20);
        w.F.Host.Step(3);
        Assert.Equal(1, calls);
        return got!.Value;
    }

    /// <summary>
    /// Creates the sender and registers it; tests that check the baseline keep the returned object
    /// to read or set it.
    /// </summary>
    private static SyncProfileSendProgress Push()
    {
        var push = new GameObject("push").AddComponent<SyncProfileSendProgress>();
        Managers.syncProfileSendProgress = push;
        return push;
    }

    /// <summary>
    /// Makes a complete wallet from an empty source and changes the coins alone. The number is
    /// written as text in the invariant culture, as the document stores it.
    /// </summary>
    private static JSONNode Wallet(int coins)
    {
        var w = SyncProfileSendProgress.CurrencyCopy(null);
        w["coin_count"] = coins.ToString(CultureInfo.InvariantCulture);
        return w;
    }

    /// <summary>
    /// Existing has data on the server, NewHere is an empty account, and NewOnAnotherAccountsDevice
    /// is an empty account on a device whose profile carries a different id.
    /// </summary>
    public enum Account { Existing, NewHere, NewOnAnotherAccountsDevice }

    // (the account, the outcome, coins after, the baseline's coins, cats on the device, queued results, the download flag, the next scene)
    public static TheoryData<Account, SyncOutcome, int, int, string, int, bool, string> Outcomes => new()
    {
        { Account.Existing, SyncOutcome.Existing, 300, 300, "cat_felix", 1, false, SceneList.WorldMap },
        { Account.NewHere, SyncOutcome.Welcome, 170, 0, "cat_saddy cat_felix", 1, false, SceneList.WorldMap },
        { Account.NewOnAnotherAccountsDevice, SyncOutcome.AccountSwitch, 100, 0, "cat_saddy", 0, true, SceneList.GamePlay },
    };

    /// <summary>
    /// In the existing account the server's 300 coins replace the device's 120 and become the
    /// baseline. A new account keeps the device's cat, progress and queued result and ends with 170
    /// coins, 50 more than before. On another account's device all of that is dropped: 100 coins,
    /// one cat, an empty queue, and the download flag set.
    /// </summary>
    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task TheAccountDecidesWhatWins(Account account, SyncOutcome outcome, int coins, int baseline, string cats, int queued, bool download, string scene)
    {
        await using var w = await ServerWorld.Start();
        Scenes();
        await w.SignUp("anna");
        var push = Push();
        var sync = new GameObject("sync").AddComponent<SyncProfile>();
        w.F.Settings.TutorialLaunched = true;
        // The device: 120 coins, a pack played, the felix cat opened, one challenge result queued.
        CurrencyOperations.AddCoin(20);
        // Written directly, so the device holds 120 coins whatever the call before it arrived at.
        w.F.Doc["currency"]["coin_count"] = "120";
        w.F.Progress.ReportGamepackProgress("milk_new_york", "level_01", 1, 500, 3);
        Managers.AddOpenedCat("cat_felix");
        FatCatResults.AddResult("u-1", "1", 10);
        // Gives the account details, a wallet, a cat and progress, which make it an existing one.
        // The server has 1 star for the level where the device has 3, so the stars read later tell
        // which side won. GiveCat needs the token that GetCatToken returns, hence the order.
        if (account == Account.Existing)
        {
            var details = JSONNode.Parse("""{"first_cat":"cat_saddy","type":"regular","other":{"fridge":{"level":"2"},"tutorial lounched":"true"}}""")!;
            await w.Ask((s, cb) => s.SendDetails(SyncProfileSendProgress.DetailsUpload(details), cb));
            await w.Ask((s, cb) => s.SendCurrency(Wallet(300), cb));
            var token = await w.Ask((s, cb) => s.GetCatToken(2, cb));
            await w.Ask((s, cb) => s.GiveCat(token!["token"].Value, cb));
            await w.Ask((s, cb) => s.SendProgress(JSONNode.Parse("""[{"name":"milk_new_york","Levels":[{"name":"level_01","order":"1","UserProgresses":{"stars":"1","score":"10"}}]}]""")!, cb));
        }
        // Marks the device as belonging to an account other than the one signing in.
        if (account == Account.NewOnAnotherAccountsDevice) w.F.Doc["profile"] = JSONNode.Parse("""{"id":"999999"}""")!;

        var (error, dl) = await Pull(w, sync);

        Assert.False(error);
        Assert.Equal((outcome, download), (sync.LastOutcome, dl));
        Assert.Equal(coins, CurrencyOperations.CoinCount);
        Assert.Equal(baseline, push._currency_last!["coin_count"].AsInt);
        Assert.Equal(cats, string.Join(" ", DLCCatlist.GetOpenedCats()));
        Assert.Equal(queued, FatCatResults.GetResults().Count);
        Assert.Equal(scene, SceneManager.ActiveScene.Name);
        // Whatever the outcome, the document must now carry the id the server gives for this
        // account.
        Assert.Equal((await w.Ask((s, cb) => s.GetProfile(cb)))!["id"].Value, w.F.Doc["profile"]["id"].Value);
        Assert.False(SyncProfileSendProgress.IsPending(w.F.Doc["not sync"][SyncProfileSendProgress.PendingKey]));
        int stars = w.F.Progress.GetStars("milk_new_york", 1);
        // The value -1 means that the level has no progress at all, which is expected after the
        // account switch.
        Assert.Equal(account switch { Account.Existing => 1, Account.NewHere => 3, _ => -1 }, stars);
        if (account != Account.Existing)
        {
            // The whole wallet goes up to the new, empty account.
            Assert.Equal("true", w.F.Changes["currency changed"].Value);
            // With a baseline of 0 the difference to send is the whole wallet, 170 or 100 coins,
            // and the server must then hold that amount.
            push.SendCurrency();
            await w.Until(() => !push.IsSendingCurrency);
            Assert.Equal(coins, (await w.ServerWallet())["coin_count"].AsInt);
        }
        if (account == Account.NewHere)
        {
            // Sorted, because the order in which the server lists the cats does not matter here.
            var owned = (await w.Ask((s, cb) => s.GetUCats(cb)))!.Children.Select(c => c["uuid"].Value).OrderBy(x => x);
            Assert.Equal(["cat_felix", "cat_saddy"], owned);
        }
        // The tokens and the device id survive every outcome.
        Assert.NotEqual("null", w.F.Settings.uToken);
    }

    /// <summary>
    /// Covers the merge of two wallets that changed separately since the last agreement.
    /// </summary>
    [Fact]
    public async Task ThePullOfTheSameAccountKeepsWhatTheDeviceHasNotSentYet()
    {
        await using var w = await ServerWorld.Start();
        Scenes();
        await w.SignUp("anna");
        var push = Push();
        var details = JSONNode.Parse("""{"first_cat":"cat_saddy","type":"regular","other":{}}""")!;
        await w.Ask((s, cb) => s.SendDetails(SyncProfileSendProgress.DetailsUpload(details), cb));
        await w.Ask((s, cb) => s.SendCurrency(Wallet(300), cb));
        // Gives the device the profile of this same account, so that the pull keeps unsent changes
        // and does not treat it as a switch.
        w.F.Doc["profile"] = (await w.Ask((s, cb) => s.GetProfile(cb)))!;
        w.F.Settings.TutorialLaunched = true;
        // Agreed at 250, then 20 spent here; the server has 300 from elsewhere.
        push.SetCurrentCurrency(Wallet(250));
        w.F.Doc["currency"] = Wallet(230);
        // Marks the local spending as not sent yet.
        w.F.Changes["currency changed"] = "true";

        var (error, _) = await Pull(w, new GameObject("sync").AddComponent<SyncProfile>());

        Assert.False(error);
        // The unsent change is 230 - 250 = -20, and applied to the server's 300 it gives 280. The
        // baseline becomes 300, not 280, so that the -20 is still due to be sent.
        Assert.Equal((280, 300), (CurrencyOperations.CoinCount, push._currency_last!["coin_count"].AsInt));
        push.SendCurrency();
        await w.Until(() => !push.IsSendingCurrency);
        Assert.Equal(280, (await w.ServerWallet())["coin_count"].AsInt);
    }

    // (failed requests, the allowance, whether the pull fails)
    [Theory]
    [InlineData(1, 2, false)]
    [InlineData(2, 2, true)]
    [InlineData(2, 3, false)]
    public async Task FailedRequestsCountOverTheWholePull(int failures, int allowed, bool fails)
    {
        // The time-outs are shortened so that a delayed answer runs into one quickly.
        await using var w = await ServerWorld.Start(timeoutScale: ServerWorld.ShortTimeouts);
        Scenes();
        await w.SignUp("anna");
        Push();
        // Taken before the pull, to prove below that a failed one leaves the document exactly as
        // it was.
        string before = w.F.Doc.ToString();
        // The profile times out once, then (for two failures) the currency.
        w.Faults.Set("/api/profile/", new Fault { Delay = ServerWorld.PastTimeout, Times = 1 });
        // Each fault applies once, so a repeated request succeeds. The failures fall on two
        // different requests, and the pull fails when their sum reaches the allowance: 2 of 2
        // fails, 2 of 3 does not.
        if (failures > 1) w.Faults.Set("/api/currency/", Fault.Answer(500, "{}") with { Times = 1 }, "GET");
        var details = JSONNode.Parse("""{"first_cat":"cat_saddy","type":"regular","other":{}}""")!;
        await w.Ask((s, cb) => s.SendDetails(SyncProfileSendProgress.DetailsUpload(details), cb));
        var sync = new GameObject("sync").AddComponent<SyncProfile>();
        sync.attemptsMax = allowed;

        var (error, _) = await Pull(w, sync);
        Assert.Equal(fails, error);
        Assert.Equal(fails ? SyncOutcome.Failed : SyncOutcome.Existing, sync.LastOutcome);
        if (fails) Assert.Equal(before, w.F.Doc.ToString());
        Assert.False(sync.InProgress);
    }

    /// <summary>
    /// The second call is answered at once with an error and without the download flag, before any
    /// waiting. The first stays in progress and later gives its own answer as the second entry.
    /// </summary>
    [Fact]
    public async Task ASecondPullWhileOneRunsIsRefusedAndTheFirstGoesOn()
    {
        await using var w = await ServerWorld.Start();
        Scenes();
        await w.SignUp("anna");
        Push();
        var sync = new GameObject("sync").AddComponent<SyncProfile>();
        var answers = new List<(bool, bool)>();
        sync.StartSync((e, d) => answers.Add((e, d)));
        sync.StartSync((e, d) => answers.Add((e, d)));
        Assert.Equal([(true, false)], answers);
        Assert.True(sync.InProgress);
        await w.Until(() => answers.Count == 2, 20);
        Assert.Equal((false, false), answers[1]);
    }
}
