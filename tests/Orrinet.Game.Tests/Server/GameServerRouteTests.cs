/*
 * Runs the client's operations through a real game server, with one theory case for a name in
 * Routes. A case starts its own ServerWorld, signs up "anna", looks up the current challenge and
 * then enters the switch, where requests are made through Ask or with callbacks and Until.
 * Requests act for the user whose token is in w.F.Settings.uToken, so cases with several players
 * change it between calls. Related names share a branch and its preparation. When the branch has
 * passed, the log is searched for anna's token.
 */
using Orrinet.Engine.Json;
using Orrinet.Game.Server;
using Orrinet.GameServer;

namespace Orrinet.Game.Tests.Server;

/// <summary>Every operation of the client against the real game server, one case per route.</summary>
public class GameServerRouteTests
{
    /// <summary>
    /// For literals written in this class: a null result is not expected and not checked.
    /// </summary>
    private static JSONNode Parse(string text) => JSONNode.Parse(text)!;

    /// <summary>
    /// A missing node becomes "(none)", so a failed comparison shows that the answer was absent
    /// instead of throwing on null.
    /// </summary>
    private static string S(JSONNode? n) => n?.Value ?? "(none)";

    /// <summary>Adds a challenge to the server's database, running or ended relative to now.</summary>
    private static string AddChallenge(ServerWorld w, long startFromNow, long endFromNow)
    {
        string uuid = Guid.NewGuid().ToString();
        // Both offsets are seconds added to the present, and negative ones lie in the past: -7200
        // and -60 give a challenge that began two hours ago and ended a minute ago.
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        w.Host.Store.AddChallenge(uuid, "fatcat_02", now + startFromNow, now + endFromNow);
        return uuid;
    }

    /// <summary>
    /// Granting takes two requests: the server first issues a token for the cat, then GiveCat hands
    /// that token back. The result is the answer's "success" as text, or "(none)" when no answer
    /// came.
    /// </summary>
    private static async Task<string> GrantCat(ServerWorld w, int cat)
    {
        var token = await w.Ask((s, cb) => s.GetCatToken(cat, cb));
        return S((await w.Ask((s, cb) => s.GiveCat(token!["token"].Value, cb)))?["success"]);
    }

    /// <summary>
    /// Signs in through the vk login with a made-up access token built from the id. The caller gets
    /// the session token and must put it in uToken to act as this user.
    /// </summary>
    private static async Task<string> VkUser(ServerWorld w, string id)
    {
        var (error, token, _) = await w.Token(new LoginParams { type = LoginType.vk, access_token = "fake-vk-" + id });
        Assert.False(error);
        return token;
    }

    /// <summary>
    /// A name added here needs a case in the switch below, or its run ends in the default branch
    /// and fails.
    /// </summary>
    public static TheoryData<string> Routes() =>
    [
        "register", "login", "device token", "profile", "settings", "details", "details write", "currency", "currency write",
        "currency difference", "progress", "progress write", "stats", "stats write", "friends on a pack", "friends on a level",
        "friends list", "cat catalogue", "user cats", "cat token", "cat grant", "gifts", "gifts send", "gifts confirm",
        "current challenge", "next challenge", "challenge status", "participate", "score", "position", "top five",
        "challenge friends", "reward list", "reward", "reward review",
    ];

