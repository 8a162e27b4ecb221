/*
 * Checks how the server client turns answers, faults, time-outs and unfit input into results, with
 * a running game server on the other end. Each server test starts its own ServerWorld, plants
 * faults by path in w.Faults, and sends calls through w.Ask or w.Token, which wait for the
 * callback and return what it was given. What happened is then read from that result, from the log
 * lines in w.F and from the requests recorded in w.Faults. A planted fault stays until a later one
 * for the same path or a Clear, so the order of these steps matters.
 */
using Orrinet.Engine.Json;
using Orrinet.Game.Server;
using Orrinet.GameServer;

namespace Orrinet.Game.Tests.Server;

/// <summary>The answer rules, time-outs and token rules of the client, against the real server with faults switched on.</summary>
public class GameServerRuleTests
{
    [Fact]
    public async Task NotModifiedIsTakenAsOkAServerErrorGivesNothingAndOneMaskedLogLine()
    {
        await using var w = await ServerWorld.Start();
        string me = await w.SignUp("anna");
        // Over HTTP a 304 has no body: it is accepted like a 200 (no error line) and its empty text gives nothing.
        w.Faults.Set("/api/profile/", Fault.Answer(304, ""), "GET");
        // Null is also what a failed call gives, so the next check, that no error line was logged,
        // is what shows the 304 was accepted.
        Assert.Null(await w.Ask((s, cb) => s.GetProfile(cb)));
        Assert.False(w.F.Logged("HTTP request error"));

        w.Faults.Set("/api/profile/", Fault.Answer(500, """{"error":"down"}"""));
        Assert.Null(await w.Ask((s, cb) => s.GetProfile(cb)));
        // The last path segment is the user's token, and the log must show *** in its place while
        // the route stays readable.
        Assert.True(w.F.Logged($"HTTP request error: {w.Host.BaseAddress}/api/profile/***"));

        w.Faults.Set("/api/stats/", Fault.Answer(404, """{"error":"gone"}"""), "POST");
        Assert.Null(await w.Ask((s, cb) => s.SendProgress(JSONNode.Parse("[]")!, cb)));
        Assert.True(w.F.Logged($"HTTP request error: {w.Host.BaseAddress}/api/stats/***\nresp: {{\"error\":\"gone\"}}\ncode: 404\n"));

        // A connection dropped without an answer is not completed: nothing, and no line.
        int lines = w.F.LogLines.Count(l => l.Text.StartsWith("HTTP request error", StringComparison.Ordinal));
        w.Faults.Set("/api/user/details/", new Fault { Drop = true });
        Assert.Null(await w.Ask((s, cb) => s.GetDetails(cb)));
        // The 500 and the 404 above have already logged lines with this prefix, so the count is
        // compared with the one taken just before the drop.
        Assert.Equal(lines, w.F.LogLines.Count(l => l.Text.StartsWith("HTTP request error", StringComparison.Ordinal)));
        // SignUp returned the user's token, and no log line of the whole test may hold it.
        Assert.DoesNotContain(w.F.LogLines, l => l.Text.Contains(me, StringComparison.Ordinal));
    }

