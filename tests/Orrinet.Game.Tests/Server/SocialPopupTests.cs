/*
 * Tests the places where the game asks a player to sign in or sends them out to a web page. Login
 * builds a LoginManager around a platform whose signed-in state is fixed, and the tests then drive
 * a scene's logic, the offer or the gate by frames and check which scene or popup follows. The
 * link tests replace the static launcher of UrlOpener with a list, so no browser starts, and put
 * the former launcher back afterwards.
 */
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Game.Server;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Server;

/// <summary>The login scene's way back, the first-login offer, the login-required gate and the checked URL opener.</summary>
public class SocialPopupTests
{
    /// <summary>
    /// Its sign-in state never changes, and a request for an access token fails immediately, so a
    /// sign-in started here can end only in failure.
    /// </summary>
    private sealed class Platform(bool signedIn) : ILoginPlatform
    {
        public bool IsSignedIn() => signedIn;
        public void SignOut() { }
        public void GetSocialAccessToken(Action<bool, string> callback) => callback(true, "no");
        public void GetUserToken(string accessToken, Action<bool, string, bool> callback) { }
        public void GetFriendsList(Action<bool, string> callback) { }
    }

    /// <summary>
    /// The factory is set before Init so that the manager gets this platform. The manager survives
    /// scene loads because the tests change scenes, and a signed-in player also needs a stored
    /// token.
    /// </summary>
    private static LoginManager Login(ProfileFixture f, bool signedIn)
    {
        LoginManager.platformFactory = _ => new Platform(signedIn);
        var login = new GameObject("login").AddComponent<LoginManager>();
        EngineObject.SurviveSceneLoads(login);
        login.Init();
        Managers.login = login;
        if (signedIn) f.Settings.uToken = "token";
        return login;
    }

    private static void Scenes()
    {
        foreach (string name in (string[])[SceneList.WorldMap, SceneList.GamePlay, SceneList.Login])
            if (!SceneManager.Exists(name)) SceneManager.Register(name, SceneList.IndexOf(name), _ => { });
    }

    [Fact]
    public void AFailedSignInLeavesTheLoginSceneForTheMapAfterAMoment()
    {
        using var f = new ProfileFixture();
        Scenes();
        var login = Login(f, signedIn: false);
        SceneManager.LoadScene(SceneList.Login);
        f.Host.Step();
        // Created after the login scene is active; the button is assigned before the next frame,
        // in which the logic hides it.
        var logic = new GameObject("logic").AddComponent<LoginSceneLogic>();
        logic.backButton = new GameObject("back");
        f.Host.Step();
        Assert.False(logic.backButton.ActiveSelf);

        login.StartLogin();
        // The platform refuses at once, yet the scene is still there at 0.1 s and has changed by
        // 0.2 s.
        f.Host.StepSeconds(0.1f);
        Assert.Equal(SceneList.Login, SceneManager.ActiveScene.Name);
        f.Host.StepSeconds(0.1f);
        Assert.Equal(SceneList.WorldMap, SceneManager.ActiveScene.Name);
    }

    // (signed in, tutorial launched, button) → the scene that follows
    [Theory]
    [InlineData(true, false, "", SceneList.WorldMap)]
    [InlineData(false, false, "not now", SceneList.GamePlay)]
    [InlineData(false, true, "not now", SceneList.WorldMap)]
    [InlineData(false, true, "sign in", SceneList.Login)]
    public void TheOfferIsMadeOnceAndLeadsOn(bool signedIn, bool tutorial, string button, string next)
    {
        using var f = new ProfileFixture();
        Scenes();
        // Both settings would rule out the offer, so they are cleared before IsDue is asked.
        f.Settings.NoLogin = false;
        f.Settings.DisableBackendSupport = false;
        var login = Login(f, signedIn);
        f.Settings.TutorialLaunched = tutorial;
        // The offer is due for a guest alone. A signed-in player is led to the map without
        // pressing anything, while a guest who declines goes to the level before the tutorial has
        // been launched and to the map after it.
        Assert.Equal(!signedIn, PopupVKLogin.IsDue());

        var offer = new GameObject("offer").AddComponent<PopupVKLogin>();
        offer.container = new GameObject("container");
        f.Host.Step();
        // One frame is enough for the offer to count as shown. The mark is already on disk, so a
        // restart would not bring the offer back.
        Assert.True(f.Settings.FirstLoginShowed);
        Assert.Contains("\"first login showed\":\"True\"", f.OnDisk().GetString(SettingsController.PreferenceKey));
        Assert.False(PopupVKLogin.IsDue());
        if (button == "not now") offer.OnClickNotNow();
        if (button == "sign in") offer.OnClickSingIn();
        f.Host.Step(2);
        Assert.Equal(next, SceneManager.ActiveScene.Name);
        // The refusal is not handled within these two frames, so the sign-in is still running.
        if (button == "sign in") Assert.True(login.IsBusy);
    }

