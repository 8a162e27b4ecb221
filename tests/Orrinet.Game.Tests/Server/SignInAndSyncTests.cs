using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;
using Orrinet.Game.Server;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Server;

public class SignInAndSyncTests
{
    private sealed class FakePlatform : ILoginPlatform
    {
        public bool SignedIn;
        public int SignOuts;
        public string? UserToken = "server-token-1";

        public bool IsSignedIn() => SignedIn;
        public void SignOut() => SignOuts++;
        public void GetSocialAccessToken(Action<bool, string> callback) => callback(false, "access");

        public void GetUserToken(string accessToken, Action<bool, string, bool> callback)
        {
            SignedIn = UserToken != null;
            callback(UserToken == null, UserToken ?? "", true);
        }

        public void GetFriendsList(Action<bool, string> callback) { }
    }

    private static LoginManager Login(ProfileFixture f, bool debug = false, bool fresh = false)
    {
        var login = new GameObject("login").AddComponent<LoginManager>();
        login.useDebugAccount = debug;
        login.useNewAccount = fresh;
        login.Init();
        Managers.login = login;
        return login;
    }

    [Theory]
    [InlineData(true, true, true, SocialPlatform.OK, LoginPlatformKind.VkDebug)]
    [InlineData(true, false, false, SocialPlatform.OK, LoginPlatformKind.OkMobile)] // the debug account needs a developer build
    [InlineData(false, false, true, SocialPlatform.VK, LoginPlatformKind.LpNew)]
    [InlineData(false, false, false, SocialPlatform.VK, LoginPlatformKind.VkMobile)]
    [InlineData(false, false, false, SocialPlatform.OK, LoginPlatformKind.OkMobile)]
    [InlineData(false, false, false, SocialPlatform.FB, LoginPlatformKind.None)]     // an unknown network signs nobody in
    [InlineData(true, false, false, SocialPlatform.FB, LoginPlatformKind.None)]
    public void ThePlatformIsChosenByTheSwitchesAndTheNetwork(bool debug, bool developer, bool fresh, SocialPlatform network, LoginPlatformKind kind)
    {
        using var f = new ProfileFixture(configure: s => { s._socialPlatform = network; s._developerBuild = developer; });
        var login = Login(f, debug, fresh);
        Assert.Equal(kind, login.PlatformKind);
        Assert.Equal(kind switch
        {
            LoginPlatformKind.VkDebug => typeof(LoginPlatformVkDebug),
            LoginPlatformKind.LpNew => typeof(LoginPlatformLpNew),
            LoginPlatformKind.VkMobile => typeof(LoginPlatformVkMobile),
            LoginPlatformKind.OkMobile => typeof(LoginPlatformOkMobile),
            _ => typeof(LoginPlatformSignedOut),
        }, login.Platform!.GetType());
    }

    [Fact]
    public void SignedInNeedsThePlatformAndAStoredToken()
    {
        using var f = new ProfileFixture();
        var platform = new FakePlatform { SignedIn = true };
        LoginManager.platformFactory = _ => platform;
        var login = Login(f);
        Assert.False(login.IsSignedIn);
        f.Settings.uToken = "t";
        Assert.True(login.IsSignedIn);

        login.SignOut();
        Assert.False(login.IsSignedIn);
        Assert.Equal(1, platform.SignOuts);
        var disk = JSONNode.Parse(new PreferenceStore(f.Dir).GetString("settings"))!;
        Assert.Equal(("null", "null"), (disk["not sync"]["uToken"].Value, disk["not sync"]["uToken temporary"].Value));
    }

    [Fact]
    public void ASignInRunsInTheLoginSceneAndFailsWithTheSignedOutPlatform()
    {
        using var f = new ProfileFixture();
        SceneManager.Register("login", 4, _ => { });
        LoginManager.platformFactory = k => new LoginPlatformSignedOut(k);
        var login = Login(f);
        login.blockScreen = new GameObject("block");
        EngineObject.SurviveSceneLoads(login);
        EngineObject.SurviveSceneLoads(login.blockScreen);
        int failures = 0;
        login.userFailedAuthorisation.Subscribe(this, () => failures++);

        login.SignIn();
        login.SignIn();
        Assert.True(login.IsBusy);
        Assert.True(login.blockScreen.ActiveSelf);
        f.Host.StepSeconds(0.5f);

        Assert.Equal("login", SceneManager.ActiveScene.Name);
        Assert.Equal(2, f.LogLines.Count(l => l.Text == "Login"));
        Assert.Equal(1, failures);
        Assert.False(login.IsBusy);
        Assert.False(login.blockScreen.ActiveSelf);
        Assert.False(login.IsSignedIn);
    }

