using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;

namespace Orrinet.Game.Server;

/// <summary>A way of signing in: a social access token first, then the game server's user token.</summary>
public interface ILoginPlatform
{
    bool IsSignedIn();

    void SignOut();

    /// <summary>Calls back with (error, access token).</summary>
    void GetSocialAccessToken(Action<bool, string> callback);

    /// <summary>Calls back with (error, user token, first login).</summary>
    void GetUserToken(string accessToken, Action<bool, string, bool> callback);

    /// <summary>Calls back with (error, friends list as text); platforms without one never call back.</summary>
    void GetFriendsList(Action<bool, string> callback);
}

/// <summary>Which sign-in a build uses.</summary>
public enum LoginPlatformKind
{
    /// <summary>No sign-in at all: a network this build does not know.</summary>
    None,
    VkDebug,
    LpNew,
    VkMobile,
    OkMobile,
}

/// <summary>The platform of a build without server sign-in: never signed in, and every sign-in fails at once.</summary>
public sealed class LoginPlatformSignedOut(LoginPlatformKind kind) : ILoginPlatform
{
    public LoginPlatformKind Kind { get; } = kind;

    public bool IsSignedIn() => false;

    public void SignOut() { }

    public void GetSocialAccessToken(Action<bool, string> callback) => callback(true, "null");

    public void GetUserToken(string accessToken, Action<bool, string, bool> callback) => callback(true, "null", false);

    public void GetFriendsList(Action<bool, string> callback) { }
}

/// <summary>
/// Signs the player in and keeps the sign-in state: the user token lives in the profile's "not sync".
/// The sign-in runs in the scene "login"; with server support off every start signs out.
/// </summary>
public sealed class LoginManager : Behaviour
{
    public const string LoginScene = "login";

    public SyncProfileSendProgress? syncProfileSendProgress;
    public SyncProfileGetProgress? syncProfileGetProgress;
    public bool useDebugAccount;
    public bool useNewAccount;

    /// <summary>Raised after a complete sign-in with whether content must be downloaded first.</summary>
    public readonly ListenerList<bool> userPassedAuthorisation = new();

    /// <summary>Raised when any step of a sign-in fails.</summary>
    public readonly ListenerList userFailedAuthorisation = new();

    /// <summary>Covers the screen while a sign-in runs.</summary>
    public GameObject? blockScreen;

    /// <summary>The profile pull after a sign-in.</summary>
    public SyncProfile? syncProfile;

    /// <summary>Makes the platform of a kind; tests bind their own. Unbound, the build's platforms are used.</summary>
    public static Func<LoginPlatformKind, ILoginPlatform>? platformFactory;

    [ResetsRunState]
    private static void ResetRun() => platformFactory = null;

    /// <summary>A platform that has not answered the sign-in after this many seconds has failed it.</summary>
    public float platformTimeout = 60f;

    private ILoginPlatform? _loginPlatform;
    private string _access_token = "";
    private string _user_token = "";
    private bool _isBusy;

    // Each sign-in has its own number; an answer meant for an earlier one is dropped.
    private int signIn;

    public LoginPlatformKind PlatformKind { get; private set; }

    public ILoginPlatform? Platform => _loginPlatform;

    /// <summary>Chooses and creates the login platform of the build.</summary>
    public void Init()
    {
        var social = Managers.settings?.SocialPlatform ?? SocialPlatform.VK;
        // The debug account signs in without any check, so only developer builds may pick it.
        bool developer = Managers.settings?.DeveloperBuild ?? false;
        if (useDebugAccount && !developer) Log.Warning("Login Manager: the debug account is for developer builds; using the build's network");
        PlatformKind = useDebugAccount && developer ? LoginPlatformKind.VkDebug
            : useNewAccount ? LoginPlatformKind.LpNew
            : social == SocialPlatform.VK ? LoginPlatformKind.VkMobile
            : social == SocialPlatform.OK ? LoginPlatformKind.OkMobile
            : LoginPlatformKind.None;
        _loginPlatform = platformFactory?.Invoke(PlatformKind) ?? LoginPlatforms.Create(PlatformKind);
    }

    /// <summary>The platform reports a user and the profile holds a user token.</summary>
    public bool IsSignedIn
    {
        get
        {
            var settings = Managers.settings;
            if (_loginPlatform == null || settings == null || !_loginPlatform.IsSignedIn()) return false;
            return settings.uToken != "null";
        }
    }

