/*
 * Drives SyncProfileSendProgress, the component that sends local changes up, and checks when a
 * change flag may fall. SignedIn prepares a user, the push component and a login manager; a test
 * then raises a flag in w.F.Changes, starts a send and waits with w.Until for it to end. Game time
 * moves only when the host is stepped, while server delays run in real time, so some tests have to
 * wait on both. Several tests change the profile while a request is out, since a flag cleared by
 * that answer would lose the newer change. The last two cover the queue of challenge scores, which
 * is worked off one entry at a time.
 */
using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;
using Orrinet.Game.Server;
using Orrinet.GameServer;

namespace Orrinet.Game.Tests.Server;

/// <summary>The background push against the real game server, on the stepped clock.</summary>
public class ProfilePushTests
{
    /// <summary>
    /// Later pairs overwrite earlier ones with the same key. The merge test relies on this when its
    /// key is coin_count and it passes that key twice with the same value.
    /// </summary>
    private static JSONNode Wallet(params (string Key, int Value)[] values)
    {
        var w = SyncProfileSendProgress.CurrencyCopy(null);
        foreach (var (k, v) in values) w[k] = v.ToString(CultureInfo.InvariantCulture);
        return w;
    }

    /// <summary>
    /// The platform factory is set before Init so that the manager starts with the lp platform. The
    /// push is also placed in Managers, where other game code finds it.
    /// </summary>
    private static async Task<SyncProfileSendProgress> SignedIn(ServerWorld w)
    {
        await w.SignUp("anna");
        var push = new GameObject("push").AddComponent<SyncProfileSendProgress>();
        Managers.syncProfileSendProgress = push;
        LoginManager.platformFactory = _ => new LoginPlatformLpNew();
        var login = new GameObject("login").AddComponent<LoginManager>();
        login.Init();
        Managers.login = login;
        return push;
    }

    private static int Count(JSONNode n, string key) => n[key].AsInt;

    // (server before, baseline, local before sending, change meanwhile, expected local, expected server)
    public static TheoryData<string, int, int, int, int, int, int> Merges => new()
    {
        // 100 here and on the server; 20 spent (-20 goes up); 5 earned while it is out: 80 + 5.
        { "coin_count", 100, 100, 80, 5, 85, 80 },
        // Another device spent 5 bombs (server 3); a coin change goes up while 5 bombs are spent here: never below 0.
        { "bomb_count", 3, 8, 8, -5, 0, 3 },
    };

    /// <summary>
    /// Second row traced: the server answers 3 bombs, 5 were spent meanwhile, 3 - 5 = -2 becomes 0
    /// here. The server and the baseline both stay at 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Merges))]
    public async Task TheAnswerPlusWhatChangedMeanwhileBecomesTheWalletFlooredAtZero(string key, int server, int baseline, int local, int meanwhile, int expectLocal, int expectServer)
    {
        await using var w = await ServerWorld.Start();
        var push = await SignedIn(w);
        await w.Ask((s, cb) => s.SendCurrency(Wallet((key, server), ("coin_count", key == "coin_count" ? server : 50)), cb));
        // In the bomb row the bombs show no difference, 8 against 8. The coins, 49 against a
        // baseline of 50, give the push something to send.
        push.SetCurrentCurrency(Wallet((key, baseline), ("coin_count", key == "coin_count" ? baseline : 50)));
        w.F.Doc["currency"] = Wallet((key, local), ("coin_count", key == "coin_count" ? local : 49));
        w.F.Changes["currency changed"] = "true";

        push.SendCurrency();
        // SendCurrency has returned but its answer has not been handled yet, so this change falls
        // between sending and merging.
        w.F.Doc["currency"][key] = (local + meanwhile).ToString(CultureInfo.InvariantCulture);
        await w.Until(() => !push.IsSendingCurrency);

        Assert.Equal(expectLocal, Count(w.F.Doc["currency"], key));
        // The baseline takes the server's figure, not the merged local one; the rest stays visible
        // as a difference for the next push.
        Assert.Equal(expectServer, Count(push._currency_last!, key));
        Assert.Equal(expectServer, Count(await w.ServerWallet(), key));
    }

