/*
 * Exercises sign-in from the login platform, through the social listener, to the token kept in the
 * settings. The chain tests build a LoginManager with Manager, subscribe to its passed and failed
 * events, then step the simulated host or wait on a server world until an answer arrives. The
 * platform and listener tests leave the manager out and read what reached the fake transport or
 * the listener's events. Much of the set-up sits in static fields, so it must be in place before
 * sign-in starts, and the tests that switch the desktop bridge on switch it off again in a finally
 * block.
 */
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;
using Orrinet.Game.Server;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Server;

/// <summary>The sign-in manager with the real platforms, the social listener and the desktop stand-in network.</summary>
public class SignInChainTests
{
    /// <summary>
    /// Counts the requests for an access token and keeps the callback without calling it, so the
    /// test decides when, or whether, the platform answers. GetUserToken answers at once with
    /// "late-token": if a late access token were accepted, the sign-in could run on to a result the
    /// test would notice.
    /// </summary>
    private sealed class SilentPlatform : ILoginPlatform
    {
        /// <summary>
        /// Holds the callback of the latest request; null until the platform has been asked.
        /// </summary>
        public Action<bool, string>? Pending;
        public int Asked;
        public bool IsSignedIn() => true;
        public void SignOut() { }
        public void GetSocialAccessToken(Action<bool, string> callback) { Asked++; Pending = callback; }
        public void GetUserToken(string accessToken, Action<bool, string, bool> callback) => callback(false, "late-token", false);
        public void GetFriendsList(Action<bool, string> callback) { }
    }

    /// <summary>
    /// Builds the manager in the order the tests rely on: the block screen is assigned before Init,
    /// and the manager is put in the registry last. Both objects are marked to survive scene loads,
    /// because a sign-in may change the scene while the test still reads them. A test that wants
    /// its own platform sets platformFactory before calling this.
    /// </summary>
    private static LoginManager Manager(ProfileFixture f)
    {
        SceneManager.Register("login", 4, _ => { });
        var login = new GameObject("login").AddComponent<LoginManager>();
        login.blockScreen = new GameObject("block");
        EngineObject.SurviveSceneLoads(login);
        EngineObject.SurviveSceneLoads(login.blockScreen);
        login.Init();
        Managers.login = login;
        return login;
    }

    /// <summary>
    /// The time-out is bracketed from both sides. After 1 + 58 = 59 simulated seconds nothing has
    /// failed and the block screen is still up; after 2 more, at 61, exactly one failure has been
    /// reported.
    /// </summary>
    [Fact]
    public void APlatformThatNeverAnswersFailsAfterTheTimeOutAndTwoSignInsAskItOnce()
    {
        using var f = new ProfileFixture();
        var platform = new SilentPlatform();
        LoginManager.platformFactory = _ => platform;
        var login = Manager(f);
        int failed = 0, passed = 0;
        login.userFailedAuthorisation.Subscribe(this, () => failed++);
        login.userPassedAuthorisation.Subscribe(this, _ => passed++);

        login.SignIn();
        f.Host.StepSeconds(1);
        // This second call comes while the first is waiting. It must join the running sign-in,
        // which is why Asked is still 1 below.
        login.SignIn();
        f.Host.StepSeconds(58);
        Assert.Equal((1, 0, true), (platform.Asked, failed, login.blockScreen!.ActiveSelf));
        f.Host.StepSeconds(2);
        Assert.Equal((1, false, false), (failed, login.IsBusy, login.blockScreen.ActiveSelf));

        // The answer that comes after all is dropped.
        platform.Pending!(false, "access");
        // Gives a wrongly accepted answer time to show itself. The first callback argument is the
        // error flag, so the late call above reports success; still, the failure count stays 1,
        // nobody passes and the temporary token stays the text "null".
        f.Host.StepSeconds(1);
        Assert.Equal((1, 0, "null"), (failed, passed, f.Settings.uTokenTemporary));
    }