    public bool IsBusy
    {
        get => _isBusy;
        set
        {
            _isBusy = value;
            if (blockScreen.Exists()) blockScreen!.SetActive(value);
        }
    }

    /// <summary>Ends the user token on the server, clears both user tokens (each stored and flushed) and signs out of the platform.</summary>
    public void SignOut()
    {
        var settings = Managers.Settings(nameof(LoginManager));
        if (settings != null)
        {
            if (Managers.serverConnection is { } server && !(settings.DisableBackendSupport)) server.SignOut(settings.uToken, null);
            settings.uToken = "null";
            settings.uTokenTemporary = "null";
        }
        _loginPlatform?.SignOut();
    }

    /// <summary>Starts a sign-in: the scene "login" runs it.</summary>
    public void SignIn()
    {
        Log.Info("Login");
        if (IsBusy) return;
        IsBusy = true;
        if (!SceneManager.Exists(LoginScene))
        {
            Log.Error($"Sign-in: there is no scene \"{LoginScene}\"");
            OnUserFailedAuthorization();
            return;
        }
        SceneManager.LoadScene(LoginScene);
    }

    protected override void OnSceneLoaded(Scene scene)
    {
        if (scene.Name == LoginScene) Invoke(nameof(StartLogin), 0.15f);
    }

    public void StartLogin()
    {
        signIn++;
        SignOut();
        GetSocialAccessToken();
    }

    private bool Current(int attempt) => attempt == signIn;

    private void GetSocialAccessToken()
    {
        Log.Info("GetSocialAccessToken");
        int attempt = signIn;
        if (_loginPlatform == null)
        {
            OnUserFailedAuthorization();
            return;
        }
        // A network that never answers must not leave the player behind the blocker.
        Invoke(nameof(PlatformTimedOut), platformTimeout);
        _loginPlatform.GetSocialAccessToken((error, accessToken) =>
        {
            if (!Current(attempt)) return;
            CancelInvoke(nameof(PlatformTimedOut));
            if (error)
            {
                OnUserFailedAuthorization();
                return;
            }
            _access_token = accessToken;
            GetUserToken();
        });
    }

    public void PlatformTimedOut()
    {
        if (!IsBusy) return;
        Log.Warning("Login Manager: the sign-in platform did not answer in time");
        signIn++;
        OnUserFailedAuthorization();
    }

    private void GetUserToken()
    {
        Log.Info("GetUserToken");
        int attempt = signIn;
        _loginPlatform!.GetUserToken(_access_token, (error, userToken, _) =>
        {
            if (!Current(attempt)) return;
            if (error)
            {
                Log.Info("GetUserToken error");
                OnUserFailedAuthorization();
                return;
            }
            _user_token = userToken;
            if (Managers.settings is { } settings) settings.uTokenTemporary = userToken;
            SyncUserProfile();
            SetFriends();
        });
    }

    private void SyncUserProfile()
    {
        Log.Info("SyncUserProfile");
        int attempt = signIn;
        void Received(bool error, bool downloadDifferrenceRequared)
        {
            if (!Current(attempt)) return;
            if (!error) Log.Info("SyncUserProfile received. error: False");
            if (error)
            {
                Log.Error("SyncUserProfile received error");
                OnUserFailedAuthorization();
                return;
            }
            if (Managers.settings is { } settings)
            {
                settings.uToken = _user_token;
                settings.uTokenTemporary = "null";
            }
            OnUserPassedAuthorization(downloadDifferrenceRequared);
        }
        if (!syncProfile.Exists()) Received(true, false);
        else syncProfile!.StartSync(Received);
    }

    private void SetFriends()
    {
        Log.Info("Login Manager: Get friends list");
        _loginPlatform!.GetFriendsList((error, response) =>
        {
            Log.Info("Login Manager: Get friends list completed " + ServerConnection.Excerpt(response) + ", error: " + (error ? "True" : "False"));
            if (error || !JSONNode.TryParse(response, out var friends) || friends == null) return;
            Managers.serverConnection?.SendFeriends(friends.ToString(), null);
        });
    }

    private void OnUserPassedAuthorization(bool downloadRequired)
    {
        IsBusy = false;
        userPassedAuthorisation.Raise(downloadRequired);
    }

    private void OnUserFailedAuthorization()
    {
        CancelInvoke(nameof(PlatformTimedOut));
        IsBusy = false;
        userFailedAuthorisation.Raise();
    }
}