    [Fact]
    public async Task TheDifferenceGivesUpAtFiveSecondsWhereTheOthersWaitTen()
    {
        await using var w = await ServerWorld.Start(timeoutScale: ServerWorld.ShortTimeouts);
        await w.SignUp("anna");
        // Shortened: the difference allows 2 s, the others 4 s; the server answers after 3 s.
        var slow = new Fault { Delay = TimeSpan.FromSeconds(3) };
        w.Faults.Set("/api/currency/", slow);
        w.Faults.Set("/api/cats/request/", slow);

        // The fault on /api/currency/ also covers the difference, whose path begins the same way.
        // The 3 s delay is past its 2 s, while the plain read on the next line still fits into 4
        // s.
        Assert.Null(await w.Ask((s, cb) => s.SendCurrencyDiff(JSONNode.Parse("""{"coin_count":"1"}""")!, cb)));
        Assert.NotNull(await w.Ask((s, cb) => s.GetCurrency(cb)));
        // The cat grant has the short request time-out as well.
        w.Faults.Clear();
        // The grant token is fetched while no fault is set; the delay goes back on only
        // afterwards, so that it hits the grant itself.
        var token = await w.Ask((s, cb) => s.GetCatToken(1, cb));
        w.Faults.Set("/api/cats/request/", slow, "GET");
        Assert.Null(await w.Ask((s, cb) => s.GiveCat(token!["token"].Value, cb)));

        // The fake transport keeps the requests in Sent, so the unscaled limits can be read at
        // scale 1 without waiting for them to pass.
        var fake = new FakeTransport();
        w.Client.transport = fake;
        w.Client.timeoutScale = 1;
        w.Client.SendCurrencyDiff(JSONNode.Parse("{}")!, null);
        w.Client.GetCurrency(null);
        w.Client.GiveCat("abc", null);
        // The order is that of the three calls: difference 5 s, wallet read 10 s, cat grant 5 s.
        // The connect limit is 5 s for all three.
        Assert.Equal([TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(5)], fake.Sent.Select(r => r.RequestTimeout));
        Assert.All(fake.Sent, r => Assert.Equal(TimeSpan.FromSeconds(5), r.ConnectTimeout));
    }