    /// <summary>
    /// Runs the whole chain against a running game server, with the network's side supplied by the
    /// desktop bridge. It is marked as unsupported on Windows because it reads Unix file
    /// permissions.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task TheStandInNetworkSignsInThroughTheDialogAndTheServerAndStoresTheTokenForTheOwnerOnly()
    {
        await using var w = await ServerWorld.Start();
        SocialApiManager.desktopBridge = true;
        SocialApiManager.ResetApi();
        // The first and last name of this user are joined into the name shown in the question,
        // which gives the "Masha M" expected below.
        SocialApiDesktop.fixtureSource = () => """{"delay":"0.2","user":{"id":"77","first_name":"Masha","last_name":"M"},"friends":[{"id":"5"}]}""";
        string? asked = null;
        // Answers the sign-in question with yes straight away and keeps the name it was asked
        // with.
        SocialApiDesktop.askSignIn = (name, answer) => { asked = name; answer(true); };
        try
        {
            var login = Manager(w.F);
            login.syncProfile = login.GameObject.AddComponent<SyncProfile>();
            Managers.syncProfileSendProgress = login.GameObject.AddComponent<SyncProfileSendProgress>();
            // A successful sign-in goes on to synchronise the profile, which can load one of these
            // scenes, so both are registered with empty builders.
            foreach (string name in (string[])[SceneList.WorldMap, SceneList.GamePlay]) SceneManager.Register(name, SceneList.IndexOf(name), _ => { });
            Assert.IsType<LoginPlatformVkMobile>(login.Platform);
            bool? passed = null;
            // Subscribed before SignIn so that the event cannot be missed; passed stays null until
            // it fires and ends the wait below.
            login.userPassedAuthorisation.Subscribe(this, d => passed = d);

            login.SignIn();
            await w.Until(() => passed != null, 20);

            Assert.Equal("Masha M", asked);
            Assert.True(login.IsSignedIn);
            // The temporary token is back to the text "null" once the sign-in is complete; the
            // lasting one is in uToken.
            Assert.Equal("null", w.F.Settings.uTokenTemporary);
            string file = Path.Combine(w.F.Dir, UserTokenFile.FileName);
            // The mask 0x1FF keeps the nine permission bits. What remains must be read and write
            // for the owner, with nothing for the group or others.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file) & (UnixFileMode)0x1FF);
            Assert.Contains(w.F.Settings.uToken, File.ReadAllText(file));
            // The token belongs in its own file. It must not also appear in the settings text,
            // which is stored with the ordinary preferences.
            Assert.DoesNotContain(w.F.Settings.uToken, Preferences.GetString(SettingsController.PreferenceKey));
            Assert.True(w.F.Doc["profile"]["id"].AsLong > 0);
            // VK's friends list does not go to the server.
            Assert.Equal(0, w.Faults.Count("/api/friends/"));
        }
        finally
        {
            // These are static, so values left behind would change how later tests sign in.
            SocialApiManager.desktopBridge = false;
            SocialApiDesktop.fixtureSource = null;
            SocialApiDesktop.askSignIn = null;
        }
    }

    /// <summary>
    /// The player starts with "old-token" and answers no. One failure is reported and the old token
    /// is replaced by the text "null", so a cancelled sign-in also ends the earlier session.
    /// </summary>
    [Fact]
    public void CancellingTheStandInsQuestionFailsTheSignInAndLeavesThePlayerSignedOut()
    {
        using var f = new ProfileFixture();
        SocialApiManager.desktopBridge = true;
        SocialApiManager.ResetApi();
        SocialApiDesktop.askSignIn = (_, answer) => answer(false);
        try
        {
            f.Settings.uToken = "old-token";
            var login = Manager(f);
            int failed = 0;
            login.userFailedAuthorisation.Subscribe(this, () => failed++);
            login.SignIn();
            f.Host.StepSeconds(2);
            Assert.Equal((1, false, "null"), (failed, login.IsSignedIn, f.Settings.uToken));
        }
        finally
        {
            SocialApiManager.desktopBridge = false;
            SocialApiDesktop.askSignIn = null;
        }
    }