    [Fact]
    public async Task NothingGoesWithoutABaselineAndOnlyOneDifferenceIsOutAtATime()
    {
        await using var w = await ServerWorld.Start();
        var push = await SignedIn(w);
        w.F.Changes["currency changed"] = "true";
        CurrencyOperations.AddCoin(-20);

        // Without a baseline no difference can be worked out. The push must stay silent and leave
        // the flag up, so that the 20 coins go once a baseline is there.
        push.SendProgress();
        w.F.Host.Step(5);
        Assert.Equal((0, "true"), (w.Faults.Count("/api/currency/diff/"), w.F.Changes["currency changed"].Value));

        push.SetCurrentCurrency(Wallet(("coin_count", 100)));
        // The delay keeps the first difference out while the second call comes in; that call must
        // be turned away with a log line instead of sending -20 again.
        w.Faults.Set("/api/currency/diff/", new Fault { Delay = TimeSpan.FromMilliseconds(200) });
        push.SendCurrency();
        push.SendCurrency();
        await w.Until(() => !push.IsSendingCurrency);
        Assert.Equal(1, w.Faults.Count("/api/currency/diff/"));
        Assert.True(w.F.Logged("Try sending currency, but prev request not finished"));
        Assert.Equal("false", w.F.Changes["currency changed"].Value);
    }

    [Fact]
    public async Task TheCatsPushGrantsWhatTheAccountLacksAndKeepsItsFlagWhenAGrantFails()
    {
        await using var w = await ServerWorld.Start();
        var push = await SignedIn(w);
        Managers.AddOpenedCat("cat_felix");
        Managers.AddOpenedCat("cat_kitty");
        w.F.Changes["cats changed"] = "true";

        // The second grant is refused: the first cat stays granted, the flag stays up.
        w.Faults.Set("/api/cats/request/", Fault.Answer(500, "{}"), "GET");
        push.SendCats();
        await w.Until(() => !push.checkingCats);
        Assert.Equal("true", w.F.Changes["cats changed"].Value);

        // The flag left up by the refused grant is what makes this second push worth sending. It
        // asks only for what the account still lacks.
        w.Faults.Clear();
        push.SendCats();
        await w.Until(() => !push.checkingCats);
        var owned = (await w.Ask((s, cb) => s.GetUCats(cb)))!.Children.Select(c => c["uuid"].Value).ToHashSet();
        // The server may own more cats than these two, so a superset is enough.
        Assert.Superset(new HashSet<string> { "cat_felix", "cat_kitty" }, owned);
        Assert.Equal("false", w.F.Changes["cats changed"].Value);

        // A cat opened while a push is out keeps the flag for the next one.
        push.SendCats();
        // The push above was started with the older set of cats. If its end cleared the flag,
        // cat_new would never be sent.
        Managers.AddOpenedCat("cat_new");
        w.F.Changes["cats changed"] = "true";
        await w.Until(() => !push.checkingCats);
        Assert.Equal("true", w.F.Changes["cats changed"].Value);
    }

