using System.Security.Cryptography;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Game.Core;

namespace Orrinet.Game.Server;

/// <summary>The platforms every build knows, by kind; what <see cref="LoginManager"/> uses unless a test binds its own.</summary>
public static class LoginPlatforms
{
    public static ILoginPlatform Create(LoginPlatformKind kind) => kind switch
    {
        LoginPlatformKind.VkDebug => new LoginPlatformVkDebug(),
        LoginPlatformKind.LpNew => new LoginPlatformLpNew(),
        LoginPlatformKind.VkMobile => new LoginPlatformVkMobile(),
        LoginPlatformKind.OkMobile => new LoginPlatformOkMobile(),
        _ => new LoginPlatformSignedOut(kind),
    };

    /// <summary>Hands the server's token answer on unchanged; an absent callback drops it.</summary>
    internal static void AskUserToken(LoginParams p, Action<bool, string, bool>? callback)
    {
        if (Managers.serverConnection is { } server) server.GetUserToken(p, (e, t, f) => callback?.Invoke(e, t, f));
        else callback?.Invoke(true, "request not finished", true);
    }
}

/// <summary>
/// VK with a configured access token, for development. The token is never in the source: it comes from the
/// environment (ORRINET_VK_DEBUG_TOKEN); without one the sign-in fails with a clear line.
/// </summary>
public sealed class LoginPlatformVkDebug : ILoginPlatform
{
    public const string TokenVariable = "ORRINET_VK_DEBUG_TOKEN";

    public string _access_token = Environment.GetEnvironmentVariable(TokenVariable) ?? "";

    public bool IsSignedIn() => true;

    public void SignOut() { }

    public void GetSocialAccessToken(Action<bool, string> callback)
    {
        if (_access_token.Length == 0)
        {
            Log.Warning($"LoginPlatformVkDebug: no debug access token is set ({TokenVariable})");
            callback(true, "no debug access token");
            return;
        }
        callback(false, _access_token);
    }

    // The configured token registers, whatever the manager passes.
    public void GetUserToken(string access_token, Action<bool, string, bool> callback) =>
        LoginPlatforms.AskUserToken(new LoginParams { type = LoginType.vk, access_token = _access_token }, callback);

    public void GetFriendsList(Action<bool, string> callback) { }
}

/// <summary>A fresh login-and-password account at every sign-in.</summary>
public sealed class LoginPlatformLpNew : ILoginPlatform
{
    public string _login = "test_user";

    public bool IsSignedIn() => true;

    public void SignOut() { }

    public void GetSocialAccessToken(Action<bool, string> callback) => callback(false, "null");

    public void GetUserToken(string access_token, Action<bool, string, bool> callback) =>
        LoginPlatforms.AskUserToken(new LoginParams { type = LoginType.lp, login = StringRandomizer(_login), password = NewPassword() }, callback);

    public void GetFriendsList(Action<bool, string> callback) { }

    /// <summary>The base, "_" and fourteen digits: two draws from 1000000 up to 8000000.</summary>
    public static string StringRandomizer(string value)
    {
        int r1 = GameRandom.Range(1000000, 8000000);
        int r2 = GameRandom.Range(1000000, 8000000);
        return value + "_" + r1 + r2;
    }

    /// <summary>A password nobody can guess: 128 random bits, base64url.</summary>
    public static string NewPassword() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

/// <summary>
/// A network's own sign-in through the social bridge: an open session answers at once, else the bridge's
/// sign-in runs and its answer arrives as a listener message.
/// </summary>
public abstract class LoginPlatformSocial : ILoginPlatform
{
    protected Action<bool, string>? _authCallback;

    protected abstract LoginType Type { get; }

    protected virtual string Name => GetType().Name;

    public bool IsSignedIn() => SocialApiManager.Api.IsLoggedIn();

    public void SignOut() => SocialApiManager.Api.SignOut();

    public void GetSocialAccessToken(Action<bool, string> callback)
    {
        OnGetSocialAccessToken();
        var api = SocialApiManager.Api;
        if (api.IsLoggedIn())
        {
            callback?.Invoke(false, api.GetAccessToken());
            return;
        }
        _authCallback = callback;
        api.SignIn();
        var listener = SocialApiListener.Instance;
        listener.onUserPassedAuthorisationEventHandler -= OnSignedInVK;
        listener.onErrorAuthorisationEventHandler -= OnSignInErrorVK;
        listener.onUserPassedAuthorisationEventHandler += OnSignedInVK;
        listener.onErrorAuthorisationEventHandler += OnSignInErrorVK;
    }

    protected virtual void OnGetSocialAccessToken() { }