    /// <summary>
    /// The platform needs no outside network: its access token is the text "null" and arrives
    /// without a host step. The user token request makes up a login and password, and both are read
    /// back from the bodies the fake transport recorded.
    /// </summary>
    [Fact]
    public void TheLoginAndPasswordPlatformMakesFreshCredentialsEachTime()
    {
        using var f = new ProfileFixture();
        var transport = new FakeTransport();
        var server = new GameObject("server").AddComponent<ServerConnection>();
        server.transport = transport;
        Managers.serverConnection = server;
        var lp = new LoginPlatformLpNew();
        string? access = null;
        lp.GetSocialAccessToken((_, t) => access = t);
        lp.GetUserToken("ignored", (_, _, _) => { });
        lp.GetUserToken("ignored", (_, _, _) => { });

        Assert.Equal("null", access);
        var bodies = transport.Sent.Select(r => JSONNode.Parse(System.Text.Encoding.UTF8.GetString(r.Body!))!["params"]).ToList();
        // The login is the prefix followed by two seven-digit numbers, each starting with 1 to 7,
        // so test_user_12345677654321 would match.
        Assert.All(bodies, b => Assert.Matches("^test_user_[1-7][0-9]{6}[1-7][0-9]{6}$", b["login"].Value));
        // Two calls on the same platform object must differ in login and password, so neither may
        // be made once and kept.
        Assert.NotEqual(bodies[0]["login"].Value, bodies[1]["login"].Value);
        Assert.NotEqual(bodies[0]["password"].Value, bodies[1]["password"].Value);
        Assert.All(bodies, b => Assert.True(b["password"].Value.Length >= 22));
        Assert.Equal("lp", JSONNode.Parse(System.Text.Encoding.UTF8.GetString(transport.Sent[0].Body!))!["type"].Value);
    }

    /// <summary>
    /// Covers both halves of the rule: with an empty _access_token the first step reports an error,
    /// and with one configured the request carries it in place of the token passed in.
    /// </summary>
    [Fact]
    public void TheDebugPlatformRegistersWithItsOwnTokenAndFailsWithoutOne()
    {
        using var f = new ProfileFixture();
        var transport = new FakeTransport();
        var server = new GameObject("server").AddComponent<ServerConnection>();
        server.transport = transport;
        Managers.serverConnection = server;
        var debug = new LoginPlatformVkDebug { _access_token = "" };
        bool? error = null;
        debug.GetSocialAccessToken((e, _) => error = e);
        Assert.True(error);

        debug._access_token = "configured";
        debug.GetUserToken("passed-in", (_, _, _) => { });
        var body = JSONNode.Parse(System.Text.Encoding.UTF8.GetString(transport.Sent[0].Body!))!;
        Assert.Equal(("vk", "configured"), (body["type"].Value, body["params"]["token"].Value));
    }

    /// <summary>
    /// The two messages are the two possible ends of one request. After the error, the success
    /// handler must be gone too, or the later "token" would answer the same callback a second time.
    /// </summary>
    [Fact]
    public void ASignInErrorMessageRemovesBothHandlers()
    {
        using var f = new ProfileFixture();
        var vk = new LoginPlatformVkMobile();
        var answers = new List<(bool, string)>();
        vk.GetSocialAccessToken((e, t) => answers.Add((e, t)));
        var listener = SocialApiListener.Instance;
        listener.Receive("onErrorAuthorization", "denied");
        listener.Receive("onUserPassedAuthorization", "token");
        Assert.Equal([(true, "denied")], answers);
    }