    [Fact]
    public void ACompleteSignInStoresTheTokenAndPassesTheDownloadFlagOn()
    {
        using var f = new ProfileFixture();
        LoginManager.platformFactory = _ => new FakePlatform();
        var login = Login(f);
        bool? passed = null;
        login.userPassedAuthorisation.Subscribe(this, d => passed = d);
        bool tokenDuringPull = false;
        string tokenSent = "";
        var server = new GameObject("server").AddComponent<ServerConnection>();
        server.transport = new FakeTransport
        {
            AutoAnswer = r =>
            {
                tokenDuringPull |= login.IsSignedIn;
                tokenSent = r.Url;
                return r.Url switch
                {
                    var u when u.Contains("/api/profile/") => new(200, """{"id":"5"}"""),
                    var u when u.Contains("/api/user/details/") => new(200, """{"first_cat":"cat_saddy", "type":"regular", "other":{}}"""),
                    var u when u.Contains("/api/currency/") => new(200, """{"bomb_count":"0", "teleport_count":"0", "ufo_count":"0", "hammer_count":"0", "coin_count":"7", "fish_count":"0", "energy_count":"0", "cookie_count":"0"}"""),
                    _ => new(200, "[]"),
                };
            },
        };
        Managers.serverConnection = server;
        login.syncProfile = new GameObject("pull").AddComponent<SyncProfile>();

        login.StartLogin();

        Assert.False(tokenDuringPull);
        Assert.EndsWith("/server-token-1", tokenSent, StringComparison.Ordinal);
        Assert.Equal(false, passed);
        Assert.Equal(7, CurrencyOperations.CoinCount);
        Assert.Equal(("server-token-1", "null"), (f.Settings.uToken, f.Settings.uTokenTemporary));
        Assert.True(login.IsSignedIn);
    }

    [Fact]
    public void TheStartUpPullOfflineGivesUpAfterItsAttemptsAndCallsBackOnce()
    {
        using var f = new ProfileFixture();
        var server = new GameObject("server").AddComponent<ServerConnection>();
        server.Init();
        Managers.serverConnection = server;
        var pull = new GameObject("pull").AddComponent<SyncProfileGetProgress>();
        string doc = f.Doc.ToString();
        var answers = new List<bool>();

        pull.GetProgress(answers.Add);
        f.Host.Step(10);

        Assert.Equal([true], answers);
        Assert.Equal(5, pull.attempts);
        Assert.Equal(doc, f.Doc.ToString());

        // Every pull has its own allowance: a later one in the same run tries five times again.
        pull.GetProgress(answers.Add);
        f.Host.Step();
        Assert.Equal([true], answers);
        f.Host.Step(10);
        Assert.Equal([true, true], answers);
        Assert.Equal(5, pull.attempts);
    }

    [Fact]
    public void ACompletedPullTakesTheServersValuesButKeepsLocalProgressOverAnEmptyOne()
    {
        using var f = new ProfileFixture();
        var transport = new FakeTransport
        {
            AutoAnswer = r => r.Url switch
            {
                var u when u.Contains("/api/user/details/") => new(200, """{"type":"premium", "other":{"no ads":"true"}}"""),
                var u when u.Contains("/api/user/cats/") => new(200, """[{"id":"3", "uuid":"cat_felix"}]"""),
                var u when u.Contains("/api/currency/") => new(200, """{"bomb_count":"0", "teleport_count":"0", "ufo_count":"0", "hammer_count":"0", "coin_count":"300", "fish_count":"1", "energy_count":"0", "cookie_count":"0"}"""),
                _ => new(200, "[]"),
            },
        };
        var server = new GameObject("server").AddComponent<ServerConnection>();
        server.transport = transport;
        Managers.serverConnection = server;
        CurrencyOperations.AddCoin(150);

        bool? result = null;
        new GameObject("pull").AddComponent<SyncProfileGetProgress>().GetProgress(r => result = r);

        Assert.Equal(true, result);
        Assert.Equal(300, CurrencyOperations.CoinCount);
        Assert.Equal(ProfileType.premium, f.Settings.ProfileType);
        Assert.Contains("cat_felix", f.OpenedCats);
        Assert.True(f.Progress.IsMapOpened("milk_new_york"));

        var push = new GameObject("push").AddComponent<SyncProfileSendProgress>();
        push.SetCurrentCurrency(f.Doc["currency"]);
        Assert.Equal("300", push._currency_last!["coin_count"].Value);
    }