    [Theory]
    [MemberData(nameof(Routes))]
    public async Task TheRouteAnswersThroughTheClient(string route)
    {
        await using var w = await ServerWorld.Start();
        string me = await w.SignUp("anna");
        // Challenge cases use this uuid; it would be "(none)" if the server had no current
        // challenge.
        string current = S((await w.Ask((s, cb) => s.GetCurrentChallenge(cb)))?["uuid"]);
        switch (route)
        {
            case "register":
                Assert.Equal((false, true), ((await w.Token(new LoginParams { type = LoginType.lp, login = "boris", password = "password-b" })).Error, true));
                break;
            case "login":
                // With register: false this signs in to the account made by SignUp above, and the
                // new session must get a token other than the first one.
                var (error, token, first) = await w.Token(new LoginParams { type = LoginType.lp, login = "anna", password = "password-anna" }, register: false);
                Assert.False(error);
                Assert.NotEqual(me, token);
                Assert.True(first);
                break;
            case "device token":
                string? got = null;
                // Both callbacks fill got, so the wait ends on failure too; "error" has five
                // characters and then fails the pattern, which wants at least 20.
                w.Client.GetDeviceToken(t => got = t, () => got = "error");
                await w.Until(() => got != null);
                Assert.Matches("^[A-Za-z0-9_-]{20,}$", got);
                break;
            case "profile":
                Assert.True((await w.Ask((s, cb) => s.GetProfile(cb)))!["id"].AsInt > 0);
                break;
            case "settings":
                // Settings come as a list of name and value entries, and First throws if
                // current_version is not among them.
                Assert.Equal("1", (await w.Ask((s, cb) => s.GetSettings(cb)))!.Children.First(e => e["name"].Value == "current_version")["value"].Value);
                break;
            case "details":
                var details = (await w.Ask((s, cb) => s.GetDetails(cb)))!;
                Assert.Equal(("null", true), (details["first_cat"].Value, details["other"].IsObject));
                break;
            case "details write":
                var upload = Parse("""{"first_cat":"cat_saddy","type":"premium"}""");
                // Here "other" is sent as JSON text inside a string, yet it must come back as an
                // object whose fridge level can be read directly.
                upload["other"] = """{"no ads":"true","fridge":{"level":"2"}}""";
                Assert.True((await w.Ask((s, cb) => s.SendDetails(upload, cb)))!["success"].AsBool);
                var back = (await w.Ask((s, cb) => s.GetDetails(cb)))!;
                Assert.Equal(("premium", "2"), (back["type"].Value, back["other"]["fridge"]["level"].Value));
                break;
            case "currency":
                // Compared with the key list of the client's own push, so a currency known to one
                // side only fails here.
                Assert.Equal(SyncProfileSendProgress.CurrencyKeys, (await w.Ask((s, cb) => s.GetCurrency(cb)))!.Keys);
                break;
            case "currency write":
                await w.Ask((s, cb) => s.SendCurrency(Parse("""{"coin_count":"40","fish_count":"3"}"""), cb));
                // Read back from the server's wallet, because the answer to the write alone would
                // not prove that it was stored.
                Assert.Equal("40", (await w.ServerWallet())["coin_count"].Value);
                break;
            case "currency difference":
                var applied = await w.Ask((s, cb) => s.SendCurrencyDiff(Parse("""{"coin_count":"7","bomb_count":"-2"}"""), cb));
                // The answer carries the resulting wallet: 7 coins added to none make 7, while
                // taking 2 bombs leaves 0 and not -2.
                Assert.Equal(("7", "0"), (applied!["currency"]["coin_count"].Value, applied["currency"]["bomb_count"].Value));
                break;
            case "progress":
                Assert.True((await w.Ask((s, cb) => s.GetProgress(cb)))!.IsArray);
                break;
            case "progress write":
                var progress = Parse("""[{"name":"milk_new_york","Levels":[{"name":"level_01","order":"1","UserProgresses":{"stars":"2","score":"700"}}]}]""");
                Assert.True((await w.Ask((s, cb) => s.SendProgress(progress, cb)))!["success"].AsBool);
                Assert.Equal("700", (await w.Ask((s, cb) => s.GetProgress(cb)))![0]["Levels"][0]["UserProgresses"]["score"].Value);
                break;
            case "stats":
                Assert.True((await w.Ask((s, cb) => s.GetStats("fortune", cb)))!.IsObject);
                break;
            case "stats write":
                Assert.True((await w.Ask((s, cb) => s.SendStats("cookie", Parse("""{"used":["1","2"]}"""), cb)))!["updated"].AsBool);
                Assert.Equal("2", (await w.Ask((s, cb) => s.GetStats("cookie", cb)))!["used"][1].Value);
                break;
            case "friends on a pack":
            case "friends on a level":
                // Friends of one another on the stand-in network.
                string friend = await VkUser(w, "2001");
                // The friend's progress has to be stored under the friend's token, before the
                // second user takes over and names 2001 as a friend.
                w.F.Settings.uToken = friend;
                await w.Ask((s, cb) => s.SendProgress(Parse("""[{"name":"milk_new_york","Levels":[{"name":"level_01","order":"1","UserProgresses":{"stars":"3","score":"950"}},{"name":"level_02","order":"2","UserProgresses":{"stars":"1","score":"300"}}]}]"""), cb));
                w.F.Settings.uToken = await VkUser(w, "1001");
                await w.Ask((s, cb) => s.SendFeriends("""{"response":{"items":[{"id":2001}]}}""", cb));
                if (route == "friends on a pack")
                    Assert.Equal("1", (await w.Ask((s, cb) => s.GetProgressCityFriends("milk_new_york", cb)))![0]["level_order"].Value);
                else
                {
                    // Level 1 is asked for, so the row must hold the friend's 950 and not the 300
                    // scored on level 2.
                    var row = (await w.Ask((s, cb) => s.GetProgressLevelFriends("milk_new_york", 1, cb)))![0];
                    Assert.Equal(("Player 2001", "950"), (row["user_id"][0].Value, row["score"].Value));
                }
                break;
            case "friends list":
                // A bare array with text ids is accepted as well as the response and items form
                // with numeric ids used in the case above.
                Assert.True((await w.Ask((s, cb) => s.SendFeriends("""[{"id":"7"}]""", cb)))!["success"].AsBool);
                break;
            case "cat catalogue":
                var cats = (await w.Ask((s, cb) => s.GetCats(cb)))!;
                Assert.Equal(("1", "cat_saddy"), (cats[0]["id"].Value, cats[0]["uuid"].Value));
                break;
            case "user cats":
                // The list must be empty before the grant, so that the first entry afterwards can
                // only be the granted cat, number 3.
                Assert.Equal(0, (await w.Ask((s, cb) => s.GetUCats(cb)))!.Count);
                await GrantCat(w, 3);
                Assert.Equal("cat_kitty", (await w.Ask((s, cb) => s.GetUCats(cb)))![0]["uuid"].Value);
                break;
            case "cat token":
                Assert.True((await w.Ask((s, cb) => s.GetCatToken(2, cb)))!["token"].Value.Length > 20);
                break;
            case "cat grant":
                Assert.Equal("true", await GrantCat(w, 2));
                // The spelling is part of the check: it has to match the logged text as it stands.
                Assert.True(w.F.Logged("OnReques GiveCat response \n"));
                break;
            case "gifts":
            case "gifts send":
            case "gifts confirm":
                // The ids double as the gift's addresses: 101 sends to "202", and the receiver's
                // box must name "101" as the sender.
                string giver = await VkUser(w, "101"), taker = await VkUser(w, "202");
                w.F.Settings.uToken = giver;
                var gifts = Parse("""[{"to":"202","other":"string other","type":"gift","social":"vk","text":"hi"}]""");
                Assert.True((await w.Ask((s, cb) => s.SendGifts(gifts, cb)))!["success"].AsBool);
                Assert.True(w.F.Logged("SendGifts"));
                // From here on the requests act for the receiver, whose box is read and whose gift
                // is confirmed.
                w.F.Settings.uToken = taker;
                var box = (await w.Ask((s, cb) => s.GetGifts("vk", cb)))!;
                Assert.Equal(("101", "false"), (box["recivedGifts"][0]["from"].Value, box["recivedGifts"][0]["confirmed"].Value));
                if (route == "gifts confirm")
                {
                    string id = box["recivedGifts"][0]["id"].Value;
                    Assert.Equal(id, (await w.Ask((s, cb) => s.ConfirmGifts([id], cb)))!["confirmed"][0].Value);
                    // Confirming the same id again must list nothing, so a gift counts as
                    // confirmed only once.
                    Assert.Equal(0, (await w.Ask((s, cb) => s.ConfirmGifts([id], cb)))!["confirmed"].Count);
                }
                break;
            case "current challenge":
                var challenge = (await w.Ask((s, cb) => s.GetCurrentChallenge(cb)))!;
                Assert.Equal("fatcat_02", challenge["Package"]["name"].Value);
                Assert.True(challenge["end"].AsLong > DateTimeOffset.UtcNow.ToUnixTimeSeconds());
                break;
            case "next challenge":
                Assert.Null(await w.Ask((s, cb) => s.GetNextChallenge(cb)));
                // Starts in one day and ends in three. Before it is added there is no next
                // challenge, and the client gives null.
                AddChallenge(w, 86400, 3 * 86400);
                Assert.True((await w.Ask((s, cb) => s.GetNextChallenge(cb)))!["start"].AsLong > DateTimeOffset.UtcNow.ToUnixTimeSeconds());
                break;
            case "challenge status":
                Assert.Equal(1, (await w.Ask((s, cb) => s.GetChallengeStatus(current, cb)))!["code"].AsInt);
                // Code 1 stands for the running challenge, code 2 for one that ended a minute ago.
                Assert.Equal(2, (await w.Ask((s, cb) => s.GetChallengeStatus(AddChallenge(w, -7200, -60), cb)))!["code"].AsInt);
                break;
            case "participate":
                Assert.True((await w.Ask((s, cb) => s.ChallengeParticipate(current, cb)))!["success"].AsBool);
                // Joining twice is refused, and the refusal reaches the caller as an answer with
                // an error text, not as null.
                Assert.Equal(ServerConnection.AlreadyParticipant, (await w.Ask((s, cb) => s.ChallengeParticipate(current, cb)))!["error"].Value);
                break;
            case "score":
                var calls = new List<string>();
                // Anna has not joined, so the server refuses the score. Both callbacks must still
                // run, in this order, and get back the cat and score that were sent; the first
                // also gets the challenge uuid.
                w.Client.ChallengeSendScore(current, "1", 1520, (a, u, c, sc) => calls.Add($"1 {S(a?["error"])} {u == current} {c} {sc}"), (a, u, c, sc) => calls.Add($"2 {S(a?["error"])} {c} {sc}"));
                await w.Until(() => calls.Count == 2);
                Assert.Equal(["1 You are not a participant True 1 1520", "2 You are not a participant 1 1520"], calls);
                break;
            case "position":
            case "top five":
            case "challenge friends":
                // The score below is sent for cat 1, so the cat is granted and the challenge
                // joined first; without joining, the score is refused as in the case above.
                await GrantCat(w, 1);
                await w.Ask((s, cb) => s.ChallengeParticipate(current, cb));
                int done = 0;
                w.Client.ChallengeSendScore(current, "1", 1520, (_, _, _, _) => done++, null);
                // This only waits for an answer without looking at it; the position and top five
                // checks show whether the score was stored.
                await w.Until(() => done == 1);
                // Anna is the only player with a score, so she holds position 1 and heads the top
                // five. Her friends' list is empty because she sent none.
                if (route == "position")
                {
                    var mine = (await w.Ask((s, cb) => s.GetCurrentPosition(current, cb)))![0];
                    Assert.Equal(("1", "1520", "1"), (mine["catId"].Value, mine["ladder"][0]["score"].Value, mine["ladder"][0]["position"].Value));
                }
                else if (route == "top five")
                    Assert.Equal("anna", (await w.Ask((s, cb) => s.GetTop5(current, cb)))![0]["ChallengeUser"]["User"]["first_name"].Value);
                else
                    Assert.Equal(0, (await w.Ask((s, cb) => s.GetChallengeFriends(current, cb)))!.Count);
                break;
            case "reward list":
                var tiers = (await w.Ask((s, cb) => s.GetRewardList(current, cb)))!;
                // The first tier covers position 1 alone and gives cat 2; the third gives no cat,
                // which reads as the text "null".
                Assert.Equal(("1", "2", "null"), (tiers[0]["position_max"].Value, tiers[0]["CatId"].Value, tiers[2]["CatId"].Value));
                break;
            case "reward":
                // Any status: a refusal arrives with its text.
                Assert.Equal("Challenge is running", (await w.Ask((s, cb) => s.GetReward(current, cb)))!["error"].Value);
                break;
            case "reward review":
                // 404 passes; 400 does not.
                Assert.Equal("You are not a participant", (await w.Ask((s, cb) => s.GetRewardReview(AddChallenge(w, -7200, -60), cb)))!["error"].Value);
                // The challenge is still running here, and that refusal comes through as null,
                // unlike the one for an ended challenge.
                Assert.Null(await w.Ask((s, cb) => s.GetRewardReview(current, cb)));
                break;
            default:
                // Keeps a name without a branch from passing unnoticed.
                Assert.Fail("no such route: " + route);
                break;
        }
        // The session token must not show up in the log, whichever route was used.
        Assert.DoesNotContain(w.F.LogLines, l => l.Text.Contains(me, StringComparison.Ordinal));
    }
}
