/*
 * Puts together the game's long-lived services at start-up and connects them before the
 * composition root runs. The service components go on one "Managers" object, their references and
 * static hooks are filled in, the caller's optional hook may change them, and only then is the
 * Managers component added. The curtain, version check, downloads and ads follow on objects of
 * their own, and the start scene's driver comes last. The order of the steps matters, since
 * several look up or bind to components added earlier. A small adapter also lets the content code
 * read and store the profile through the settings controller.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Server;
using Orrinet.Game.Startup;

namespace Orrinet.Game.Scenes;

/// <summary>The content records read and write the real profile.</summary>
public sealed class SettingsContentProfile(SettingsController settings) : IContentProfile
{
    /// <summary>
    /// Read from the controller on each access, so a document replaced there is seen here at once.
    /// </summary>
    public JSONNode Document => settings.settings;

    public JSONNode Runtime => settings.settings_runtime;

    public void Store()
    {
        // Set comes before Save; keep the two in this order.
        settings.Set();
        settings.Save();
    }
}

/// <summary>
/// The start scene (build index 1): the composition root with every service, the curtain, the memory
/// cleaner, the version check, the content policy, the ad wrappers, and the driver that leaves for the
/// splash scene or the world map.
/// </summary>
public static class StartScene
{
    /// <summary>
    /// Sets the length of both fades and the time of the event that ends "closing", so the three
    /// stay in step when it changes.
    /// </summary>
    public const float CurtainSeconds = 0.35f;

    /// <summary>Anything the caller wants to set on the composition root before it starts (tests: switches, transports).</summary>
    public static Action<GameObject>? configure;

    /// <summary>
    /// The hook is static and outlives the scene; without the reset, a delegate set for one run
    /// would be invoked again by the next build.
    /// </summary>
    [ResetsRunState]
    private static void ResetRun() => configure = null;

    public static void Build(Scene scene)
    {
        Scenery.Camera(SplashScene.Sky);
        SplashScene.Backdrop();

        // The level progress registers on start and must do so before the composition root starts.
        new GameObject("Progress").AddComponent<ProgressController>();

        // The services gather on this object first and the Managers component joins them last, so
        // the root finds them in place with their fields set.
        var root = new GameObject("Managers");
        root.AddComponent<ServerConnection>();
        var block = root.AddComponent<BlockScreen>();
        var settings = root.AddComponent<SettingsController>();
        // Without a configured server this block is skipped and the controller keeps its own
        // defaults.
        if (GameStartup.ServerConfigured)
        {
            // With a game server the player is offered to sign in, and the profile syncs.
            settings.DisableBackendSupport = false;
            settings.NoLogin = false;
            // Only "ok" selects OK; other values, "lp" included, give VK.
            settings._socialPlatform = GameStartup.SignIn == "ok" ? SocialPlatform.OK : SocialPlatform.VK;
        }
        // A developer build has its developer switches on: level verification reads the level picker's files.
        if (DevTools.DeveloperTools.Enabled)
        {
            settings._developerBuild = true;
            settings._levelVerification = true;
        }
        var audio = root.AddComponent<AudioManager>();
        root.AddComponent<InAppManager>();
        root.AddComponent<SocialApiManager>();
        new GameObject("Social Api Listener").AddComponent<SocialApiListener>();
        var login = root.AddComponent<LoginManager>();
        // Set whether or not a server is configured, and true only for exactly "lp".
        login.useNewAccount = GameStartup.SignIn == "lp";
        root.AddComponent<AnalyticsManager>();
        login.syncProfile = root.AddComponent<SyncProfile>();
        // The desktop sign-in asks its question through this static hook; the dialog calls back
        // once with yes or no.
        SocialApiDesktop.askSignIn = SocialScenes.AskSignIn;
        // Has to come after the LoginManager is added, because the blocker's failure notice looks
        // that component up on the root. The cover comes back inactive.
        login.blockScreen = SocialScenes.SignInBlocker(root);
        login.syncProfileGetProgress = root.AddComponent<SyncProfileGetProgress>();
        login.syncProfileSendProgress = root.AddComponent<SyncProfileSendProgress>();
        // The static field and the login manager share this one instance.
        Managers.syncProfileSendProgress = login.syncProfileSendProgress;
        BuildAudio(root, audio);
        BuildBlockScreen(root, block);
        Managers.addOpenedCat = DLCCatlist.AddOpenedCat;
        // Points the content code at this run's settings before the download objects are created
        // below.
        ContentProfile.Current = new SettingsContentProfile(settings);
        // Runs after the services and hooks above are set, so a caller can override them, and
        // before Managers exists. The objects created further down are not there yet.
        configure?.Invoke(root);
        root.AddComponent<Managers>();

        new GameObject("EnergyTimer").AddComponent<EnergyTimer>();
        BuildCurtain();
        new GameObject("UtilCleaner").AddComponent<UtilCleaner>().afterLoadingCleaning = true;
        new GameObject("CheckVersion").AddComponent<CheckVersion>();
        new GameObject("DLCManager").AddComponent<DLCManager>();
        var downloads = new GameObject("DLCUploader");
        var unzip = downloads.AddComponent<UnZipOwner>();
        // The unzip component is created first so that the uploader can be given it straight away.
        downloads.AddComponent<DLCUploader>().unZipOwner = unzip;
        var ads = new GameObject("Ads");
        ads.AddComponent<RewardedVideoController>();
        ads.AddComponent<DisplayAdsController>();

        // Created last, so the services, curtain and download objects exist before the driver that
        // leaves this scene.
        new GameObject("StartSceneLogic").AddComponent<StartSceneLogic>();
    }

    private static void BuildAudio(GameObject root, AudioManager audio)
    {
        audio.AudioGroups = Child(root, "Audio Groups").AddComponent<AudioGroups>();
        audio.SoundsPlayer = Child(root, "Sounds").AddComponent<AudioPlayer>();
        audio.DictorPlayer = Child(root, "Dictor").AddComponent<AudioPlayer>();
        var music = Child(root, "Music").AddComponent<AudioMusicPlayer>();
        audio.MusicPlayer = music;
        // Done before the menu music is opened, since the copy made from it is searched for an
        // AudioInfoContainer.
        AudioInfoContainer.RegisterForContent();
        if (BuiltIn.MenuMusic() is { } menu)
        {
            // The copy hangs under the root, beside the players that use it.
            var table = GameObject.Instantiate(menu, root.Transform);
            music.MusicMenuContainer = table.GetComponent<AudioInfoContainer>();
        }
        // Catches both cases: no menu music in the bundle, and a table without the container.
        // Start-up goes on either way.
        if (music.MusicMenuContainer == null) Log.Warning("StartScene: no menu music table; the menus stay silent");
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    // Over everything, and hidden until the version check finds this build out of date.
    private static void BuildBlockScreen(GameObject root, BlockScreen block)
    {
        // 1000 is above the sign-in cover (790), its question (795), the curtain (800) and the
        // sign-in failure note (810).
        var canvas = UiFactory.CreateCanvas("Block Screen", Scenery.Reference, 0.5f, sortingOrder: 1000);
        canvas.Transform.SetParent(root.Transform, false);
        var content = UiFactory.CreateImage("Content", canvas.Transform, new Color(0.06f, 0.06f, 0.1f, 0.97f));
        content.RectTransform.Stretch();
        var version = UiFactory.CreateRect("Version", content.Transform, new Vector2(900, 400));
        var message = PopupViews.TermText("Message", version.Transform, "BlockScreen/Version/Message", 36, new Vector2(860, 200));
        message.Color = Color.White;
        message.RectTransform.AnchoredPosition = new Vector2(0, 60);
        var update = PopupViews.TermButton("Update", version.Transform, "BlockScreen/Version/Update", new Vector2(280, 70), block.OpenStore);
        update.RectTransform.AnchoredPosition = new Vector2(0, -120);
        // Content and version are switched off separately, so the message shows only once both are
        // on.
        version.GameObject.SetActive(false);
        content.GameObject.SetActive(false);
        block.content = content.GameObject;
        block.contentVersion = version.GameObject;
    }

    private static void BuildCurtain()
    {
        // At 800 the curtain covers the sign-in cover and question, but stays under the failure
        // note at 810, which can therefore be read while the map opens.
        var canvas = UiFactory.CreateCanvas("LoadingScreen", Scenery.Reference, 0.5f, sortingOrder: 800);
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        // An invisible curtain would still catch clicks meant for the scene below, so it starts
        // with raycasts off as well as alpha 0.
        group.BlocksRaycasts = false;
        var back = UiFactory.CreateImage("Background", canvas.Transform, new Color(0.98f, 0.78f, 0.36f));
        back.RectTransform.Stretch();
        var caption = PopupViews.TermText("Caption", back.Transform, "Loading/Caption", 56, new Vector2(800, 100));
        caption.Color = new Color(0.35f, 0.2f, 0.1f);

        // Starts with an empty action because the toggle that handles the click lives on this
        // button's object and can only be added once the button exists; its listener follows
        // below.
        var music = PopupViews.TermButton("Music", back.Transform, "Common/Music/On", new Vector2(240, 60), () => { });
        music.RectTransform.SetAnchors(new Vector2(1, 0), new Vector2(1, 0));
        // Measured from the bottom right corner: at 240 by 60 the button keeps 30 free on both
        // sides.
        music.RectTransform.AnchoredPosition = new Vector2(-150, 60);
        var toggle = music.GameObject.AddComponent<SoundsOnOff>();
        toggle.label = music.GameObject.GetComponentInChildren<Text>();
        music.OnClick.AddListener(toggle.OnOffMusic);

        // LoadingScreen and Animator must share this object: the clips address it by an empty
        // path, and "closing" calls a method of LoadingScreen. The clips move loadingAplha and not
        // the group's alpha, so the screen is given the group too.
        var screen = canvas.GameObject.AddComponent<LoadingScreen>();
        screen.canvasGroup = group;
        screen.btnMusicOnOff = music.GameObject;
        var animator = canvas.GameObject.AddComponent<Animator>();
        animator.Controller = CurtainController();
        screen.anim = animator;
    }

    /// <summary>
    /// The curtain's graph: "opened" and "closed" rest, "closing" fades in over <see cref="CurtainSeconds"/> and
    /// ends with the event that loads the next scene, "opening" fades out again.
    /// </summary>
    public static AnimatorController CurtainController()
    {
        // Mind the sense of the parameter: true brings the curtain down over the scene ("closing",
        // then "closed"), false lifts it again.
        var c = new AnimatorController("curtain").AddParameter(LoadingScreen.IsOpenParameter, AnimatorParameterType.Bool);
        c.DefaultState = "opened";
        c.AddState("opened", Curve("opened", 0, 0, 0.1f, WrapMode.Loop));
        c.AddState("closed", Curve("closed", 1, 1, 0.1f, WrapMode.Loop));
        var closing = Curve("closing", 0, 1, CurtainSeconds, WrapMode.Once);
        // Placed at the very end of the clip, so the callback comes when the curtain is fully
        // opaque and the change of scene is covered.
        closing.AddEvent(CurtainSeconds, nameof(LoadingScreen.AnimationCallback));
        c.AddState("closing", closing);
        c.AddState("opening", Curve("opening", 1, 0, CurtainSeconds, WrapMode.Once));
        c.FindState("opened")!.AddTransition("closing").WhenTrue(LoadingScreen.IsOpenParameter);
        // Does not look at the parameter: if it turns false during "closing", the fade still
        // finishes and "closed" then goes on to "opening".
        c.FindState("closing")!.AddTransition("closed").AfterExitTime();
        c.FindState("closed")!.AddTransition("opening").WhenFalse(LoadingScreen.IsOpenParameter);
        c.FindState("opening")!.AddTransition("opened").AfterExitTime();
        // Unlike "closing", this fade can be cut short: a new request to close does not wait for
        // "opened".
        c.FindState("opening")!.AddTransition("closing").WhenTrue(LoadingScreen.IsOpenParameter);
        return c;
    }

    private static AnimationClip Curve(string name, float from, float to, float seconds, WrapMode mode)
    {
        var clip = new AnimationClip(name, mode) { Length = seconds };
        // Equal ends give a constant, as for the two resting states; 0 to 1 over 0.35 seconds
        // passes 0.5 at 0.175. The field is named through nameof, so a rename in code carries
        // over.
        clip.SetCurve("", typeof(LoadingScreen), nameof(LoadingScreen.loadingAplha), AnimationCurve.Linear(0, from, seconds, to));
        return clip;
    }
}
