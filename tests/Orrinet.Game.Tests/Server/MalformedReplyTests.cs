/*
 * Feeds broken, late and missing answers to the currency push and the start-up pull and checks
 * that the device keeps its own values. One table of named faults serves both theories: the push
 * runs through all of it, the pull through chosen pairs of route and fault. Both start from a
 * signed-in world with 250 coins and short time-outs, take a snapshot of the profile as text, run
 * the operation to its end and compare. They also search the log for the line the client writes
 * when an answer handler throws.
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;
using Orrinet.Game.Server;
using Orrinet.Game.Tests.Core;
using Orrinet.GameServer;

namespace Orrinet.Game.Tests.Server;

/// <summary>
/// Garbled answers from the real server to the currency push and the start-up pull: none throws past the
/// client, none clears a change flag, none changes the wallet.
/// </summary>
public class MalformedReplyTests
{
    /// <summary>
    /// Seven counters with valid values; Wallet adds coin_count as the eighth, so in a wallet built
    /// here only the coins can be wrong.
    /// </summary>
    private const string Eight = """ "bomb_count":"1","teleport_count":"1","ufo_count":"1","hammer_count":"1","fish_count":"1","energy_count":"1","cookie_count":"1" """;

    /// <summary>
    /// The coin value goes in as raw JSON, so the caller decides its type: Wallet("true") gives a
    /// flag, Wallet("\"-5\"") the text "-5".
    /// </summary>
    private static string Wallet(string coin) => $$"""{{{Eight}},"coin_count":{{coin}}}""";

    /// <summary>
    /// Answers with 200 by intent: the status looks fine, and only a check of the body can turn the
    /// answer down.
    /// </summary>
    private static Fault Ok(string body, string type = "application/json") => Fault.Answer(200, body, type);

    /// <summary>
    /// The theories pass the key and look the fault up here, so a failing case shows under its
    /// name. The numbers sit just past a limit: 2147483648 is one more than an int holds, and 1e400
    /// is beyond a double. The oversized body is over 5 MB, since 5 &lt;&lt; 20 is 5,242,880
    /// characters.
    /// </summary>
    private static readonly Dictionary<string, Fault> Faults = new()
    {
        ["not JSON"] = Ok("this is not json"),
        ["truncated object"] = Ok("""{"currency":{"coin_count":"1"""),
        ["truncated array"] = Ok("""[{"id":1,"""),
        ["currency as text"] = Ok("""{"currency":"lots"}"""),
        ["currency as array"] = Ok("""{"currency":[1,2,3]}"""),
        ["counter as object"] = Ok($$"""{"currency":{{Wallet("""{"v":1}""")}}}"""),
        ["counter as flag"] = Ok($$"""{"currency":{{Wallet("true")}}}"""),
        ["counter as null"] = Ok($$"""{"currency":{{Wallet("null")}}}"""),
        ["no members"] = Ok("{}"),
        ["counters missing"] = Ok("""{"currency":{"coin_count":"5"}}"""),
        ["huge number"] = Ok($$"""{"currency":{{Wallet("\"99999999999999999999\"")}}}"""),
        ["huge exponent"] = Ok($$"""{"currency":{{Wallet("1e400")}}}"""),
        ["above the largest int"] = Ok($$"""{"currency":{{Wallet("\"2147483648\"")}}}"""),
        ["negative currency"] = Ok($$"""{"currency":{{Wallet("\"-5\"")}}}"""),
        ["fraction"] = Ok($$"""{"currency":{{Wallet("\"2.5\"")}}}"""),
        ["deep nesting"] = Ok(new string('[', 5000) + new string(']', 5000)),
        ["HTML page with 200"] = Ok("<html><body><h1>502 Bad Gateway</h1></body></html>", "text/html"),
        ["HTML page with 502"] = Fault.Answer(502, "<html><body><h1>502 Bad Gateway</h1></body></html>", "text/html"),
        ["empty 200"] = Ok(""),
        ["JSON null"] = Ok("null"),
        ["blank"] = Ok("   \n  "),
        ["a number"] = Ok("42"),
        ["an empty array"] = Ok("[]"),
        ["an error member"] = Ok("""{"error":"boom"}"""),
        ["server error 500"] = Fault.Answer(500, """{"currency":{}}"""),
        ["byte order mark and garbage"] = Ok("\uFEFF{oops"),
        ["duplicate member"] = Ok($$"""{"currency":{{Wallet("\"5\"")}},"currency":"x"}"""),
        ["oversized body"] = Ok("{\"pad\":\"" + new string('x', 5 << 20) + "\"}"),
        ["reply after the time-out"] = new Fault { Delay = ServerWorld.PastTimeout, Status = 200, Body = $$"""{"currency":{{Wallet("\"9\"")}}}""" },
        ["dropped connection"] = new Fault { Drop = true },
    };

    public static TheoryData<string> PushCases() => [.. Faults.Keys];

    /// <summary>The start-up pull, each garbled answer on one of its requests.</summary>
    public static TheoryData<string, string> PullCases() => new()
    {
        { "/api/currency/", "negative currency" },
        { "/api/currency/", "counters missing" },
        { "/api/currency/", "HTML page with 200" },
        { "/api/currency/", "reply after the time-out" },
        { "/api/user/details/", "an empty array" },
        { "/api/user/details/", "truncated object" },
        { "/api/user/details/", "a number" },
        { "/api/stats/", "no members" },
        { "/api/stats/", "deep nesting" },
        { "/api/user/cats/", "not JSON" },
        { "/api/user/cats/", "dropped connection" },
    };

    private static async Task<ServerWorld> SignedIn()
    {
        // Short time-outs, so the late replies cost seconds rather than a minute over five attempts.
        var w = await ServerWorld.Start(timeoutScale: ServerWorld.ShortTimeouts);
        await w.SignUp("anna");
        w.F.Doc["currency"]["coin_count"] = "250";
        return w;
    }

    [Theory]
    [MemberData(nameof(PushCases))]
    public async Task AGarbledAnswerToTheCurrencyPushChangesNothing(string name)
    {
        await using var w = await SignedIn();
        var push = new GameObject("push").AddComponent<SyncProfileSendProgress>();
        Managers.syncProfileSendProgress = push;
        // The baseline is recorded at 250 before the wallet goes down to 230, which leaves -20 to
        // send. The later check for 250 relies on the push holding its own copy, not the node
        // edited on the next line.
        push.SetCurrentCurrency(w.F.Doc["currency"]);
        w.F.Doc["currency"]["coin_count"] = "230";
        w.F.Changes["currency changed"] = "true";
        string local = w.F.Doc["currency"].ToString();
        using var quiet = new QuietLog();

        w.Faults.Set("/api/currency/diff/", Faults[name]);
        push.SendCurrency();
        await w.Until(() => !push.IsSendingCurrency);
        // A push makes one attempt and leaves the rest to the next push; it does not repeat by
        // itself as the pull does.
        Assert.Equal(1, w.Faults.Count("/api/currency/diff/"));

        Assert.Equal(local, w.F.Doc["currency"].ToString());
        // Flag and baseline have to survive together: the raised flag causes another push, and the
        // old baseline of 250 lets it find the same -20.
        Assert.Equal("true", w.F.Changes["currency changed"].Value);
        Assert.Equal("250", push._currency_last!["coin_count"].Value);
        // The client catches an exception from an answer handler and logs this line, so a throw
        // would not fail the test by itself.
        Assert.DoesNotContain(w.F.LogLines, l => l.Text.Contains("Server answer handler failed", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(PullCases))]
    public async Task AGarbledAnswerToTheStartUpPullKeepsTheDevicesValues(string route, string name)
    {
        await using var w = await SignedIn();
        w.F.Changes["milk changed"] = "true";
        // The snapshots are taken after the flag is raised, so comparing the whole profile later
        // also covers the change flags and not only the wallet.
        string doc = w.F.Doc.ToString(), progress = w.F.Progress.GetProgress().ToString();
        using var quiet = new QuietLog();

        w.Faults.Set(route, Faults[name], "GET");
        var answers = new List<bool>();
        var pull = new GameObject("pull").AddComponent<SyncProfileGetProgress>();
        pull.GetProgress(answers.Add);
        // A late answer costs a full time-out on each of the five attempts, hence the longer
        // limit.
        await w.Until(() => answers.Count > 0, 60);

        Assert.Equal([true], answers);
        // The broken route is asked five times before the pull gives up on it, and the pull still
        // reports true, once.
        Assert.Equal(5, w.Faults.Seen.Count(r => r.Method == "GET" && r.Path.StartsWith(route, StringComparison.Ordinal)));
        Assert.Equal(doc, w.F.Doc.ToString());
        Assert.Equal(progress, w.F.Progress.GetProgress().ToString());
        Assert.DoesNotContain(w.F.LogLines, l => l.Text.Contains("Server answer handler failed", StringComparison.Ordinal));
    }
}
