using Orrinet.Engine;
using Orrinet.Game.Server;

namespace Orrinet.Game.Core;

/// <summary>
/// The composition root and the registry of services every part of the game reaches. Its object in the
/// start scene carries the service components; when the scene starts it puts them into the static fields
/// and initialises them in a fixed order. Until then the fields are null and their users log and fall back.
/// The level progress must have started before this does (it registers itself on start), because a first
/// profile seeds the level progress through it.
/// </summary>
public sealed class Managers : Behaviour
{
    /// <summary>The game-server client.</summary>
    public static ServerConnection? serverConnection;

    /// <summary>The blocking screen.</summary>
    public static BlockScreen? blockScreen;

    /// <summary>The profile document.</summary>
    public static SettingsController? settings;

    /// <summary>The audio service.</summary>
    public static AudioManager? audio;

    /// <summary>The in-game shop.</summary>
    public static InAppManager? iap;

    /// <summary>The social-network bridge.</summary>
    public static SocialApiManager? social;

    /// <summary>Sign-in.</summary>
    public static LoginManager? login;

    /// <summary>The analytics wrapper.</summary>
    public static AnalyticsManager? analyticsManager;

    /// <summary>The background profile push.</summary>
    public static SyncProfileSendProgress? syncProfileSendProgress;

    /// <summary>
    /// Adds a cat to the opened-cats record. The content packs' cat catalogue binds this at start-up;
    /// while nothing is bound the cat is not recorded and the log says so.
    /// </summary>
    public static Action<string>? addOpenedCat;

    private static bool warnedNoSettings;

    protected override void Start()
    {
        var go = GameObject;
        serverConnection = go.GetComponent<ServerConnection>();
        blockScreen = go.GetComponent<BlockScreen>();
        settings = go.GetComponent<SettingsController>();
        audio = go.GetComponent<AudioManager>();
        iap = go.GetComponent<InAppManager>();
        social = go.GetComponent<SocialApiManager>();
        login = go.GetComponent<LoginManager>();
        analyticsManager = go.GetComponent<AnalyticsManager>();
        syncProfileSendProgress ??= go.GetComponent<SyncProfileSendProgress>();

        Step("game-server client", () => serverConnection?.Init());
        Step("block screen", () => blockScreen?.Init());
        Step("profile", () => settings?.Init());
        Step("audio", () => audio?.Init());
        Step("social bridge", () => social?.Init());
        Step("sign-in", () => login?.Init());
        Step("analytics", AnalyticsManager.Init);

        if (settings?.DisableBackendSupport ?? true) Step("sign-out", () => login?.SignOut());
        Step("profile push", () => syncProfileSendProgress?.Init());
    }

    // One failing service must not keep the others from starting.
    private static void Step(string what, Action init)
    {
        try { init(); }
        catch (Exception e) { Log.Exception($"Managers: starting the {what} failed", e); }
    }

    /// <summary>The profile, or null with one log line for the first caller that finds none.</summary>
    internal static SettingsController? Settings(string who)
    {
        if (settings != null) return settings;
        if (!warnedNoSettings)
        {
            warnedNoSettings = true;
            Log.Error($"{who}: the profile is not loaded yet");
        }
        return null;
    }

    internal static void AddOpenedCat(string cat)
    {
        if (addOpenedCat is { } add)
        {
            try { add(cat); }
            catch (Exception e) { Log.Exception($"Opened cats: adding \"{cat}\" failed", e); }
        }
        else
        {
            Log.Warning($"Opened cats: no record is connected; \"{cat}\" was not recorded");
        }
    }

    /// <summary>Forgets every service; for tests and a fresh start.</summary>
    [ResetsRunState]
    public static void Clear()
    {
        serverConnection = null;
        blockScreen = null;
        settings = null;
        audio = null;
        iap = null;
        social = null;
        login = null;
        analyticsManager = null;
        syncProfileSendProgress = null;
        addOpenedCat = null;
        warnedNoSettings = false;
    }
}