    [Fact]
    public async Task RegisterAndLoginFollowTheTokenRules()
    {
        await using var w = await ServerWorld.Start();
        var vk = new LoginParams { type = LoginType.vk, access_token = "fake-vk-5" };
        // Token registers unless register: false is passed. It returns the error flag, the token
        // text and the first-login flag.
        var first = await w.Token(vk);
        Assert.Equal((false, true), (first.Error, first.First));
        // The vk account exists: its token comes inside the conflict answer, not a first login.
        var again = await w.Token(vk);
        Assert.Equal((false, false), (again.Error, again.First));
        Assert.NotEqual("", again.Token);

        // ok: the conflict turns into one login; the register callback hears only the login's answer.
        var ok = new LoginParams { type = LoginType.ok, access_token = "fake-ok-9" };
        await w.Token(ok);
        // Earlier steps may have logged in already, so the count is taken here and exactly one
        // more is expected after the conflict.
        int logins = w.Faults.Count("/api/login");
        var okAgain = await w.Token(ok);
        // Unlike vk above, First is true here although the account exists, because the flag comes
        // from the login that follows the conflict.
        Assert.Equal((false, true), (okAgain.Error, okAgain.First));
        Assert.Equal(logins + 1, w.Faults.Count("/api/login"));

        // webgl_ok names the user only on login (the server refuses a login that does not).
        var web = new LoginParams { type = LoginType.webgl_ok, access_token = "fake-ok-12", userId = "12" };
        // The two bodies are first compared without a request. The two sign-ins below then go to
        // the server: the first registers, the second meets the existing account and has to pass
        // through a login that carries user_id.
        Assert.False(ServerConnection.LoginBody(web, register: true)["params"].HasKey("user_id"));
        Assert.Equal("12", ServerConnection.LoginBody(web, register: false)["params"]["user_id"].Value);
        Assert.False((await w.Token(web)).Error);
        Assert.False((await w.Token(web)).Error);

        var lp = new LoginParams { type = LoginType.lp, login = "anna", password = "password-anna" };
        await w.Token(lp);
        // Both calls repeat a registration that is already taken. For lp the conflict ends as an
        // error with First false, where vk and ok above ended with a token.
        Assert.Equal((true, false), ((await w.Token(lp)).Error, (await w.Token(lp)).First));
        Assert.True(w.F.Logged("StatusCode: 409"));

        // A 200 is not enough: the first answer has no token member, and the second holds a token
        // with slashes and dots, which would alter the path of every request it is put into.
        w.Faults.Set("/api/register", Fault.Answer(200, """{"tokn":"x"}"""));
        Assert.True((await w.Token(new LoginParams { type = LoginType.lp, login = "b", password = "password-b" })).Error);
        w.Faults.Set("/api/register", Fault.Answer(200, """{"token":"../../etc"}"""));
        Assert.True((await w.Token(new LoginParams { type = LoginType.lp, login = "c", password = "password-c" })).Error);
        w.Client.timeoutScale = ServerWorld.ShortTimeouts;
        w.Faults.Set("/api/register", new Fault { Delay = ServerWorld.PastTimeout });
        // A registration that runs out of time reports the fixed text "request not finished" in
        // the token's place, with First true. The refused login below gives the same three values.
        Assert.Equal((true, "request not finished", true), await w.Token(new LoginParams { type = LoginType.lp, login = "d", password = "password-d" }));
        w.Faults.Set("/api/login", Fault.Answer(401, """{"error":"no"}"""));
        Assert.Equal((true, "request not finished", true), await w.Token(lp, register: false));
        // The passwords in this test all begin with "password-", so one search covers them.
        Assert.DoesNotContain(w.F.LogLines, l => l.Text.Contains("password-", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ParticipationScoreCatGrantAndDeviceTokenRules()
    {
        await using var w = await ServerWorld.Start();
        await w.SignUp("anna");
        string uuid = (await w.Ask((s, cb) => s.GetCurrentChallenge(cb)))!["uuid"].Value;

        // Joining accepts any success such as 201, not just 200, while the 409 for a full
        // challenge gives nothing.
        w.Faults.Set("/api/challenges/participate/", Fault.Answer(409, """{"error":"Challenge is full"}"""), "GET");
        Assert.Null(await w.Ask((s, cb) => s.ChallengeParticipate(uuid, cb)));
        w.Faults.Set("/api/challenges/participate/", Fault.Answer(201, """{"success":true}"""), "GET");
        Assert.NotNull(await w.Ask((s, cb) => s.ChallengeParticipate(uuid, cb)));

        // A score refused with 400 reaches both callbacks; one that times out reaches both with nothing.
        w.Faults.Set($"/api/challenges/{uuid}/", Fault.Answer(400, """{"success":false,"error":"Challenge ended"}"""), "POST");
        var heard = new List<string>();
        // Unlike the plain calls, a refused score hands its body to the callbacks, so the caller
        // can read the reason. The first callback also gets the cat id and the score back: "first
        // Challenge ended 7 1520".
        w.Client.ChallengeSendScore(uuid, "7", 1520, (a, _, c, s) => heard.Add($"first {a?["error"].Value} {c} {s}"), (a, _, _, _) => heard.Add($"second {a?["error"].Value}"));
        await w.Until(() => heard.Count == 2);
        w.Client.timeoutScale = ServerWorld.ShortTimeouts;
        w.Faults.Set($"/api/challenges/{uuid}/", new Fault { Delay = ServerWorld.PastTimeout }, "POST");
        w.Client.ChallengeSendScore(uuid, "7", 900, (a, _, _, s) => heard.Add($"first {a == null} {s}"), (a, _, _, _) => heard.Add($"second {a == null}"));
        await w.Until(() => heard.Count == 4);
        // The list also fixes the order: for each score the first callback runs before the second.
        Assert.Equal(["first Challenge ended 7 1520", "second Challenge ended", "first True 900", "second True"], heard);

        Assert.Null(await w.Ask((s, cb) => s.GiveCat("not-a-grant-token", cb)));
        Assert.True(w.F.Logged("ERROR GiveCat"));

        string result = "";
        // The answer is a valid 200 but lacks what the call looks for, so the error callback must
        // run and not the token one. The result starts empty, which lets the wait below notice
        // either callback.
        w.Faults.Set("/api/device/", Fault.Answer(200, """{"nothing":"here"}"""));
        w.Client.GetDeviceToken(t => result = "token " + t, () => result = "error");
        await w.Until(() => result.Length > 0);
        Assert.Equal("error", result);
        Assert.True(w.F.Logged("ERROR GetDeviceToken"));
    }

    /// <summary>
    /// Pairs of the kind of path segment and a value that would change the request's path or query,
    /// or is empty. "1,2" holds no '|', so the test passes it on as one single gift id containing a
    /// comma.
    /// </summary>
    public static TheoryData<string, string> UnsafeSegments() => new()
    {
        { "challenge", "../settings" },
        { "challenge", "abc/status" },
        { "challenge", "x?y=1" },
        { "challenge", "a#b" },
        { "pack", "milk/../../api" },
        { "pack", "" },
        { "gift ids", "1,2" },
        { "gift ids", "1;DROP" },
        { "stats type", "fortune/progress/x" },
        { "token", "tok en" },
        { "token", "to..ken" },
        { "device", "dev ice" },
    };

    [Theory]
    [MemberData(nameof(UnsafeSegments))]
    public async Task AnUnsafePathSegmentSendsNothingAndAnswersNothing(string what, string value)
    {
        await using var w = await ServerWorld.Start();
        await w.SignUp("anna");
        // Signing up sends requests of its own, so the count is taken after it; any growth from
        // here on would come from the call under test.
        int seen = w.Faults.Seen.Count;
        // Most kinds go in as an argument. The token and the device id are read from stored
        // settings when a request is built, so those two cases store the bad value first and then
        // make an ordinary call. The last arm serves "device".
        Action<ServerConnection, Action<JSONNode?>> call = what switch
        {
            "challenge" => (s, cb) => s.GetChallengeStatus(value, cb),
            "pack" => (s, cb) => s.GetProgressCityFriends(value, cb),
            "gift ids" => (s, cb) => s.ConfirmGifts(value.Split('|'), cb),
            "stats type" => (s, cb) => s.GetStats(value, cb),
            "token" => (s, cb) => { w.F.Settings.uToken = value; s.GetProfile(cb); }
            ,
            _ => (s, cb) => { w.F.Doc["not sync"]["unique device id"] = value; s.GetCurrency(cb); }
            ,
        };
        Assert.Null(await w.Ask(call));
        Assert.Equal(seen, w.Faults.Seen.Count);
    }

    [Fact]
    public async Task ASignInNamesItsDeviceSoTheServerEndsThatDevicesEarlierToken()
    {
        await using var w = await ServerWorld.Start();
        // The id has to be in place before the sign-up, so that both sign-ins name the same
        // device.
        w.F.Doc["not sync"]["unique device id"] = "device-abc";
        string first = await w.SignUp("anna");
        // Token only returns the new token; the settings still hold the first one. The profile
        // call below therefore goes out with the ended token and gets nothing, until the second is
        // stored by hand.
        var (error, second, _) = await w.Token(new LoginParams { type = LoginType.lp, login = "anna", password = "password-anna" }, register: false);
        Assert.False(error);
        Assert.Null(await w.Ask((s, cb) => s.GetProfile(cb)));
        w.F.Settings.uToken = second;
        Assert.NotNull(await w.Ask((s, cb) => s.GetProfile(cb)));
        Assert.NotEqual(first, second);
    }

    /// <summary>
    /// https passes for a remote host, plain http only for the loopback address or localhost. A
    /// query after the host, another scheme and an empty text are refused.
    /// </summary>
    [Fact]
    public void OnlyHttpsOrThisMachinesHttpIsUsed()
    {
        Assert.True(ServerConnection.IsAllowedHost("https://cats.example"));
        Assert.True(ServerConnection.IsAllowedHost("http://127.0.0.1:5000"));
        Assert.True(ServerConnection.IsAllowedHost("http://localhost:5000"));
        Assert.False(ServerConnection.IsAllowedHost("http://cats.example"));
        Assert.False(ServerConnection.IsAllowedHost("https://cats.example/api?x=1"));
        Assert.False(ServerConnection.IsAllowedHost("file:///tmp"));
        Assert.False(ServerConnection.IsAllowedHost(""));
    }
}