    /// <summary>
    /// Both popups are registered with the controller and note their type when shown. The gate
    /// wants the friends popup, and a guest gets the request to sign in instead.
    /// </summary>
    [Theory]
    [InlineData(true, PopupType.social_friends)]
    [InlineData(false, PopupType.social_login_requared)]
    public void TheGateOpensItsPopupForAPlayerAndAsksAGuestToSignIn(bool signedIn, PopupType shown)
    {
        using var f = new ProfileFixture();
        Login(f, signedIn);
        var controller = new GameObject("popups").AddComponent<PopupController>();
        var opened = new List<PopupType>();
        foreach (var type in new[] { PopupType.social_friends, PopupType.social_login_requared })
        {
            var popup = new GameObject(type.ToString()).AddComponent<RecordingPopup>();
            popup._type = type;
            popup.opened = opened;
            controller.popups.Add(popup);
        }
        f.Host.Step();
        var gate = new GameObject("gate").AddComponent<PopupShowLoginRequared>();
        gate.type = PopupType.social_friends;
        gate.Show();
        new GameObject("site").AddComponent<OpenSite>();
        f.Host.Step();
        // The guest's second entry comes from OpenSite, which asks for a sign-in as well; for a
        // signed-in player it opens no popup.
        Assert.Equal(signedIn ? [shown] : [shown, shown], opened);
    }

    /// <summary>
    /// Notes that it was shown and does not call the base method, so nothing has to be laid out.
    /// </summary>
    private sealed class RecordingPopup : Popup
    {
        public List<PopupType>? opened;

        public override void Show(PopupArgs? info) => opened?.Add(Type);
    }

    /// <summary>
    /// Plain http and https pass, including a local host with a port. Other schemes, a user name in
    /// the address, a space, text that looks like a command-line option and the empty text are
    /// refused, and then the launcher is not called.
    /// </summary>
    [Theory]
    [InlineData("https://store.example.org/store/apps/details?id=app.orrinet", true)]
    [InlineData("http://127.0.0.1:8000/page", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://user:pw@example.org/", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void OnlyPlainWebPagesAreOpened(string url, bool opened)
    {
        using var f = new ProfileFixture();
        var launched = new List<string>();
        var keep = UrlOpener.launcher;
        UrlOpener.launcher = launched.Add;
        try
        {
            Assert.Equal(opened, UrlOpener.Open(url));
            Assert.Equal(opened ? [url] : [], launched);
        }
        finally { UrlOpener.launcher = keep; }
    }

    /// <summary>
    /// The address is built from the store host of the registered block screen, so that has to be
    /// set before OpenStore. The click must be on disk by the time the call returns.
    /// </summary>
    [Fact]
    public void RateUsRecordsTheClickAndOpensTheStorePage()
    {
        using var f = new ProfileFixture();
        var launched = new List<string>();
        var keep = UrlOpener.launcher;
        UrlOpener.launcher = launched.Add;
        try
        {
            var block = new GameObject("block").AddComponent<BlockScreen>();
            block.storeHost = "https://store.example.org";
            Managers.blockScreen = block;
            var popup = new GameObject("rate").AddComponent<PopupRateUs>();
            popup.OpenStore();
            Assert.Equal(["https://store.example.org/store/apps/details?id=app.orrinet"], launched);
            Assert.Contains("\"click rate us\":\"true\"", f.OnDisk().GetString(SettingsController.PreferenceKey));
        }
        finally { UrlOpener.launcher = keep; }
    }
}
