/*
 * Sends abusive, malformed or unauthorised requests to a running server over HTTP and checks both
 * the refusal and what is left stored afterwards. Each case starts its own server, so limits,
 * users and clocks do not carry over. Most tests first set up legitimate state, then send the bad
 * request, and finally read the state back through the public routes to show that nothing leaked
 * or changed. The cases cover password guessing, bad currency amounts, repeated JSON members,
 * friends' scores, token lifetime and gift storage.
 */
using System.Net;
using System.Text;

namespace Orrinet.GameServer.Tests;

/// <summary>What a hostile or broken client can no longer do to the server, its other players or their data.</summary>
public class HostileClientTests
{
    /// <summary>
    /// Three dollar signs make triple braces the placeholders, so the two braces that close the
    /// JSON stay literal text.
    /// </summary>
    private static string Login(string login, string password) => $$$"""{"type":"lp","params":{"login":"{{{login}}}","password":"{{{password}}}"}}""";

    /// <summary>
    /// With 40 logins, 60 attempts touch each login twice at most, so only a count kept per address
    /// can stop that storm. The single-login case would be stopped by either kind of count.
    /// </summary>
    [Theory]
    [InlineData("one login, one address", 1)]
    [InlineData("many logins, one address", 40)]
    public async Task AWrongPasswordStormIsAnswered429WithRetryAfterAndNeverReachesTheHash(string name, int logins)
    {
        await using var s = await Running.Start();
        var names = Enumerable.Range(0, logins).Select(i => $"user{i}").ToArray();
        foreach (string n in names) await s.Register(n);

        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 60; i++)
        {
            using var wrong = new StringContent(Login(names[i % logins], "not-the-password"), Encoding.UTF8, "application/json");
            // Posted directly and not through Send, whose result carries the status and body but
            // not the Retry-After header needed here.
            using var response = await s.Http.PostAsync(s.Host.BaseAddress + "/api/login", wrong, TestContext.Current.CancellationToken);
            statuses.Add(response.StatusCode);
            if (response.StatusCode == HttpStatusCode.TooManyRequests)
                Assert.True(response.Headers.RetryAfter?.Delta is { TotalSeconds: >= 1 }, $"{name}: a 429 without Retry-After");
        }
        // Only an upper bound is set: at most 30 of the 60 attempts may get as far as a password
        // check, and the last must still be refused.
        Assert.True(statuses.Count(x => x == HttpStatusCode.Unauthorized) <= 30, $"{name}: {statuses.Count(x => x == HttpStatusCode.Unauthorized)} wrong passwords checked");
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
        // While the window is spent the right password waits too: guessing gains nothing by being right.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await s.Send("POST", "/api/login", Login(names[0], "password-" + names[0]))).Status);
    }

    /// <summary>
    /// The last row overflows only through its sum: 2,000,000,000 + 200,000,000 is 2,200,000,000,
    /// above the 32-bit maximum of 2,147,483,647, though each number fits by itself.
    /// </summary>
    public static TheoryData<string, string, string> Inputs() => new()
    {
        // name, body of a currency difference, the coins held before it
        { "a member given twice", """{"coin_count":"5","coin_count":"7"}""", "0" },
        { "the smallest long", """{"coin_count":"-9223372036854775808"}""", "0" },
        { "the largest long", """{"coin_count":"9223372036854775807"}""", "0" },
        { "a credit past the 32-bit limit", """{"coin_count":"200000000"}""", "2000000000" },
    };

    [Theory]
    [MemberData(nameof(Inputs))]
    public async Task AnInputThatOnceAnswered500OrWasCutIsA400WithAReasonAndChangesNothing(string name, string body, string held)
    {
        await using var s = await Running.Start();
        string t = await s.Register("anna");
        // Builds the starting balance in credits of at most 1,000,000,000: a held value of
        // 2,000,000,000 takes two requests, and "0" takes none.
        for (long left = long.Parse(held, System.Globalization.CultureInfo.InvariantCulture); left > 0; left -= 1_000_000_000)
            Assert.Equal(HttpStatusCode.OK, (await s.Send("POST", $"/api/currency/diff/null/{t}", $$"""{"coin_count":"{{Math.Min(left, 1_000_000_000)}}"}""")).Status);

        var (status, reply) = await s.Send("POST", $"/api/currency/diff/null/{t}", body, "req-hostile-1");
        Assert.Equal(HttpStatusCode.BadRequest, status);
        string reason = reply!["error"]!.GetValue<string>();
        // The two generic texts are ruled out so that the client is told what was wrong with its
        // input.
        Assert.True(reason.Length > 0 && reason != "Bad request" && reason != "Internal error", $"{name}: no reason given ({reason})");
        Assert.Equal(held, (await s.Send("GET", $"/api/currency/null/{t}")).Body!["coin_count"]!.GetValue<string>());
        // The refused id was not remembered: a good body under it is applied.
        Assert.Equal(HttpStatusCode.OK, (await s.Send("POST", $"/api/currency/diff/null/{t}", """{"coin_count":"-1"}""", "req-hostile-1")).Status);
    }

    /// <summary>
    /// Each body repeats a member at a different place: at the top level, or inside an object in an
    /// array. The register path holds no TOKEN, so the replacement leaves it as it is.
    /// </summary>
    [Theory]
    [InlineData("POST", "/api/register", """{"type":"lp","type":"vk","params":{"login":"boris","password":"password-boris"}}""")]
    [InlineData("PUT", "/api/user/details/TOKEN", """{"first_cat":"cat_saddy","first_cat":"cat_felix","other":"{}"}""")]
    [InlineData("POST", "/api/friends/TOKEN", """[{"id":"1","id":"2"}]""")]
    [InlineData("POST", "/api/stats/TOKEN", """[{"name":"a","name":"b"}]""")]
    public async Task AMemberGivenTwiceIsRefusedWithAReasonOnEveryRoute(string method, string path, string body)
    {
        await using var s = await Running.Start();
        string t = await s.Register("anna");
        string details = (await s.Send("GET", $"/api/user/details/{t}")).Body!.ToJsonString();
        var (status, reply) = await s.Send(method, path.Replace("TOKEN", t), body);
        Assert.Equal((HttpStatusCode.BadRequest, "A member is given twice"), (status, reply!["error"]!.GetValue<string>()));
        // Details are compared with the copy taken before the request, and stats must still be
        // empty, so a body refused halfway through cannot have stored its first part.
        Assert.Equal(details, (await s.Send("GET", $"/api/user/details/{t}")).Body!.ToJsonString());
        Assert.Equal("[]", (await s.Send("GET", $"/api/stats/{t}")).Body!.ToJsonString());
    }

    /// <summary>
    /// Each reader claims the named player as a friend, so the false rows show that a claim alone
    /// reveals nothing. The pair 1001 and 2001 is tried in both directions.
    /// </summary>
    [Theory]
    [InlineData("1001", "2001", true)]
    [InlineData("2001", "1001", true)]
    [InlineData("3001", "2001", false)]
    [InlineData("3001", "1001", false)]
    [InlineData("2001", "2002", false)]
    public async Task APlayersScoreNameAndPictureReachOnlyFriendsTheNetworkConfirms(string reader, string named, bool shown)
    {
        await using var s = await Running.Start();
        string owner = await s.Social("vk", named);
        await s.Send("POST", $"/api/stats/{owner}", """[{"name":"milk_new_york","Levels":[{"name":"level_01","order":"1","UserProgresses":{"stars":"3","score":"950"}}]}]""");
        string me = await s.Social("vk", reader);
        // The id is joined in as a bare number, giving for example
        // {"response":{"items":[{"id":2001}]}}.
        await s.Send("POST", $"/api/friends/{me}", """{"response":{"items":[{"id":""" + named + "}]}}");

        // With a level number the route returns the scores of that level, and without one the
        // markers for the whole pack. Both have to apply the friend rule, so both are counted.
        var rows = (await s.Send("GET", $"/api/stats/friends/milk_new_york/1/{me}")).Body!.AsArray();
        var markers = (await s.Send("GET", $"/api/stats/friends/milk_new_york/{me}")).Body!.AsArray();
        Assert.Equal(shown ? 1 : 0, rows.Count);
        Assert.Equal(shown ? 1 : 0, markers.Count);
        if (shown) Assert.Equal("950", rows[0]!["score"]!.GetValue<string>());
    }

    public static TheoryData<string> TokenCases() => ["lives out its time", "signed out", "the same device signs in again", "another device signs in"];

    /// <summary>
    /// The first token is shown to work before the event, so a later 401 can only come from what
    /// the case did.
    /// </summary>
    [Theory]
    [MemberData(nameof(TokenCases))]
    public async Task ATokenEndsWhenItExpiresAtSignOutAndAtTheSameDevicesNextSignIn(string name)
    {
        await using var s = await Running.Start();
        await s.Register("anna");
        async Task<string> SignIn(string device)
        {
            var (status, body) = await s.Send("POST", "/api/login", $$$"""{"type":"lp","device":"{{{device}}}","params":{"login":"anna","password":"password-anna"}}""");
            Assert.Equal(HttpStatusCode.OK, status);
            return body!["token"]!.GetValue<string>();
        }
        string first = await SignIn("device-1");
        Assert.Equal(HttpStatusCode.OK, (await s.Send("GET", $"/api/profile/{first}")).Status);
        string? second = null;
        switch (name)
        {
            case "lives out its time":
                // Moves the server's clock forward 31 days, or 2,678,400 seconds, without waiting.
                s.Now += 31 * 86400;
                break;
            case "signed out":
                Assert.Equal(HttpStatusCode.OK, (await s.Send("POST", $"/api/logout/{first}")).Status);
                break;
            case "the same device signs in again":
                second = await SignIn("device-1");
                break;
            default:
                second = await SignIn("device-2");
                break;
        }
        // A sign-in replaces only the token of its own device, so the first token survives just in
        // the case of another device.
        var expected = name == "another device signs in" ? HttpStatusCode.OK : HttpStatusCode.Unauthorized;
        Assert.Equal(expected, (await s.Send("GET", $"/api/profile/{first}")).Status);
        if (second != null) Assert.Equal(HttpStatusCode.OK, (await s.Send("GET", $"/api/profile/{second}")).Status);
    }

    /// <summary>
    /// In the last case five requests of 50 offer 250 gifts: four fill the cap of 200 and the fifth
    /// is refused. In the first, 51 gifts leave none stored, so an oversized batch is refused whole
    /// and not trimmed.
    /// </summary>
    [Theory]
    [InlineData("too many in one request", 1, 51, 0)]
    [InlineData("a text too long", 1, 1, 0)]
    [InlineData("open gifts past the cap", 5, 50, 200)]
    public async Task GiftStorageIsCappedPerRequestAndPerSender(string name, int requests, int perRequest, int kept)
    {
        await using var s = await Running.Start();
        string t = await s.Social("vk", "1001");
        string text = name == "a text too long" ? new string('x', 4000) : "hi";
        var last = HttpStatusCode.OK;
        for (int r = 0; r < requests; r++)
        {
            // Receivers are numbered r * 1000 + i, so the second request runs from 1000 to 1049
            // and no receiver repeats across requests.
            string gifts = string.Join(",", Enumerable.Range(0, perRequest).Select(i => $$"""{"to":"{{r * 1000 + i}}","other":"string other","type":"gift","social":"vk","text":"{{text}}"}"""));
            last = (await s.Send("POST", $"/api/gifts/{t}", $"[{gifts}]")).Status;
        }
        // Either refusal is accepted; the number kept is what the test pins exactly.
        Assert.True(last is HttpStatusCode.BadRequest or HttpStatusCode.TooManyRequests, $"{name}: answered {last}");
        Assert.Equal(kept, (await s.Send("GET", $"/api/gifts/vk/{t}")).Body!["sentGifts"]!.AsArray().Count);
    }
}
