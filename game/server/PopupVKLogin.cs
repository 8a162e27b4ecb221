using System.Diagnostics;
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Server;

/// <summary>The first-login offer of the scene "first login": sign in, or go on without.</summary>
public sealed class PopupVKLogin : Behaviour
{
    public GameObject? container;

    /// <summary>
    /// The offer is due once per device: when the build offers sign-in at all, it was never shown and nobody
    /// is signed in.
    /// </summary>
    public static bool IsDue()
    {
        var settings = Managers.settings;
        if (settings == null || settings.NoLogin || settings.DisableBackendSupport || settings.FirstLoginShowed) return false;
        return Managers.login is not { IsSignedIn: true };
    }

    protected override void Start()
    {
        if (Managers.settings is { } settings)
        {
            settings.FirstLoginShowed = true;
            settings.Set();
            settings.Save();
        }
        CheckLogin();
    }

    public void CheckLogin()
    {
        if (Managers.login is { IsSignedIn: true }) Scenes.Load(SceneList.WorldMap);
    }

    public void OnClickSingIn()
    {
        if (Managers.login is { } login) login.SignIn();
        else
        {
            Log.Error("PopupVKLogin: there is no sign-in manager");
            OnClickNotNow();
        }
    }

    public void OnClickNotNow()
    {
        if (container.Exists()) container!.SetActive(false);
        if (Managers.settings is { TutorialLaunched: true }) Scenes.Load(SceneList.WorldMap);
        else TutorialInitSettings.InitSettingsForFirstLaunch();
    }
}
