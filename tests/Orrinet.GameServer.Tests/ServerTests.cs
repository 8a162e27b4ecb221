/*
 * Tests the game server over real HTTP, with the server hosted inside the test process. Each test
 * starts its own Running, which holds a temporary folder, a clock and the host, and deletes the
 * folder at the end. Register returns a user's token, which the tests place in the paths they pass
 * to Send; Send hands back the status and the parsed body without judging either. Most checks act
 * as one user or at one moment, then read the state back through another request.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Orrinet.GameServer;

namespace Orrinet.GameServer.Tests;

/// <summary>A game server on a free loopback port over a fresh database file, and an HTTP client for it.</summary>
public sealed class Running : IAsyncDisposable
{
    /// <summary>
    /// Belongs to the instance rather than to the host, so a restarted server opens the same
    /// database.
    /// </summary>
    public readonly string Folder = Directory.CreateTempSubdirectory("orrinet-gs-").FullName;
    /// <summary>
    /// Unix time in seconds, which stands still until a test changes it.
    /// </summary>
    public long Now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
    /// <summary>
    /// Null until the first Restart has finished, which is why tests obtain an instance from Start
    /// and not from the constructor.
    /// </summary>
    public GameServerHost Host = null!;
    public readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>A cheap password hash: every sign-up pays it, and the real cost is the default's business.</summary>
    public int PasswordIterations = TestPasswordIterations;

    public const int TestPasswordIterations = 100;

    public string DbPath => Path.Combine(Folder, "state.db");

    /// <summary>The stand-in network: 1001 is friends with 2001 and 2002, and nobody else is anybody's friend.</summary>
    public const string SocialFixture = """{"user":{"id":"1001"},"friends":[{"id":"2001"},{"uid":"2002"}]}""";

    /// <summary>
    /// Built anew on each read. A changed PasswordIterations or LoginWindow therefore reaches the
    /// server only at the next Restart, while Clock reads Now at each call and follows a change at
    /// once.
    /// </summary>
    public GameServerOptions Options => new()
    {
        DatabasePath = DbPath,
        Clock = () => Now,
        PasswordIterations = PasswordIterations,
        SocialFixture = SocialFixture,
        LoginWindow = LoginWindow,
    };

    public TimeSpan LoginWindow = TimeSpan.FromMinutes(15);

    public static async Task<Running> Start()
    {
        var r = new Running();
        await r.Restart();
        return r;
    }

    /// <summary>
    /// Stops the old host before a new one opens the same database file; on the first call there is
    /// none to stop. Send reads the address from Host each time, so later requests go to the new
    /// one.
    /// </summary>
    public async Task Restart()
    {
        if (Host != null) await Host.DisposeAsync();
        Host = await GameServerHost.StartAsync(Options);
    }

    /// <summary>
    /// Sends one request to a path that begins with a slash. The body is null when the reply is
    /// empty or is not JSON, and a request id travels as the Idempotency-Key header, by which the
    /// server recognises a repeat.
    /// </summary>
    public async Task<(HttpStatusCode Status, JsonNode? Body)> Send(string method, string path, string? body = null, string? requestId = null)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), Host.BaseAddress + path);
        if (body != null) request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        if (requestId != null) request.Headers.Add("Idempotency-Key", requestId);
        using var response = await Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        JsonNode? node = null;
        // A reply that is not JSON leaves the node null, so the caller can still check the status.
        try { node = text.Length > 0 ? JsonNode.Parse(text) : null; } catch (System.Text.Json.JsonException) { }
        return (response.StatusCode, node);
    }

    /// <summary>
    /// Signs up through a social network with a made-up token: network "vk" and id "101" send
    /// "fake-vk-101". Three dollar signs make only triple braces interpolate, so the braces of the
    /// JSON stay literal.
    /// </summary>
    public async Task<string> Social(string network, string id)
    {
        var (status, body) = await Send("POST", "/api/register", $$$"""{"type":"{{{network}}}","params":{"token":"fake-{{{network}}}-{{{id}}}"}}""");
        Assert.Equal(HttpStatusCode.OK, status);
        return body!["token"]!.GetValue<string>();
    }

    /// <summary>
    /// Derives the password from the login, so "anna" gets "password-anna", which a test can then
    /// use to log in. Each login works once per database, as a second sign-up is answered with
    /// Conflict and fails the assertion.
    /// </summary>
    public async Task<string> Register(string login)
    {
        var (status, body) = await Send("POST", "/api/register", $$$"""{"type":"lp","params":{"login":"{{{login}}}","password":"password-{{{login}}}"}}""");
        Assert.Equal(HttpStatusCode.OK, status);
        return body!["token"]!.GetValue<string>();
    }

    public async ValueTask DisposeAsync()
    {
        // The host goes first because it uses the database in the folder. An IOException while
        // deleting is swallowed, so a file still held open does not fail a finished test.
        await Host.DisposeAsync();
        Http.Dispose();
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

public class ServerTests
{
    [Fact]
    public async Task OneUsersTokenNeitherReadsNorChangesAnothersData()
    {
        await using var s = await Running.Start();
        string anna = await s.Register("anna"), boris = await s.Register("boris");

        // Gives anna values that differ from the defaults, so a leak into boris's data would show.
        // The "other" field is a string that itself holds JSON, hence the escaped quotes.
        Assert.Equal(HttpStatusCode.OK, (await s.Send("PUT", $"/api/user/details/{anna}", """{"first_cat":"cat_saddy","type":"premium","other":"{\"no ads\":\"true\"}"}""")).Status);
        await s.Send("POST", $"/api/currency/diff/null/{anna}", """{"coin_count":"300"}""");
        await s.Send("POST", $"/api/stats/{anna}", """[{"name":"milk_new_york","Levels":[{"name":"level_01","order":"1","UserProgresses":{"stars":"3","score":"900"}}]}]""");

        var details = (await s.Send("GET", $"/api/user/details/{boris}")).Body!;
        // The untouched default of first_cat is the text "null", not a JSON null.
        Assert.Equal(("null", "regular"), (details["first_cat"]!.GetValue<string>(), details["type"]!.GetValue<string>()));
        Assert.Equal("0", (await s.Send("GET", $"/api/currency/null/{boris}")).Body!["coin_count"]!.GetValue<string>());
        Assert.Equal("[]", (await s.Send("GET", $"/api/stats/{boris}")).Body!.ToJsonString());
        Assert.NotEqual((await s.Send("GET", $"/api/profile/{anna}")).Body!["id"]!.GetValue<long>(), (await s.Send("GET", $"/api/profile/{boris}")).Body!["id"]!.GetValue<long>());

        // A cat token asked for by one user grants nothing to another, and only once to its owner.
        string catToken = (await s.Send("POST", $"/api/cats/request/2/{anna}", "{}")).Body!["token"]!.GetValue<string>();
        // The refused attempt by boris must not use the token up: anna redeems it on the next
        // line, and her second try is then refused.
        Assert.Equal(HttpStatusCode.Forbidden, (await s.Send("GET", $"/api/cats/request/{catToken}/{boris}")).Status);
        Assert.Equal(HttpStatusCode.OK, (await s.Send("GET", $"/api/cats/request/{catToken}/{anna}")).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await s.Send("GET", $"/api/cats/request/{catToken}/{anna}")).Status);
        Assert.Equal("[]", (await s.Send("GET", $"/api/user/cats/{boris}")).Body!.ToJsonString());
        // Without a user token in the path the request is refused as Unauthorized, not Forbidden.
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Send("POST", "/api/cats/request/2", "{}")).Status);
    }

    [Fact]
    public async Task GiftsAreConfirmedOnlyByTheirReceiverAndOnlyOnce()
    {
        await using var s = await Running.Start();
        string vk1 = (await s.Send("POST", "/api/register", """{"type":"vk","params":{"token":"fake-vk-101"}}""")).Body!["token"]!.GetValue<string>();
        string vk2 = (await s.Send("POST", "/api/register", """{"type":"vk","params":{"token":"fake-vk-202"}}""")).Body!["token"]!.GetValue<string>();
        // The receiver is named by network id: "202" is the user who signed up with "fake-vk-202".
        await s.Send("POST", $"/api/gifts/{vk1}", """[{"to":"202","other":"string other","type":"gift","social":"vk","text":"hi"}]""");
        string id = (await s.Send("GET", $"/api/gifts/vk/{vk2}")).Body!["recivedGifts"]![0]!["id"]!.GetValue<string>();

        // The sender knows a valid id, yet the request succeeds with an empty list, so a refusal
        // shows in the body and not in the status.
        Assert.Empty((await s.Send("GET", $"/api/gifts/confirm/{vk1}?ids={id}")).Body!["confirmed"]!.AsArray());
        // The id is sent twice in one request and must be confirmed once; the next line repeats it
        // in a later request and gets nothing.
        Assert.Single((await s.Send("GET", $"/api/gifts/confirm/{vk2}?ids={id},{id}")).Body!["confirmed"]!.AsArray());
        Assert.Empty((await s.Send("GET", $"/api/gifts/confirm/{vk2}?ids={id}")).Body!["confirmed"]!.AsArray());
        // Confirmation also moves the gift into the sender's list of confirmed ones.
        Assert.Equal("202", (await s.Send("GET", $"/api/gifts/vk/{vk1}")).Body!["sentConfGifts"]![0]!["to"]!.GetValue<string>());
    }

    [Fact]
    public async Task ARepeatedCurrencyRequestAppliesOnce()
    {
        await using var s = await Running.Start();
        string t = await s.Register("anna");
        // Adds 40 coins and takes 5 fish from a wallet that has none.
        const string diff = """{"bomb_count":"0","teleport_count":"0","ufo_count":"0","hammer_count":"0","coin_count":"40","fish_count":"-5","energy_count":"0","cookie_count":"0"}""";

        var first = await s.Send("POST", $"/api/currency/diff/null/{t}", diff, "req-0001-aaaa");
        var again = await s.Send("POST", $"/api/currency/diff/null/{t}", diff, "req-0001-aaaa");
        // Several at once with one id: still once.
        await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => s.Send("POST", $"/api/currency/diff/null/{t}", diff, "req-0002-bbbb")));

        // A repeat gets the stored outcome: its body equals the first answer.
        Assert.Equal(first.Body!.ToJsonString(), again.Body!.ToJsonString());
        var wallet = (await s.Send("GET", $"/api/currency/null/{t}")).Body!;
        // Eight requests carry two distinct ids, so 40 coins are added twice and give 80. Fish
        // loses 5 twice from zero and still reads 0, so a count does not drop below zero.
        Assert.Equal(("80", "0"), (wallet["coin_count"]!.GetValue<string>(), wallet["fish_count"]!.GetValue<string>()));
    }

    [Fact]
    public async Task TheStateIsKeptInTheDatabaseFileAcrossARestart()
    {
        await using var s = await Running.Start();
        string t = await s.Register("anna");
        await s.Send("POST", $"/api/currency/diff/null/{t}", """{"coin_count":"25"}""", "req-keep-0001");
        await s.Restart();

        Assert.Equal("25", (await s.Send("GET", $"/api/currency/null/{t}")).Body!["coin_count"]!.GetValue<string>());
        // The request id is remembered too.
        await s.Send("POST", $"/api/currency/diff/null/{t}", """{"coin_count":"25"}""", "req-keep-0001");
        // A forgotten request id would make this 50.
        Assert.Equal("25", (await s.Send("GET", $"/api/currency/null/{t}")).Body!["coin_count"]!.GetValue<string>());
        // The account survives as well: its login is still taken, the right password is accepted
        // and a wrong one is refused.
        Assert.Equal(HttpStatusCode.Conflict, (await s.Send("POST", "/api/register", """{"type":"lp","params":{"login":"anna","password":"password-anna"}}""")).Status);
        Assert.Equal(HttpStatusCode.OK, (await s.Send("POST", "/api/login", """{"type":"lp","params":{"login":"anna","password":"password-anna"}}""")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.Send("POST", "/api/login", """{"type":"lp","params":{"login":"anna","password":"wrong-password"}}""")).Status);
    }

    /// <summary>
    /// UUID and TOKEN in the paths are placeholders that the test body fills in. A new route that
    /// takes a user's token needs a row here to be covered.
    /// </summary>
    [Theory]
    [InlineData("GET", "/api/profile/TOKEN")]
    [InlineData("GET", "/api/user/details/TOKEN")]
    [InlineData("GET", "/api/currency/null/TOKEN")]
    [InlineData("GET", "/api/stats/TOKEN")]
    [InlineData("GET", "/api/user/cats/TOKEN")]
    [InlineData("GET", "/api/gifts/vk/TOKEN")]
    [InlineData("GET", "/api/stats/friends/milk_new_york/TOKEN")]
    [InlineData("GET", "/api/challenges/position/UUID/TOKEN")]
    [InlineData("GET", "/api/challenges/participate/UUID/TOKEN")]
    [InlineData("POST", "/api/device/TOKEN")]
    public async Task EveryRouteThatNamesAUserRefusesAnUnknownOrMalformedToken(string method, string path)
    {
        await using var s = await Running.Start();
        // A real challenge id makes sure that the token, not an unknown challenge, causes the
        // refusal.
        string uuid = (await s.Send("GET", "/api/challenges/current")).Body!["uuid"]!.GetValue<string>();
        // A well-formed token that nobody owns gives Unauthorized, while one with a forbidden
        // character gives BadRequest. The slash is written as %2F so that it stays inside one path
        // segment.
        foreach (var (token, expected) in new[] { ("unknown-token", HttpStatusCode.Unauthorized), ("a%2Fb", HttpStatusCode.BadRequest), ("a.b", HttpStatusCode.BadRequest) })
        {
            var (status, body) = await s.Send(method, path.Replace("UUID", uuid).Replace("TOKEN", token));
            Assert.Equal(expected, status);
            // The refusal must carry a JSON body, and that body must not repeat the token.
            Assert.DoesNotContain(token, body!.ToJsonString());
        }
    }

    [Fact]
    public async Task AChallengeTakesScoresFromParticipantsWithTheirCatsAndPaysOnceWhenEnded()
    {
        await using var s = await Running.Start();
        string t = await s.Register("anna");
        string uuid = (await s.Send("GET", "/api/challenges/current")).Body!["uuid"]!.GetValue<string>();
        // Numbers travel as strings: Score(1500, 1) gives {"score":"1500","cat":"1"}.
        string Score(int score, int cat) => $$"""{"score":"{{score}}","cat":"{{cat}}"}""";

        // Participation is checked before cat ownership: the user lacks both here, and the answer
        // names only the first. After joining, the same score is refused for the cat.
        Assert.Equal("You are not a participant", (await s.Send("POST", $"/api/challenges/{uuid}/{t}", Score(1500, 1))).Body!["error"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.Created, (await s.Send("GET", $"/api/challenges/participate/{uuid}/{t}")).Status);
        var again = await s.Send("GET", $"/api/challenges/participate/{uuid}/{t}");
        Assert.Equal((HttpStatusCode.Conflict, "You are already a participant"), (again.Status, again.Body!["error"]!.GetValue<string>()));
        Assert.Equal("You don't have this cat", (await s.Send("POST", $"/api/challenges/{uuid}/{t}", Score(1500, 1))).Body!["error"]!.GetValue<string>());
        // Getting a cat takes two steps: the POST issues a token and the GET redeems it.
        string catToken = (await s.Send("POST", $"/api/cats/request/1/{t}", "{}")).Body!["token"]!.GetValue<string>();
        await s.Send("GET", $"/api/cats/request/{catToken}/{t}");
        Assert.True((await s.Send("POST", $"/api/challenges/{uuid}/{t}", Score(1500, 1))).Body!["success"]!.GetValue<bool>());
        await s.Send("POST", $"/api/challenges/{uuid}/{t}", Score(900, 1));
        // The later, lower score of 900 does not replace 1500.
        Assert.Equal("1500", (await s.Send("GET", $"/api/challenges/position/{uuid}/top")).Body![0]!["score"]!.GetValue<string>());
        // The reward is refused while the challenge is still running.
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Send("GET", $"/api/challenges/reward/{uuid}/{t}")).Status);

        // Moves the server's clock eight days ahead, 691200 seconds, which is past the end of the
        // challenge.
        s.Now += 8 * 86400;
        Assert.Equal(2, (await s.Send("GET", $"/api/challenges/{uuid}/status")).Body!["code"]!.GetValue<int>());
        Assert.Equal("Challenge ended", (await s.Send("POST", $"/api/challenges/{uuid}/{t}", Score(2000, 1))).Body!["error"]!.GetValue<string>());
        var reward = await s.Send("GET", $"/api/challenges/reward/{uuid}/{t}");
        // The only participant receives cat 2 and 500 coins.
        Assert.Equal(("2", "500"), (reward.Body![0]!["CatId"]!.GetValue<string>(), reward.Body[0]!["rewards"]!["coins"]!.GetValue<string>()));
        Assert.Equal(HttpStatusCode.Conflict, (await s.Send("GET", $"/api/challenges/reward/{uuid}/{t}")).Status);
        // Reviewing still returns the same reward after a second claim has met Conflict.
        Assert.Equal(reward.Body.ToJsonString(), (await s.Send("GET", $"/api/challenges/reward/review/{uuid}/{t}")).Body!.ToJsonString());
    }

    /// <summary>
    /// The rows cover a wrong content type, a number where a string is expected, a value beyond the
    /// 32-bit range, text that is no number, and JSON cut short.
    /// </summary>
    [Theory]
    [InlineData("text/plain", """{"coin_count":"1"}""")]
    [InlineData("application/json", """{"coin_count":1}""")]
    [InlineData("application/json", """{"coin_count":"99999999999"}""")]
    [InlineData("application/json", """{"coin_count":"ten"}""")]
    [InlineData("application/json", """{"coin_count":""")]
    public async Task AMalformedDifferenceChangesNothing(string contentType, string body)
    {
        await using var s = await Running.Start();
        string t = await s.Register("anna");
        // Built by hand because Send labels each body as application/json, and the content type is
        // one of the things varied here.
        using var request = new HttpRequestMessage(HttpMethod.Post, $"{s.Host.BaseAddress}/api/currency/diff/null/{t}") { Content = new StringContent(body, Encoding.UTF8, contentType) };
        using var response = await s.Http.SendAsync(request, TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("0", (await s.Send("GET", $"/api/currency/null/{t}")).Body!["coin_count"]!.GetValue<string>());
    }
}

public class CatPictureTests
{
    [Fact]
    public async Task ACatPreviewIsAPngAndABadIdIsRefused()
    {
        await using var s = await Running.Start();
        // Fetched as raw bytes, since Send would read the picture as text and drop it. The call
        // throws on an error status, so success needs no assertion of its own.
        var bytes = await s.Http.GetByteArrayAsync(s.Host.BaseAddress + "/api/cats/preview/2", TestContext.Current.CancellationToken);
        // Each PNG file starts with byte 0x89 followed by the letters PNG.
        Assert.Equal([0x89, 0x50, 0x4E, 0x47], bytes[..4]);
        Assert.Equal(HttpStatusCode.BadRequest, (await s.Send("GET", "/api/cats/preview/x1")).Status);
    }
}
