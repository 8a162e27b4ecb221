/*
 * Tests the developer components by stepping a headless host frame by frame and looking at their
 * public fields, the log and Preferences. The request tester talks to a real loopback socket
 * served by OneServer on a background task, so its tests use Until, which alternates frames with
 * short waits. The last two tests start the whole game in a StartupWorld, one to follow the reset
 * scene through its wipe and restart, the other to show what is absent from a player's build.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Net;
using Orrinet.Game.Core;
using Orrinet.Game.DevTools;
using Orrinet.Game.Scenes;
using Orrinet.Game.Tests.Core;
using Orrinet.Game.Tests.Startup;

namespace Orrinet.Game.Tests.DevTools;

/// <summary>The debug buttons, the request tester, the reset scene, and that a player's build has none of the developer screens.</summary>
public class DebugScreenTests
{
    [Fact]
    public void Rich_twice_adds_two_hundred_of_four_currencies_and_no_boosters()
    {
        using var p = new ProfileFixture();
        // Balances are compared with what they were before, so the test does not depend on what a
        // new profile starts with. Two presses add 200, which is 100 a press, and the bomb count
        // stands for the boosters that must not change.
        var before = (CurrencyOperations.CoinCount, CurrencyOperations.EnergyCount, CurrencyOperations.FishCount, CurrencyOperations.CookieCount, CurrencyOperations.BombCount);
        var f = new GameObject("debug").AddComponent<TestFunctions>();
        f.Rich();
        f.Rich();
        Assert.Equal((before.CoinCount + 200, before.EnergyCount + 200, before.FishCount + 200, before.CookieCount + 200, before.BombCount),
            (CurrencyOperations.CoinCount, CurrencyOperations.EnergyCount, CurrencyOperations.FishCount, CurrencyOperations.CookieCount, CurrencyOperations.BombCount));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_debug_content_shows_only_with_level_verification(bool verification)
    {
        // The verification flag goes in through the fixture's configure callback, and content is
        // assigned before the first frame, because the component switches it during Step.
        using var p = new ProfileFixture(configure: s => s._levelVerification = verification);
        var d = new GameObject("debug").AddComponent<DebugElements>();
        d.content = new GameObject("content");
        p.Host.Step();
        Assert.Equal(verification, d.content.ActiveSelf);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds or ten seconds of real time have passed.</summary>
    private static async Task<bool> Until(ProfileFixture p, Func<bool> done)
    {
        // The limit is wall-clock time, not host time, since the awaited answer comes over a real
        // socket.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            // Running out of time gives false instead of an exception, so the caller can fail with
            // its own message, such as the status text or the log.
            if (DateTime.UtcNow > deadline) return false;
            // The frame lets the host act on what has arrived, and the delay gives the socket work
            // time to go on. If the condition already holds on entry, no frame is run.
            p.Host.Step();
            await Task.Delay(2);
        }
        return true;
    }

    /// <summary>A one-shot HTTP server on 127.0.0.1 answering every request with a status and a body.</summary>
    private sealed class OneServer : IDisposable
    {
        /// <summary>
        /// Port 0 makes the system pick a free port, so servers of different tests do not collide.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);

        public OneServer(int status, string body)
        {
            // The listener has to be started before Address is built, because the real port is
            // known only from then on.
            listener.Start();
            Address = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/api/x";
            _ = Task.Run(async () =>
            {
                // Connections are served one after another until Dispose stops the listener. That
                // makes the pending accept throw, which is the normal end of this loop, and the
                // catch below absorbs it.
                try
                {
                    while (true)
                    {
                        using var client = await listener.AcceptTcpClientAsync();
                        var stream = client.GetStream();
                        var buffer = new byte[4096];
                        // The request is read but not parsed, so its method, path and headers have
                        // no influence on the answer.
                        _ = await stream.ReadAsync(buffer);
                        // A 304 carries no body.
                        var bytes = status == 304 ? [] : Encoding.UTF8.GetBytes(body);
                        // Content-Length counts the encoded bytes, not characters: the body
                        // {"a":[1,2]} gives 11. "Connection: close" matches the client being
                        // disposed after a single reply.
                        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
                        await stream.WriteAsync(head);
                        await stream.WriteAsync(bytes);
                    }
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException) { }
            });
        }

        public string Address { get; }

        public void Dispose() => listener.Stop();
    }

    /// <summary>
    /// The server sends the same body in all cases, and only the 304 reply leaves it out. In the
    /// parsed form the numbers 1 and 2 come out as quoted strings, so the expected text has "1" and
    /// "2".
    /// </summary>
    [Theory]
    [InlineData(200, false, "{\"a\":[1,2]}")]
    [InlineData(304, false, "")]
    [InlineData(200, true, "{\n  \"a\": [\n    \"1\",\n    \"2\"\n  ]\n}")]
    public async Task The_request_tester_shows_an_answer_of_200_or_304_as_text_or_as_indented_json(int status, bool parse, string shown)
    {
        using var p = new ProfileFixture();
        using var server = new OneServer(status, "{\"a\":[1,2]}");
        var t = new GameObject("tester").AddComponent<ReqTestLogic>();
        t.inputField = server.Address;
        if (parse) t.MakeRequestAndParse();
        else t.MakeRequest();
        // Any status that no longer starts with "Waiting" ends the wait, and the next line then
        // demands an empty one, which is how success shows.
        Assert.True(await Until(p, () => !t.status.StartsWith("Waiting", StringComparison.Ordinal)), t.status);
        Assert.Equal("", t.status);
        // Line ends are brought to the platform's own on both sides, so the comparison does not
        // depend on where the test runs.
        Assert.Equal(shown.Replace("\n", Environment.NewLine, StringComparison.Ordinal), t.outputText.Replace("\r\n", Environment.NewLine, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_request_tester_logs_a_refusal_and_sends_nothing_for_an_address_that_is_not_a_web_address()
    {
        using var p = new ProfileFixture();
        using var log = new LogCapture();
        using var server = new OneServer(500, "nope");
        var t = new GameObject("tester").AddComponent<ReqTestLogic>();
        // A marker text: it must survive the refused request, which shows that an error reply does
        // not overwrite the last output.
        t.outputText = "kept";
        t.inputField = server.Address;
        t.MakeRequest();
        // The end of the request is recognised by its log line, and on a timeout all captured
        // lines become the failure message.
        Assert.True(await Until(p, () => log.Lines.Any(l => l.Level == LogLevel.Error && l.Text.StartsWith("HTTP request error: http://127.0.0.1:", StringComparison.Ordinal))), string.Join("\n", log.Lines.Select(l => l.Text)));
        Assert.Equal("kept", t.outputText);

        // Other schemes, free text and an empty field are all refused. The status is checked with
        // no frame in between, so the refusal must happen within MakeRequest itself.
        foreach (string bad in new[] { "file:///etc/passwd", "ftp://127.0.0.1/x", "not an address", "" })
        {
            t.inputField = bad;
            t.MakeRequest();
            Assert.StartsWith("Not a web address", t.status, StringComparison.Ordinal);
        }
        t.Cleane();
        Assert.Equal("", t.outputText);
    }

    [Fact]
    public void The_reset_scene_wipes_the_player_and_starts_again_at_the_first_screen()
    {
        using var w = new StartupWorld();
        // The reset scene is not registered in a normal start, so the test adds it under its own
        // index before launching.
        SceneManager.Register(SceneList.Reset, SceneList.IndexOf(SceneList.Reset), DevScenes.BuildReset);
        w.InstallContent();
        w.Launch();
        // From here to the progress report, traces are left in each store the wipe is checked
        // against: currency, fatcat results, opened cats, the cookie record and level progress.
        CurrencyOperations.AddCoin(500);
        Managers.settings!.Set();
        FatCatResults.AddResult("ch-1", "3", 120);
        Orrinet.Game.Content.DLCCatlist.AddOpenedCat("cat_extra");
        Preferences.SetString("cookie", """{"name":"cookie","progress":[]}""");
        ProgressController.instance!.ReportGamepackProgress("milk_new_york", "level_01", 1, 100, 3);
        int coins = CurrencyOperations.CoinCount;
        Assert.True(w.StepUntilScene(SceneList.WorldMap, 10f) || w.Scene == SceneList.SplashScreen);

        SceneManager.LoadScene(SceneList.Reset);
        Assert.True(w.StepUntilScene(SceneList.Reset, 5f));
        // After 0.9 seconds in the reset scene the data must still be there, so the wipe comes
        // later than that. This also proves that cat_extra had really been stored before its
        // absence is checked.
        w.Host.StepSeconds(0.9f);
        Assert.Contains("cat_extra", Preferences.GetString("cats"), StringComparison.Ordinal);
        Assert.True(w.StepUntilScene(SceneList.FirstScreen, 5f));

        Assert.DoesNotContain("cat_extra", Preferences.GetString("cats"), StringComparison.Ordinal);
        Assert.False(Preferences.HasKey("cookie"));
        Assert.Equal("[]", Preferences.GetString("fatcat results"));
        // The progress may still list the level by name, so that exact name pair is cut out first.
        // Any level_01 left before a closing quote would be a remnant of the reported result.
        Assert.DoesNotContain("level_01\"", Preferences.GetString(ProgressController.PreferenceKey).Replace("\"name\":\"level_01\"", "", StringComparison.Ordinal), StringComparison.Ordinal);
        Assert.NotEqual(coins, JSONNode.Parse(Preferences.GetString(SettingsController.PreferenceKey))!["currency"]["coin_count"].AsInt);
        // Content is kept, so the restarted app does not download it again.
        Assert.True(Preferences.HasKey("resource_milk"));
        Assert.True(w.StepUntilScene(SceneList.Start, 5f));
    }

    [Fact]
    public void A_players_build_has_no_developer_screen_no_reset_scene_and_no_way_to_them()
    {
        using var w = new StartupWorld();
        // The rest of the test has meaning only with developer tools off, so this is checked
        // first.
        Assert.False(DeveloperTools.Enabled);
        Assert.All(DevScenes.Names, n => Assert.False(SceneManager.Exists(n), n));
        Assert.False(SceneManager.Exists(SceneList.Reset));
        w.InstallContent();
        w.Launch();
        Assert.True(w.StepUntilScene(SceneList.WorldMap, 10f));
        w.Host.Step(2);
        // Searches every root object with its descendants, after two more frames in the world map,
        // so an object nested under another one would be found as well.
        Assert.DoesNotContain(w.Host.Runtime.RootObjects.SelectMany(r => r.GetComponentsInChildren<Transform>()), t => t.GameObject.Name == "Developer Tools");
        // The assembly holds the tools' logic for its tests, but no scene of it is registered and no scene builder is reachable by name.
        Assert.Null(Type.GetType("Orrinet.Game.DevTools.DeveloperScreen, Orrinet.Game")?.GetField("SceneName")?.GetValue(null) is string s && SceneManager.Exists(s) ? s : null);
    }
}
