using Orrinet.Engine;
using Orrinet.Game.Server;

namespace Orrinet.Game.Core;

/// <summary>
/// The services every part of the game reaches. The start scene's composition root fills these when it
/// starts (profile, shop, server client, social bridge, sign-in, background push); until then they are
/// null and their users log and fall back. Only what the profile, wallet and shop need is here so far.
/// </summary>
public static class Managers
{
    /// <summary>The profile document.</summary>
    public static SettingsController? settings;

    /// <summary>The in-game shop.</summary>
    public static InAppManager? iap;

    /// <summary>The game-server client.</summary>
    public static ServerConnection? serverConnection;

    /// <summary>The social-network bridge.</summary>
    public static SocialApiManager? social;

    /// <summary>Sign-in.</summary>
    public static LoginManager? login;

    /// <summary>The background profile push.</summary>
    public static SyncProfileSendProgress? syncProfileSendProgress;

    /// <summary>
    /// Adds a cat to the opened-cats record. The content packs' cat catalogue binds this at start-up;
    /// while nothing is bound the cat is not recorded and the log says so.
    /// </summary>
    public static Action<string>? addOpenedCat;

    private static bool warnedNoSettings;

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
            catch (Exception e) { Log.Error($"Opened cats: adding \"{cat}\" failed: {e.Message}"); }
        }
        else
        {
            Log.Warning($"Opened cats: no record is connected; \"{cat}\" was not recorded");
        }
    }

    /// <summary>Forgets every service; for tests and a fresh start.</summary>
    public static void Clear()
    {
        settings = null;
        iap = null;
        serverConnection = null;
        social = null;
        login = null;
        syncProfileSendProgress = null;
        addOpenedCat = null;
        warnedNoSettings = false;
    }
}