    public void OnSignedInVK(string vkToken)
    {
        RemoveHandlers();
        OnSignedIn();
        var callback = _authCallback;
        _authCallback = null;
        callback?.Invoke(false, vkToken);
    }

    public void OnSignInErrorVK(string error)
    {
        RemoveHandlers();
        OnSignInError();
        var callback = _authCallback;
        _authCallback = null;
        callback?.Invoke(true, error);
    }

    protected virtual void OnSignedIn() { }

    protected virtual void OnSignInError() { }

    private void RemoveHandlers()
    {
        var listener = SocialApiListener.Instance;
        listener.onUserPassedAuthorisationEventHandler -= OnSignedInVK;
        listener.onErrorAuthorisationEventHandler -= OnSignInErrorVK;
    }

    public void GetUserToken(string access_token, Action<bool, string, bool> callback) =>
        LoginPlatforms.AskUserToken(new LoginParams { type = Type, access_token = access_token }, callback);

    public abstract void GetFriendsList(Action<bool, string> callback);
}

/// <summary>VK on the phone (and the desktop's stand-in for it).</summary>
public sealed class LoginPlatformVkMobile : LoginPlatformSocial
{
    protected override LoginType Type => LoginType.vk;

    protected override void OnGetSocialAccessToken() => Log.Info("LoginPlatformVkMobile: GetSocialAccessToken");

    protected override void OnSignedIn() => Log.Info("LoginPlatformVkMobile: OnSignedInVK");

    protected override void OnSignInError() => Log.Info("LoginPlatformVkMobile: OnSignInErrorVK");

    public override void GetFriendsList(Action<bool, string> callback) { }

    /// <summary>Never subscribed: VK's list does not go to the server.</summary>
    public void FriendsListReceived(string result) { }
}

/// <summary>OK on the phone (and the desktop's stand-in for it); its friends list goes to the server.</summary>
public sealed class LoginPlatformOkMobile : LoginPlatformSocial
{
    private readonly FriendsRequest friends = new(reserialise: false);

    protected override LoginType Type => LoginType.ok;

    public override void GetFriendsList(Action<bool, string> callback) => friends.Ask(callback);
}

/// <summary>VK in a browser build; never chosen by this system's sign-in manager.</summary>
public sealed class LoginPlatformVkWebGL : ILoginPlatform
{
    private readonly FriendsRequest friends = new(reserialise: true);

    public bool IsSignedIn() => true;
    public void SignOut() { }
    public void GetSocialAccessToken(Action<bool, string> callback) => callback(false, SocialApiManager.Api.GetAccessToken());

    public void GetUserToken(string access_token, Action<bool, string, bool> callback) =>
        LoginPlatforms.AskUserToken(new LoginParams { type = LoginType.webgl_vk, access_token = access_token, userId = SocialApiManager.Api.GetUserId() }, callback);

    public void GetFriendsList(Action<bool, string> callback) => friends.Ask(callback);
}

/// <summary>OK in a browser build; never chosen by this system's sign-in manager.</summary>
public sealed class LoginPlatformOkWebGL : ILoginPlatform
{
    private readonly FriendsRequest friends = new(reserialise: false);

    public bool IsSignedIn() => true;
    public void SignOut() { }
    public void GetSocialAccessToken(Action<bool, string> callback) => callback(false, SocialApiManager.Api.GetSessionKey());

    public void GetUserToken(string access_token, Action<bool, string, bool> callback) =>
        LoginPlatforms.AskUserToken(new LoginParams { type = LoginType.webgl_ok, access_token = access_token, userId = SocialApiManager.Api.GetUserId() }, callback);

    public void GetFriendsList(Action<bool, string> callback) => friends.Ask(callback);
}

/// <summary>One friends-list request through the listener: the first list that arrives answers it.</summary>
internal sealed class FriendsRequest(bool reserialise)
{
    private Action<bool, string>? _getFriendsListCallback;

    public void Ask(Action<bool, string> callback)
    {
        _getFriendsListCallback = callback;
        var listener = SocialApiListener.Instance;
        listener.friendsListReceived -= FriendsListReceived;
        listener.friendsListReceived += FriendsListReceived;
        SocialApiManager.Api.GetFriendsList();
    }

    private void FriendsListReceived(string result)
    {
        SocialApiListener.Instance.friendsListReceived -= FriendsListReceived;
        var callback = _getFriendsListCallback;
        _getFriendsListCallback = null;
        if (reserialise)
        {
            callback?.Invoke(false, JSONNode.Parse(result)?.ToString() ?? "null");
            return;
        }
        Log.Info("FriendsListReceived: " + ServerConnection.Excerpt(result));
        callback?.Invoke(false, result);
    }
}