    [Fact]
    public async Task DetailsAreOnlyEverRaisedByTheServerAndGoUpWithOtherAsOneText()
    {
        await using var w = await ServerWorld.Start();
        var push = await SignedIn(w);
        var details = JSONNode.Parse("""{"first_cat":"cat_saddy","type":"premium","other":{"no ads":"true","fridge":{"level":"1"},"last energy update":"900"}}""")!;
        // The server now holds premium, fridge level 1 and an energy time of 900. Below, the
        // device is given fridge level 4 and an energy time of 100, so each side is ahead in one
        // value.
        await w.Ask((s, cb) => s.SendDetails(SyncProfileSendProgress.DetailsUpload(details), cb));
        w.F.Doc["details"]["other"]["fridge"]["level"] = "4";
        w.F.Doc["details"]["other"]["last energy update"] = "100";
        w.F.Changes["details changed"] = "true";

        push.SendDetails();
        await w.Until(() => w.F.Changes["details changed"].Value == "false");

        var local = w.F.Doc["details"];
        // The higher value wins on each side: 4 from the device, 900 from the server. Premium and
        // "no ads" come down and are not lost.
        Assert.Equal(("premium", "true", "4", "900"), (local["type"].Value, local["other"]["no ads"].Value, local["other"]["fridge"]["level"].Value, local["other"]["last energy update"].Value));
        var onServer = (await w.Ask((s, cb) => s.GetDetails(cb)))!;
        Assert.Equal(("premium", "4"), (onServer["type"].Value, onServer["other"]["fridge"]["level"].Value));
        // The nested "other" becomes one text, and a type of "regular" is left out, so that an
        // upload cannot take premium away. A premium type did go up above.
        var upload = SyncProfileSendProgress.DetailsUpload(JSONNode.Parse("""{"type":"regular","other":{"a":"1"}}""")!);
        Assert.Equal(("""{"a":"1"}""", false), (upload["other"].Value, upload.HasKey("type")));
    }

    [Fact]
    public async Task AnUploadClearsItsFlagOnlyWhenNothingChangedWhileItWasOut()
    {
        await using var w = await ServerWorld.Start();
        var push = await SignedIn(w);
        // The 150 ms delays leave time to change the profile after both uploads have reached the
        // server but before they are answered.
        w.Faults.Set("/api/stats/", new Fault { Delay = TimeSpan.FromMilliseconds(150) }, "POST");
        w.Faults.Set("/api/user/details/", new Fault { Delay = TimeSpan.FromMilliseconds(150) }, "PUT");
        w.F.Changes["milk changed"] = "true";
        w.F.Changes["details changed"] = "true";

        push.SendMilk();
        push.SendDetails();
        await w.Until(() => w.Faults.Count("/api/stats/") == 1 && w.Faults.Seen.Any(s => s.Method == "PUT"));
        // Changed while the uploads are out.
        w.F.Progress.ReportGamepackProgress("milk_new_york", "level_01", 1, 300, 2);
        w.F.Settings.SetLastLevelNum("milk_new_york", 1);
        await w.Until(() => w.Faults.Seen.Count(s => s.Method == "PUT") == 1, 5);
        w.F.Host.StepSeconds(1);
        // Real time has to pass for the delayed answers to come back, 400 ms against 150 ms; the
        // steps after it let the game handle them.
        await Task.Delay(400, TestContext.Current.CancellationToken);
        w.F.Host.Step(5);
        // Both uploads succeeded, yet neither held the newest values, so both flags must still be
        // up.
        Assert.Equal(("true", "true"), (w.F.Changes["milk changed"].Value, w.F.Changes["details changed"].Value));

        w.Faults.Clear();
        push.SendMilk();
        push.SendDetails();
        await w.Until(() => w.F.Changes["milk changed"].Value == "false" && w.F.Changes["details changed"].Value == "false");
        var stats = (await w.Ask((s, cb) => s.GetProgress(cb)))!;
        // The 2 stars were reported while the first upload was out, so only the second one can
        // have carried them.
        Assert.Equal("2", stats[0]["Levels"][0]["UserProgresses"]["stars"].Value);
    }

    // (what the server says to a queued score, what stays queued, whether the player joined)
    public static TheoryData<string, bool, bool> Answers => new()
    {
        { "none", true, false },
        { "You are not a participant", true, true },
        { "You don't have this cat", true, false },
        { "Challenge ended", false, false },
        { "success", false, false },
    };

