using System.Diagnostics;
using Orrinet.Engine;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Server;

/// <summary>
/// The scene "login", where a sign-in runs: it has nothing to do after a success (the profile pull moves
/// on), and after a failure it goes back to the world map.
/// </summary>
public sealed class LoginSceneLogic : Behaviour
{
    public const float BackDelay = 0.15f;

    public GameObject? backButton;

    private LoginManager? login;

    protected override void Start()
    {
        if (backButton.Exists()) backButton!.SetActive(false);
        login = Managers.login;
        login?.userPassedAuthorisation.Subscribe(this, OnLoggedIn);
        login?.userFailedAuthorisation.Subscribe(this, OnLoginFailed);
    }

    protected override void OnDestroy()
    {
        login?.userPassedAuthorisation.Unsubscribe(this, OnLoggedIn);
        login?.userFailedAuthorisation.Unsubscribe(this, OnLoginFailed);
    }

    public void OnLoggedIn(bool value) { }

    public void OnLoginFailed()
    {
        Log.Info("LoginScreen: OnLoginFailed");
        Invoke(nameof(LoadWorldMap), BackDelay);
    }

    public void LoadWorldMap()
    {
        CancelInvoke();
        Log.Info("LoginScreen: LoadWorldMap");
        Scenes.Load(SceneList.WorldMap);
    }

    public void ShowBackButton()
    {
        if (backButton.Exists()) backButton!.SetActive(true);
    }
}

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

/// <summary>A button that opens its popup for a signed-in player and the login-required popup for a guest.</summary>
public sealed class PopupShowLoginRequared : Behaviour
{
    public PopupType type;

    public void Show()
    {
        var popups = PopupController.instance;
        if (popups == null) return;
        popups.ShowPopup(Managers.login is { IsSignedIn: true } ? type : PopupType.social_login_requared);
    }
}

/// <summary>Tells a guest that this needs a sign-in, when its object starts.</summary>
public sealed class OpenSite : Behaviour
{
    public GameObject? first;
    public GameObject? second;
    public bool flag;

    protected override void Start() => OpenUrl();

    public void OpenUrl()
    {
        if (Managers.login is not { IsSignedIn: true }) PopupController.instance?.ShowPopup(PopupType.social_login_requared);
    }

    public void GoToMainMenu() { }
}

/// <summary>The rate-us popup: its button records the click and opens the app's store page.</summary>
public sealed class PopupRateUs : Popup
{
    public void OpenStore()
    {
        var settings = Managers.settings;
        if (settings != null)
        {
            settings.settings["details"]["other"]["click rate us"] = "true";
            settings.Set();
            settings.Save();
        }
        if (Managers.blockScreen is not { } block || block.storeHost.Length == 0)
        {
            Log.Warning("PopupRateUs: no store address is set");
            return;
        }
        UrlOpener.Open(block.StoreUrl);
    }
}

/// <summary>Opens web pages of the game's own configuration in the desktop's browser.</summary>
public static class UrlOpener
{
    /// <summary>What starts the browser; tests record instead.</summary>
    public static Action<string> launcher = Launch;

    /// <summary>Only an absolute http(s) address without user part goes out; false (and a log line) for anything else.</summary>
    public static bool IsSafe(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && uri.UserInfo.Length == 0 && uri.Host.Length > 0
        && url!.IndexOfAny(['\n', '\r', '\t', ' ', '\0']) < 0;

    public static bool Open(string? url)
    {
        if (!IsSafe(url))
        {
            Log.Warning("Open URL: refused an address that is not a plain web page");
            return false;
        }
        Log.Info("Open URL: " + url);
        launcher(url!);
        return true;
    }

    // The address is one argument, never a shell string.
    private static void Launch(string url)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Open URL: no browser could be started ({e.GetType().Name})");
        }
    }
}

/// <summary>Scene changes through the curtain, or at once when there is none.</summary>
internal static class Scenes
{
    public static void Load(string scene)
    {
        if (LoadingScreen.instance is { } curtain) curtain.LoadLevel(scene);
        else if (SceneManager.Exists(scene)) SceneManager.LoadScene(scene);
        else Log.Warning($"There is no scene \"{scene}\" to go on to");
    }
}
