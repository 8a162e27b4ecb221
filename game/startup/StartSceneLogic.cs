using Orrinet.Engine;
using Orrinet.Game.Content;
using Orrinet.Game.Server;
using Orrinet.Game.Core;

namespace Orrinet.Game.Startup;

/// <summary>
/// The start scene's driver: 0.2 s after the composition root has set the services up it applies the music
/// setting and the content language, reads the level progress, starts the version check, pulls the profile
/// when signed in, and then sends the player to the splash scene or to the world map (the content gate).
/// </summary>
public sealed class StartSceneLogic : Behaviour
{
    public const float PrepareDelay = 0.2f;

    protected override void Start()
    {
        Invoke(nameof(PrepareToGame), PrepareDelay);
        AnalyticsManager.NewDesignEvent("Global:GameLaunched");
    }

    public void PrepareToGame()
    {
        var settings = Managers.settings;
        var audio = Managers.audio;
        if (audio != null && audio.MusicPlayer.Exists() && settings != null) audio.MusicEnabled = settings.MusicEnabled;

        var device = DeviceLanguage.Current;
        if (DLCUploader.instance is { } uploader) uploader.SetLanguage(DeviceLanguage.ContentLanguage(device));
        else Log.Warning("StartSceneLogic: no download queue to tell the content language");

        ProgressController.instance?.Init();
        CheckVersion.instance?.StartCheckVersion();

        var login = Managers.login;
        if (login == null || !login.IsSignedIn || !login.syncProfileGetProgress.Exists())
        {
            SetDLC(true);
            return;
        }
        login.syncProfileGetProgress!.GetProgress(SetDLC);
    }

    /// <summary>The content gate: base content missing, or anything to fetch first, goes through the splash scene.</summary>
    public void SetDLC(bool result)
    {
        var settings = Managers.settings;
        var push = Managers.login?.syncProfileSendProgress;
        if (push.Exists() && settings != null) push!.StartBaseline(settings.settings["currency"]);

        var dlc = DLCManager.instance;
        if (dlc == null) Log.Error("StartSceneLogic: there is no content policy; the splash scene has to sort the content out");
        if (dlc == null || !dlc.IsDLCZeroUploaded())
        {
            Log.Info("StartSceneLogic Upload DLC Zero");
            SceneManager.LoadScene(SceneList.SplashScreen);
            return;
        }

        bool force = settings?.ForceSplashUpdateDLC ?? false;
        bool splash = dlc.IsSplashUploadRequared();
        bool difference = dlc.IsDifferenceUploadRequared();
        if (!force && !splash && !difference)
        {
            dlc.CheckSilent();
            // A developer's --level goes straight to that level instead of the world map.
            if (Orrinet.Game.Level.DeveloperLevel.Requested != null && Orrinet.Game.Level.DeveloperLevel.TryStart()) return;
            // Content already in place skips the splash scene, so the once-only sign-in offer is made from here.
            if (PopupVKLogin.IsDue() && SceneManager.Exists(SceneList.FirstLogin))
            {
                if (LoadingScreen.instance is { } offer) offer.LoadLevel(SceneList.FirstLogin);
                else SceneManager.LoadScene(SceneList.FirstLogin);
                return;
            }
            Log.Info("StartSceneLogic: Open scene: " + SceneList.WorldMap);
            if (LoadingScreen.instance is { } curtain) curtain.LoadLevel(SceneList.WorldMap);
            else
            {
                Log.Warning("StartSceneLogic: no curtain; the world map opens at once");
                SceneManager.LoadScene(SceneList.WorldMap);
            }
            return;
        }
        Log.Info("Managers.settings.ForceSplashUpdateDLC " + force);
        Log.Info("DLCManager.instance.IsSplashUploadRequared() " + splash);
        Log.Info("DLCManager.instance.IsDifferenceUploadRequared() " + difference);
        SceneManager.LoadScene(SceneList.SplashScreen);
    }
}