    /// <summary>
    /// A queued score stays when a later try can still succeed: no answer, not yet joined, or cat
    /// not yet granted. It leaves when it was taken or the challenge has ended, since another try
    /// would change nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public async Task TheResultsSenderRequeuesWhatMayStillLandAndDropsTheRest(string answer, bool requeued, bool joined)
    {
        await using var w = await ServerWorld.Start();
        var push = await SignedIn(w);
        string uuid = (await w.Ask((s, cb) => s.GetCurrentChallenge(cb)))!["uuid"].Value;
        // For "none" the body is not used, because the fault drops the connection instead of
        // answering.
        string body = answer switch
        {
            "success" => """{"success":true}""",
            "none" => "",
            _ => $$"""{"success":false,"error":"{{answer}}"}""",
        };
        w.Faults.Set("/api/challenges/" + uuid, answer == "none" ? new Fault { Drop = true } : Fault.Answer(answer == "success" ? 200 : 400, body), "POST");
        FatCatResults.AddResult(uuid, "1", 1520);

        push.SendChallengeResults();
        // The request count rises before the answer is handled. The scheduled SendNextResult shows
        // that handling is over and the queue can be checked.
        await w.Until(() => w.Faults.Count("/api/challenges/" + uuid) == 1 && push.IsInvoking(nameof(SyncProfileSendProgress.SendNextResult)));
        if (joined) await w.Until(() => w.Faults.Count("/api/challenges/participate/") == 1);

        Assert.Equal(requeued ? 1 : 0, FatCatResults.GetResults().Count);
        Assert.Equal(joined ? 1 : 0, w.Faults.Count("/api/challenges/participate/"));
    }

    [Fact]
    public async Task QueuedResultsGoOneEveryFiveSecondsWhileTheServerIsDownAndNoneIsLost()
    {
        await using var w = await ServerWorld.Start();
        var push = await SignedIn(w);
        string uuid = (await w.Ask((s, cb) => s.GetCurrentChallenge(cb)))!["uuid"].Value;
        w.Faults.Set("/api/challenges/" + uuid, new Fault { Drop = true }, "POST");
        // Three entries and four rounds below, so the sender has to come back to a score it has
        // already tried.
        foreach (var cat in new[] { "1", "2", "3" }) FatCatResults.AddResult(uuid, cat, 100);

        push.SendChallengeResults();
        var sentAt = new List<float>();
        while (sentAt.Count < 4)
        {
            int before = w.Faults.Count("/api/challenges/" + uuid);
            await w.Until(() => w.Faults.Count("/api/challenges/" + uuid) > before && push.IsInvoking(nameof(SyncProfileSendProgress.SendNextResult)));
            sentAt.Add(Time.Elapsed);
            // Every score is in the queue at every moment, even the one out.
            Assert.Equal(3, FatCatResults.GetResults().Count);
            // At 4.9 s nothing more may have gone out; the 0.2 s after it cross the five-second
            // mark and release the next score.
            w.F.Host.StepSeconds(4.9f);
            Assert.Equal(before + 1, w.Faults.Count("/api/challenges/" + uuid));
            w.F.Host.StepSeconds(0.2f);
        }
        // Gaps may run a little over five seconds, up to 5.6, because the waits between the rounds
        // also step the clock.
        Assert.All(sentAt.Zip(sentAt.Skip(1)), p => Assert.InRange(p.Second - p.First, 5f, 5.6f));
        // A score that fails is put back into the queue, so the order may have changed; the ids
        // are sorted before they are compared.
        Assert.Equal(["1", "2", "3"], FatCatResults.GetResults().Children.Select(e => e["catid"].Value).OrderBy(x => x));

        // The server takes them again: the queue empties and the flag goes down.
        w.Faults.Set("/api/challenges/" + uuid, Fault.Answer(200, """{"success":true}"""), "POST");
        await w.Until(() => !push.sendingChallengeProgress, 30);
        Assert.Equal((0, "false"), (FatCatResults.GetResults().Count, w.F.Changes["fatcat results"].Value));
    }
}