    [Fact]
    public void ThePushStartsOnlyWithServerSupport()
    {
        using var f = new ProfileFixture();
        var push = new GameObject("push").AddComponent<SyncProfileSendProgress>();
        push.Init();
        Assert.False(push.IsInvoking());
        f.Settings.DisableBackendSupport = false;
        push.Init();
        Assert.True(push.IsInvoking(nameof(SyncProfileSendProgress.SendProgress)));
        Assert.True(push.IsInvoking(nameof(SyncProfileSendProgress.SendChallengeResults)));
    }

    [Fact]
    public void TheCurrencyCopyHoldsTheEightCountersInTheServersOrder()
    {
        var copy = SyncProfileSendProgress.CurrencyCopy(JSONNode.Parse("""{"coin_count":"5", "extra":"1", "ufo_count":"x"}"""));
        Assert.Equal("""{"bomb_count":"0", "teleport_count":"0", "ufo_count":"0", "hammer_count":"0", "coin_count":"5", "fish_count":"0", "energy_count":"0", "cookie_count":"0"}""", copy.ToString());
        var diff = SyncProfileSendProgress.CalcCurrencyDiff(JSONNode.Parse("""{"bomb_count":"3"}"""), JSONNode.Parse("""{"bomb_count":"8", "coin_count":"2"}"""));
        Assert.Equal(("-5", "-2"), (diff["bomb_count"].Value, diff["coin_count"].Value));
        Assert.False(SyncProfileSendProgress.IsCurrencyFiffEmpty(diff));
        Assert.True(SyncProfileSendProgress.IsCurrencyFiffEmpty(copy["nothing"]));
        Assert.Equal("0", SyncProfileSendProgress.CalcCurrencySumm(JSONNode.Parse("""{"bomb_count":"3"}"""), diff)["bomb_count"].Value);
    }

    [Fact]
    public void TheCurrencyPushSendsTheDifferenceAndKeepsWhatChangedMeanwhile()
    {
        using var f = new ProfileFixture();
        var transport = new FakeTransport();
        var server = new GameObject("server").AddComponent<ServerConnection>();
        server.transport = transport;
        Managers.serverConnection = server;
        var push = new GameObject("push").AddComponent<SyncProfileSendProgress>();

        // No baseline yet: nothing is sent and the flag stays.
        push.SendCurrency();
        Assert.Empty(transport.Sent);
        Assert.Equal("true", f.Changes["currency changed"].Value);

        push.SetCurrentCurrency(f.Doc["currency"]);
        push.SendCurrency();
        Assert.Empty(transport.Sent);
        Assert.Equal("false", f.Changes["currency changed"].Value);

        CurrencyOperations.SpendCoin(20);
        push.SendCurrency();
        var sent = JSONNode.Parse(System.Text.Encoding.UTF8.GetString(transport.Sent[0].Body!))!;
        Assert.Equal(("-20", "0"), (sent["coin_count"].Value, sent["bomb_count"].Value));
        Assert.Equal(TimeSpan.FromSeconds(5), transport.Sent[0].RequestTimeout);

        // While the difference is out the player earns 5 coins and spends 5 bombs.
        CurrencyOperations.AddCoin(5);
        CurrencyOperations.SpendBomb(5);
        push.SendCurrency();
        Assert.True(f.Logged("Try sending currency, but prev request not finished"));
        int refreshed = 0;
        CurrencyOperations.ChangeCoinsCountEventHandler.Subscribe(this, () => refreshed++);

        transport.Answer(200, """{"currency":{"bomb_count":"3", "teleport_count":"0", "ufo_count":"0", "hammer_count":"0", "coin_count":"80", "fish_count":"0", "energy_count":"0", "cookie_count":"0"}}""");

        Assert.Equal(85, CurrencyOperations.CoinCount);
        Assert.Equal(0, CurrencyOperations.BombCount);
        Assert.Equal("80", push._currency_last!["coin_count"].Value);
        // What changed while the difference was out is still to be sent.
        Assert.Equal("true", f.Changes["currency changed"].Value);
        Assert.Equal(1, refreshed);
        Assert.False(push.IsSendingCurrency);
    }
}
