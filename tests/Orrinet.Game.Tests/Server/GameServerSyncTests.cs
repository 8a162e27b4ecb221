/*
 * Runs the profile push and the start-up pull against a running server and checks that local
 * changes are neither lost nor applied twice. Three wallets matter throughout: the one in the
 * profile, the server's, and the baseline both last agreed on, kept in _currency_last; what goes
 * up is the profile's wallet minus the baseline. The helpers stage these three, run one push or
 * one pull to its end, and the tests compare all of them with the change flags. Other tests follow
 * a challenge score from the level hook to the server's list, and search the logs, analytics and
 * saved profile for a known token. Managers, LevelLinks and SyncCurrency.instance are static, so
 * what a test puts there outlives it unless it is replaced or cleared.
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;
using Orrinet.Game.Level;
using Orrinet.Game.Server;
using Orrinet.GameServer;

namespace Orrinet.Game.Tests.Server;

/// <summary>The pushes and pulls against the real server: request ids, the start-up merge, the token's secrecy and the challenge upload.</summary>
public class GameServerSyncTests
{
    /// <summary>
    /// Takes the shape the push itself uses from CurrencyCopy and overrides only the coins.
    /// Counters are kept as text, written with the invariant culture so that the machine's settings
    /// cannot change the digits.
    /// </summary>
    private static JSONNode Wallet(int coins)
    {
        var w = SyncProfileSendProgress.CurrencyCopy(null);
        w["coin_count"] = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return w;
    }

    /// <summary>
    /// Stages a difference without sending it. With 250, 250 and 230 the server and the baseline
    /// agree and 20 coins were spent here, so the next push carries -20. The user must be signed
    /// in, since the server's wallet is set through a normal upload.
    /// </summary>
    private static async Task<SyncProfileSendProgress> Push(ServerWorld w, int serverCoins, int baselineCoins, int localCoins)
    {
        await w.Ask((s, cb) => s.SendCurrency(Wallet(serverCoins), cb));
        var push = new GameObject("push").AddComponent<SyncProfileSendProgress>();
        Managers.syncProfileSendProgress = push;
        push.SetCurrentCurrency(Wallet(baselineCoins));
        w.F.Doc["currency"] = Wallet(localCoins);
        w.F.Changes["currency changed"] = "true";
        return push;
    }

    /// <summary>
    /// Runs the pull until its callback is heard. Single throws if the callback has run more than
    /// once by then, so each use also checks that the pull answers once.
    /// </summary>
    private static async Task<bool> Pull(ServerWorld w)
    {
        var answers = new List<bool>();
        new GameObject("pull").AddComponent<SyncProfileGetProgress>().GetProgress(answers.Add);
        await w.Until(() => answers.Count > 0, 20);
        return answers.Single();
    }

    /// <summary>
    /// IsSendingCurrency falls after a failed request too, so this returns whether or not the
    /// difference was taken; the tests have to look at the flag and the wallets.
    /// </summary>
    private static async Task SendCurrency(ServerWorld w, SyncProfileSendProgress push)
    {
        push.SendCurrency();
        await w.Until(() => !push.IsSendingCurrency);
    }

    private static int Coins(JSONNode n) => n["coin_count"].AsInt;

    [Fact]
    public async Task ADifferenceWhoseAnswerWasLostIsAppliedOnceWhenSentAgain()
    {
        await using var w = await ServerWorld.Start();
        await w.SignUp("anna");
        var push = await Push(w, 250, 250, 230);

        // The server applies the difference, but its answer never arrives.
        w.Faults.Set("/api/currency/diff/", new Fault { DropAfter = true, Times = 1 });
        // The server's wallet is now 230, but this side has no answer, so the flag must stay up
        // for another try.
        await SendCurrency(w, push);
        Assert.Equal("true", w.F.Changes["currency changed"].Value);
        CurrencyOperations.AddCoin(5);

        // This push must repeat the unanswered -20 under its old request id, not work out a new
        // difference from 235. The server knows the id and stays at 230; applied twice, it would
        // stand at 210.
        await SendCurrency(w, push);
        Assert.Equal(230, Coins(await w.ServerWallet()));
        // The 5 earned meanwhile stay on top and wait for the next push.
        Assert.Equal((235, 230, "true"), (Coins(w.F.Doc["currency"]), Coins(push._currency_last!), w.F.Changes["currency changed"].Value));
        // Now the baseline is 230 and the wallet 235, so +5 goes up and both sides end at 235.
        await SendCurrency(w, push);
        Assert.Equal((235, "false"), (Coins(await w.ServerWallet()), w.F.Changes["currency changed"].Value));
        // Three requests in all: the one whose answer was lost, its repeat, and the 5 coins.
        var ids = w.Faults.Seen.Where(r => r.Path.StartsWith("/api/currency/diff/", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, ids.Count);
    }

    [Fact]
    public async Task TheStartUpPullLaysUnsentCoinsOnTopOfTheServersAndSendsThemAfter()
    {
        await using var w = await ServerWorld.Start();
        await w.SignUp("anna");
        // The server had 250 when this device last agreed with it; 20 were spent offline; another device added 50.
        var push = await Push(w, 300, 250, 230);

        Assert.True(await Pull(w));
        // The unsent part is 230 - 250 = -20, laid on the server's 300: 280 here. The baseline
        // becomes the server's 300 and the flag stays up, because the server has not heard of the
        // -20 yet.
        Assert.Equal((280, 300, "true"), (Coins(w.F.Doc["currency"]), Coins(push._currency_last!), w.F.Changes["currency changed"].Value));

        // StartBaseline must leave the 300 alone while a change is pending. If it took the 280 it
        // is given, the difference would be zero and the server would keep 300.
        push.StartBaseline(w.F.Doc["currency"]);
        await SendCurrency(w, push);
        Assert.Equal((280, 280), (Coins(await w.ServerWallet()), Coins(w.F.Doc["currency"])));
    }

    [Fact]
    public async Task ADifferenceLeftUnansweredByTheLastRunIsSettledOnceAtStartUp()
    {
        await using var w = await ServerWorld.Start();
        await w.SignUp("anna");
        var push = await Push(w, 250, 250, 230);
        w.Faults.Set("/api/currency/diff/", new Fault { DropAfter = true, Times = 1 });
        await SendCurrency(w, push);

        // Next run: the baseline in memory is gone, the unanswered difference is kept in the profile.
        EngineObject.DestroyImmediate(push.GameObject);
        // The new component has no baseline, so the outcome now rests on the entry kept under
        // PendingKey in the profile.
        var next = new GameObject("push").AddComponent<SyncProfileSendProgress>();
        Managers.syncProfileSendProgress = next;
        Assert.True(await Pull(w));
        next.StartBaseline(w.F.Doc["currency"]);

        // The server had already taken the -20 before the connection fell, so settling it again
        // must not move it: 230 on both sides, where a second application would show 210.
        Assert.Equal((230, 230, "false"), (Coins(await w.ServerWallet()), Coins(w.F.Doc["currency"]), w.F.Changes["currency changed"].Value));
        Assert.False(SyncProfileSendProgress.IsPending(w.F.Doc["not sync"][SyncProfileSendProgress.PendingKey]));
    }

    [Fact]
    public async Task AFailedPullKeepsTheLastAgreedBaselineSoTheUnsentDifferenceStillGoes()
    {
        await using var w = await ServerWorld.Start();
        await w.SignUp("anna");
        var push = await Push(w, 250, 250, 230);
        // Only the read of the details fails, yet the pull still answers true: a failed start-up
        // pull does not stop the game from going on.
        w.Faults.Set("/api/user/details/", Fault.Answer(500, "{}"), "GET");

        Assert.True(await Pull(w));
        // Clearing the field stands for a restart that loses it. StartBaseline must bring back 250
        // although it is handed a wallet of 230; with 230 as baseline the 20 spent coins would
        // never go up.
        push._currency_last = null;
        push.StartBaseline(w.F.Doc["currency"]);
        Assert.Equal(250, Coins(push._currency_last!));
        await SendCurrency(w, push);
        Assert.Equal(230, Coins(await w.ServerWallet()));
    }

    [Fact]
    public async Task DetailsAndLevelsChangedHereSurviveTheStartUpPull()
    {
        await using var w = await ServerWorld.Start();
        await w.SignUp("anna");
        // The server starts with 1 star and 100 points on level 1, and 2 stars and 400 points on
        // level 2. The device then reports 900 points and 3 stars for level 1 only.
        await w.Ask((s, cb) => s.SendProgress(JSONNode.Parse("""[{"name":"milk_new_york","Levels":[{"name":"level_01","order":"1","UserProgresses":{"stars":"1","score":"100"}},{"name":"level_02","order":"2","UserProgresses":{"stars":"2","score":"400"}}]}]""")!, cb));
        w.F.Progress.ReportGamepackProgress("milk_new_york", "level_01", 1, 900, 3);
        w.F.Doc["details"]["first_cat"] = "cat_felix";
        w.F.Changes["details changed"] = "true";
        w.F.Changes["milk changed"] = "true";

        var premium = JSONNode.Parse("""{"first_cat":"null","type":"premium"}""")!;
        // "other" travels as one text that itself holds JSON. After the pull it is read as nested
        // nodes again, as the fridge level below shows.
        premium["other"] = """{"no ads":"true","fridge":{"level":"4"}}""";
        await w.Ask((s, cb) => s.SendDetails(premium, cb));

        Assert.True(await Pull(w));
        // The local change stays; what may only go up comes in from the server.
        Assert.Equal(("cat_felix", "premium", "4"), (w.F.Doc["details"]["first_cat"].Value, w.F.Doc["details"]["type"].Value, w.F.Doc["details"]["other"]["fridge"]["level"].Value));
        // Level 1 keeps the better local result, 3 stars and 900 against 1 and 100. Level 2 was
        // unknown here and comes in from the server with its 2 stars.
        Assert.Equal((3, 900, 2), (w.F.Progress.GetStars("milk_new_york", 1), w.F.Progress.GetScore("milk_new_york", 1), w.F.Progress.GetStars("milk_new_york", 2)));

        // Without pending changes the server's copy is taken as it is.
        w.F.Changes["details changed"] = "false";
        Assert.True(await Pull(w));
        // The server holds the text "null" sent above, and with no change pending it replaces
        // cat_felix.
        Assert.Equal("null", w.F.Doc["details"]["first_cat"].Value);
    }

    [Fact]
    public async Task TheCurrencyReaderTakesAndStoresTheServersBalances()
    {
        await using var w = await ServerWorld.Start();
        await w.SignUp("anna");
        await w.Ask((s, cb) => s.SendCurrency(Wallet(300), cb));
        var block = new GameObject("block");
        var reader = new GameObject("reader").AddComponent<SyncCurrency>();
        reader.screenBlock = block;
        // Adding the component is enough to register it as the static instance.
        Assert.Same(reader, SyncCurrency.instance);

        reader.GetCurrency();
        // GetCurrency takes no callback, so its closing log line serves as the signal that it is
        // done.
        await w.Until(() => w.F.Logged("GetCurrencyFinished"));
        Assert.Equal(300, Coins(w.F.Doc["currency"]));
        // Reading the stored preferences shows that the new balance was saved, not just put into
        // memory.
        Assert.Equal("300", JSONNode.Parse(w.F.OnDisk().GetString(SettingsController.PreferenceKey))!["currency"]["coin_count"].Value);
        Assert.False(block.ActiveSelf);
        // Drops the static reference so that the reader does not outlive its test.
        SyncCurrency.instance = null;
    }

    [Fact]
    public async Task AChallengeScoreGoesUpThroughTheWiredHookAndIsKeptWhenTheServerCannotTakeIt()
    {
        await using var w = await ServerWorld.Start();
        await w.SignUp("anna");
        string uuid = (await w.Ask((s, cb) => s.GetCurrentChallenge(cb)))!["uuid"].Value;
        var push = new GameObject("push").AddComponent<SyncProfileSendProgress>();
        Managers.syncProfileSendProgress = push;
        LevelLinks.Clear();

        // With nothing set in the slots, the level reaches the live server client and profile push.
        string? second = null;
        // The first callback is the profile push's own result hook, which does the queueing; the
        // second only records the error text, or "none" when there was no answer at all.
        LevelLinks.ChallengeSend!(uuid, "1", 1520, LevelLinks.ChallengeResultHook!, (a, _, _, _) => second = a?["error"].Value ?? "none");
        // The join request goes out after the refusal is handled, so both are awaited before the
        // queue is looked at.
        await w.Until(() => second != null && w.Faults.Count("/api/challenges/participate/") == 1);

        // Not a participant: the score is queued and the player joins, so the resend can land.
        Assert.Equal("You are not a participant", second);
        Assert.Equal(("1", "1520"), (FatCatResults.GetResults()[0]["catid"].Value, FatCatResults.GetResults()[0]["score"].Value));

        // Given the cat, the queued result goes up with the results sender and leaves the queue.
        var token = await w.Ask((s, cb) => s.GetCatToken(1, cb));
        await w.Ask((s, cb) => s.GiveCat(token!["token"].Value, cb));
        // The results sender works with a signed-in login manager. The platform factory is set
        // before Init so that the manager gets the stub below.
        var login = new GameObject("login").AddComponent<LoginManager>();
        Managers.login = login;
        LoginManager.platformFactory = _ => new SignedInPlatform();
        login.Init();
        push.SendChallengeResults();
        // All three have to hold: the sender has stopped, the queue is empty and the flag is down.
        // Any one alone could be seen halfway through.
        await w.Until(() => !push.sendingChallengeProgress && FatCatResults.GetResults().Count == 0 && w.F.Changes["fatcat results"].Value == "false", 20);
        // An empty queue could also mean the score was dropped, so the server's own list is asked
        // for it.
        Assert.Equal("1520", (await w.Ask((s, cb) => s.GetTop5(uuid, cb)))![0]["score"].Value);
        LevelLinks.Clear();
    }

    [Fact]
    public async Task ACanaryTokenNeverReachesTheLogTheLogFileTheAnalyticsOrAFailureText()
    {
        await using var w = await ServerWorld.Start();
        const string canary = "CANARYtoken0123456789abcdefXYZ";
        // The log goes to a file of this test's own, and the finally block puts the previous path
        // back, since the setting is static.
        string logFile = Path.Combine(w.F.Dir, "canary.log");
        string? previous = Log.FilePath;
        Log.SetFile(logFile);
        AnalyticsManager.InitializeEventAnalytics();
        try
        {
            // Sign-in hands the canary out; every request then carries it and the server refuses each.
            w.Faults.Set("/api/register", Fault.Answer(200, $$"""{"token":"{{canary}}"}"""), "POST");
            var (error, token, _) = await w.Token(new LoginParams { type = LoginType.lp, login = "anna", password = "password-anna" });
            Assert.Equal((false, canary), (error, token));
            // The token passes through both settings, so each has held the canary before the saved
            // profile is searched.
            w.F.Settings.uTokenTemporary = token;
            w.F.Settings.uToken = token;
            w.F.Settings.uTokenTemporary = "null";
            AnalyticsManager.NewDesignEvent("Social:Login:Complite:VK");

            // Answers that repeat the token, in a body and in a member.
            w.Faults.Set("/api/friends/", Fault.Answer(500, $$"""{"error":"bad token {{canary}}","token":"{{canary}}"}"""));
            w.Faults.Set("/api/stats/fortune/", Fault.Answer(403, $$"""<html>{{canary}}</html>""", "text/html"));
            // One call for each kind of request, run one after another with the canary in use. The
            // last entry calls cb before it throws; otherwise Ask would wait for an answer that
            // never comes.
            var ops = new List<Action<ServerConnection, Action<JSONNode?>>>
            {
                (s, cb) => s.GetProfile(cb), (s, cb) => s.GetDetails(cb), (s, cb) => s.SendDetails(JSONNode.Parse("{}")!, cb),
                (s, cb) => s.GetCurrency(cb), (s, cb) => s.SendCurrency(Wallet(1), cb), (s, cb) => s.SendCurrencyDiff(Wallet(1), cb),
                (s, cb) => s.GetProgress(cb), (s, cb) => s.SendProgress(JSONNode.Parse("[]")!, cb), (s, cb) => s.GetStats("fortune", cb),
                (s, cb) => s.SendStats("fortune", JSONNode.Parse("{}")!, cb), (s, cb) => s.GetProgressCityFriends("milk_new_york", cb),
                (s, cb) => s.GetProgressLevelFriends("milk_new_york", 1, cb), (s, cb) => s.SendFeriends("[]", cb), (s, cb) => s.GetUCats(cb),
                (s, cb) => s.GetCatToken(1, cb), (s, cb) => s.GiveCat("abc", cb), (s, cb) => s.GetGifts("vk", cb),
                (s, cb) => s.SendGifts(JSONNode.Parse("[]")!, cb), (s, cb) => s.ConfirmGifts(["1"], cb),
                (s, cb) => s.ChallengeParticipate("u1", cb), (s, cb) => s.GetCurrentPosition("u1", cb), (s, cb) => s.GetChallengeFriends("u1", cb),
                (s, cb) => s.GetReward("u1", cb), (s, cb) => s.GetRewardReview("u1", cb),
                // A caller that fails with the token in its own text.
                (s, cb) => s.GetProfile(_ => { cb(null); throw new InvalidOperationException($"could not use {canary} at {w.Host.BaseAddress}/api/profile/{canary}"); }),
            };
            // Announces the deliberate exception, which the host then keeps in Caught. Its message
            // holds the canary twice, and the text logged for it must not hold it at all.
            w.F.Host.Expect<InvalidOperationException>("Server answer handler failed");
            foreach (var op in ops) await w.Ask(op);
            Assert.DoesNotContain(canary, Assert.Single(w.F.Host.Caught).Logged);
            // The score call has callbacks of another shape and does not fit the list, so it is
            // sent separately.
            bool scored = false;
            w.Client.ChallengeSendScore("u1", "1", 5, (_, _, _, _) => scored = true, null);
            await w.Until(() => scored);
            Assert.True(w.F.Logged("Server answer handler failed"));
        }
        finally
        {
            Log.SetFile(previous);
            AnalyticsManager.Stop();
        }

        Assert.DoesNotContain(w.F.LogLines, l => l.Text.Contains(canary, StringComparison.Ordinal));
        Assert.DoesNotContain(canary, File.ReadAllText(logFile));
        // LogPath may be null once analytics has stopped, hence the fallback path. The search is
        // skipped if no file was written.
        string analytics = AnalyticsManager.LogPath ?? Path.Combine(w.F.Dir, "logs", "analytics.jsonl");
        if (File.Exists(analytics)) Assert.DoesNotContain(canary, File.ReadAllText(analytics));
        // The token was stored in the settings, so the saved text may hold it only in a form in
        // which it cannot be read as it stands.
        Assert.DoesNotContain(canary, w.F.OnDisk().GetString(SettingsController.PreferenceKey));
    }

    /// <summary>
    /// Reports a signed-in player and answers token requests at once with empty texts.
    /// GetFriendsList never calls back, so nothing in the test may wait for friends.
    /// </summary>
    private sealed class SignedInPlatform : ILoginPlatform
    {
        public bool IsSignedIn() => true;
        public void SignOut() { }
        public void GetSocialAccessToken(Action<bool, string> callback) => callback(true, "");
        public void GetUserToken(string accessToken, Action<bool, string, bool> callback) => callback(true, "", false);
        public void GetFriendsList(Action<bool, string> callback) { }
    }
}
