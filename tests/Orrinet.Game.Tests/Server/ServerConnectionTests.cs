using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;
using Orrinet.Game.Server;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Server;

public class ServerConnectionTests
{
    private static (ServerConnection Server, FakeTransport Transport) Server()
    {
        var server = new GameObject("server").AddComponent<ServerConnection>();
        var transport = new FakeTransport();
        server.transport = transport;
        SettingsController.backendHost = "https://cats.example";
        server.Init();
        Managers.serverConnection = server;
        return (server, transport);
    }

    [Theory]
    [InlineData(200, true, false)]
    [InlineData(304, true, false)]
    [InlineData(500, false, true)]
    [InlineData(404, false, true)]
    public void TheStandardRuleAcceptsOkAndNotModifiedAndLogsTheRest(int status, bool accepted, bool logged)
    {
        using var f = new ProfileFixture();
        var (server, transport) = Server();
        JSONNode? got = null;
        int calls = 0;
        server.GetSettings(n => { got = n; calls++; });

        var request = transport.Pending[0].Request;
        Assert.Equal(("GET", "https://cats.example/api/settings"), (request.Method, request.Url));
        Assert.Equal((TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10)), (request.ConnectTimeout, request.RequestTimeout));
        transport.Answer(status, """[{"name":"current_version", "value":"1"}]""");

        Assert.Equal(1, calls);
        Assert.Equal(accepted, got != null);
        Assert.Equal(logged, f.Logged("HTTP request error: https://cats.example/api/"));
    }

    // Failed requests log their address and reply; no token may come along, whatever shape it has.
    public static TheoryData<string, string, string> LeakyReplies => new()
    {
        { "access_token", """{"error":"denied","access_token":"CANARY-1"}""", "CANARY-1" },
        { "user_token", """{"user_token":"CANARY-2"}""", "CANARY-2" },
        { "bearer", "401 Unauthorized: expected Bearer CANARY-3", "CANARY-3" },
        { "token: X", "token: CANARY-4 expired", "CANARY-4" },
        { "secret", """{"secret":"CANARY-5"}""", "CANARY-5" },
        { "the user's own token echoed", "bad request for Zq9/ab+cd== at /api/user/details", "Zq9/ab+cd==" },
    };

    [Theory]
    [MemberData(nameof(LeakyReplies))]
    public void A_failed_request_logs_neither_the_token_in_its_address_nor_one_in_the_reply(string shape, string reply, string canary)
    {
        using var f = new ProfileFixture();
        var (server, transport) = Server();
        SettingsController.backendHost = "https://admin:CANARY-pw@cats.example";
        server.Init();
        f.Settings.uToken = "Zq9/ab+cd==";
        try
        {
            server.SendSimplePostRequest(server.cats_host + server.patch_details + server.uToken, null, [1]);
            Assert.EndsWith("/api/user/details/Zq9%2Fab%2Bcd%3D%3D", transport.Pending[0].Request.Url);
            transport.Answer(500, reply);
            var line = Assert.Single(f.LogLines, l => l.Text.StartsWith("HTTP request error", StringComparison.Ordinal));
            Assert.False(line.Text.Contains(canary, StringComparison.Ordinal), $"{shape}: {line.Text}");
            Assert.DoesNotContain("CANARY-pw", line.Text);
            Assert.DoesNotContain("Zq9", line.Text);
        }
        finally { Log.ForgetSecrets(); }
    }

    [Fact]
    public void AnUnfinishedRequestGivesNothingAndLogsNothing()
    {
        using var f = new ProfileFixture();
        var (server, transport) = Server();
        int calls = 0;
        server.GetSettings(n => { Assert.Null(n); calls++; });
        transport.Answer(null);
        Assert.Equal(1, calls);
        Assert.False(f.Logged("HTTP request error"));
    }

    [Fact]
    public void AnOfflineServerAnswersNothingOnTheNextFrame()
    {
        using var f = new ProfileFixture();
        var server = new GameObject("server").AddComponent<ServerConnection>();
        server.Init();
        int calls = 0;
        server.GetSettings(n => { Assert.Null(n); calls++; });
        Assert.Equal(0, calls);
        f.Host.Step();
        Assert.Equal(1, calls);
        Assert.False(f.Logged("HTTP request error"));
    }

    [Fact]
    public void ARefusedPostLogsTheAnswerAndTheStatus()
    {
        using var f = new ProfileFixture();
        var (server, transport) = Server();
        server.SendSimplePostRequest("https://cats.example/api/friends/x", null, [(byte)'{', (byte)'}']);
        Assert.Equal(ServerConnection.JsonContentType, transport.Pending[0].Request.ContentType);
        transport.Answer(404, "missing");
        Assert.True(f.Logged("HTTP request error: https://cats.example/api/friends/***\nresp: missing\ncode: 404\n"));
    }

    [Fact]
    public void TheTokenIsTheLastSegmentTemporaryBeforeTheSignInFinishesAndNeverReachesTheLog()
    {
        using var f = new ProfileFixture();
        var (server, transport) = Server();
        Assert.Equal("null", server.uToken);
        f.Settings.uTokenTemporary = "temp-81f2";
        Assert.Equal("temp-81f2", server.uToken);
        f.Settings.uToken = "user-93ac";
        Assert.Equal("user-93ac", server.uToken);

        server.GetDetails(null);
        server.GetCurrency(null);
        Assert.Equal("https://cats.example/api/user/details/user-93ac", transport.Sent[0].Url);
        Assert.Equal("https://cats.example/api/currency/null/user-93ac", transport.Sent[1].Url);
        transport.Answer(500, "");
        Assert.True(f.Logged("HTTP request error: https://cats.example/api/user/details/***"));
        Assert.DoesNotContain(f.LogLines, l => l.Text.Contains("user-93ac", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSocialFacadeFollowsTheBuildsNetwork()
    {
        using var f = new ProfileFixture(configure: s => s._socialPlatform = SocialPlatform.FB);
        SocialApiManager.ResetApi();
        var api = SocialApiManager.Api;
        Assert.Equal(typeof(SocialApi), api.GetType());
        Assert.True(api.IsLoggedIn());
        Assert.Equal(["null", "null", "null", "null"], new[] { api.GetAccessToken(), api.GetUserId(), api.GetDeviceID(), api.GetSessionKey() });
        Assert.Same(api, SocialApiManager.Api);
        Assert.True(f.Logged("SocialApiManager api is null => SocialApi"));

        f.Settings._socialPlatform = SocialPlatform.OK;
        SocialApiManager.ResetApi();
        Assert.IsType<SocialApiMobileOK>(SocialApiManager.Api);
        Assert.False(SocialApiManager.Api.IsLoggedIn());
        SocialApiManager.Api.SendRequest("1", "hi", "request", "n", "k", "0");
        Assert.True(f.Logged("OpenSuggestDialog"));
    }
}