    /// <summary>
    /// Three events feed one list and five messages are sent, of which just the last may arrive.
    /// Texts with an error and the empty text are held back, and "Destroy" shows that a message
    /// name is not taken as a free choice of method to run.
    /// </summary>
    [Fact]
    public void TheListenerFiltersErrorsAndKnowsOnlyItsOwnMessages()
    {
        using var f = new ProfileFixture();
        var listener = SocialApiListener.Instance;
        var got = new List<string>();
        listener.onReceivedFriendsForInviteEventHandler += got.Add;
        listener.onReceivedFullOwnerInfoEventHandler += got.Add;
        listener.OnWallShared += got.Add;

        listener.Receive("OnReceivedFriendsForInvite", "error: no friends");
        listener.Receive("OnReceivedFullOwnerInfo", "");
        listener.Receive("OnWallShare", "error 5");
        listener.Receive("Destroy", "x");
        listener.Receive("OnReceivedFriendsForInvite", """{"response":{"items":[]}}""");

        Assert.Equal(["""{"response":{"items":[]}}"""], got);
        Assert.True(f.Logged("OnReceivedFullOwnerInfo is null"));
        Assert.True(f.Logged("SocialApiListener: no such message"));

        // A second listener goes away; answers still reach the first one's subscribers.
        var second = new GameObject("listener 2").AddComponent<SocialApiListener>();
        // The extra listener is gone after one frame, and Instance still gives the first.
        f.Host.Step();
        Assert.False(second.Exists());
        Assert.Same(listener, SocialApiListener.Instance);
    }

    /// <summary>
    /// The bridge answers through the listener's events after the fixture's delay of 0.5 s. Nothing
    /// has come at 0.3 s, and both answers are there at 0.7 s, in the order of the calls. The
    /// result of SendRequest is looked up under the friend's id, "3".
    /// </summary>
    [Fact]
    public void TheStandInAnswersFromItsFixtureAfterItsDelayAndSharesOnlyDataFolderPictures()
    {
        using var f = new ProfileFixture();
        var api = new SocialApiDesktop("vk", """{"delay":"0.5","user":{"id":"9","first_name":"A"},"friends":[{"uid":"3"}],"request results":{"3":{"success":"false","text":"error code: 15","error_code":"15"}}}""");
        var listener = SocialApiListener.Instance;
        var got = new List<string>();
        listener.onReceivedFriendsForInviteEventHandler += got.Add;
        listener.onReceivedSendRequestEventHandler += got.Add;
        listener.OnWallShared += got.Add;
        listener.onReceivedFullOwnerInfoEventHandler += got.Add;

        api.GetFriendsForInvite();
        api.SendRequest("3", "hi", "invite", "n", "k", "0");
        f.Host.StepSeconds(0.3f);
        Assert.Empty(got);
        f.Host.StepSeconds(0.4f);
        Assert.Equal(2, got.Count);
        Assert.Equal("3", JSONNode.Parse(got[0])!["response"]["items"][0]["uid"].Value);
        Assert.Contains("code: 15", JSONNode.Parse(got[1])!["text"].Value);

        got.Clear();
        string picture = Path.Combine(f.Dir, "cookie_share.png");
        File.WriteAllBytes(picture, [1, 2, 3]);
        // This picture lies in the data folder and is shared, while the next call names a file
        // outside it. The refused call raises no event in between, so the second entry is already
        // the owner's information.
        api.ShowShareDialog("message", picture, "null", "https://example.org/game", "title");
        api.ShowShareDialog("message", "/etc/hostname", "null", "", "");
        api.GetFullOwnerInfo();
        f.Host.StepSeconds(0.6f);
        Assert.Equal("ok", got[0]);
        Assert.Equal("null", api.GetAccessToken());
        Assert.Equal("A", JSONNode.Parse(got[1])!["response"]["owner info"][0]["first_name"].Value);
        // One picture in the shared folder shows that the allowed file was copied there.
        Assert.Single(Directory.GetFiles(Path.Combine(f.Dir, SocialApiDesktop.SharedFolder), "*.png"));
        Assert.True(f.Logged("only a picture of the data folder can be shared"));
    }

    /// <summary>
    /// Compares the exact type, since a derived facade would be wrong here. This facade reports
    /// being logged in, yet gives the text "null" for the token and both ids.
    /// </summary>
    [Fact]
    public void WithTheNetworkFbTheFacadeIsTheBaseOne()
    {
        using var f = new ProfileFixture(configure: s => s._socialPlatform = SocialPlatform.FB);
        var api = SocialApiManager.Api;
        Assert.Equal(typeof(SocialApi), api.GetType());
        Assert.True(api.IsLoggedIn());
        Assert.Equal(("null", "null", "null"), (api.GetAccessToken(), api.GetUserId(), api.GetDeviceID()));
    }
}
