using Orrinet.Engine;
using Orrinet.Game.Core;

namespace Orrinet.Game.Server;

/// <summary>
/// The facade of a social network, one operation per feature. This base answers every operation with a
/// harmless default; a network's facade overrides what it supports. Answers come only as listener messages.
/// </summary>
public class SocialApi
{
    public virtual void Init() { }
    public virtual bool IsLoggedIn() => true;
    public virtual string GetAccessToken() => "null";
    public virtual string GetUserId() => "null";
    public virtual string GetFirstApiResult() => "null";
    public virtual string GetSessionKey() => "null";
    public virtual string GetSecretSessionKey() => "null";
    public virtual string GetDeviceID() => "null";
    public virtual void SignIn() { }
    public virtual void SignOut() { }
    public virtual void GetFullOwnerInfo() { }
    public virtual void GroupsJoinVkgames() { }
    public virtual void GroupsJoinOrrinet() { }
    public virtual void GetFriendsList() { }
    public virtual void GetFriendsForInvite() { }
    public virtual void GetFriendsForReqest() { }
    public virtual void SendRequest(string id, string text, string type, string name, string key, string separate) { }
    public virtual void ShowShareDialog(string message, string uploadedImage, string vkImage, string shareLink, string shareTitle) { }
    public virtual void SyncFiles() { }
}

/// <summary>VK on the phone.</summary>
public class SocialApiAndroidVK : SocialApi
{
    public override bool IsLoggedIn() => false;

    public override string GetAccessToken()
    {
        Log.Info("SocialApiAndroidVK: GetAccessToken");
        return "null";
    }

    public override string GetUserId() => "null";
    public override string GetDeviceID() => "null";
    public override void SignIn() => Log.Info("SocialApiAndroidVK: SignIn");
    public override void SignOut() => Log.Info("SocialApiAndroidVK: SignOut");
    public override void GetFullOwnerInfo() => Log.Info("SocialApiAndroidVK: GetFullOwnerInfo");
}

/// <summary>OK on the phone.</summary>
public class SocialApiMobileOK : SocialApi
{
    public override void Init() { }
    public override bool IsLoggedIn() => false;
    public override string GetAccessToken() => "null";
    public override string GetUserId() => "null";
    public override string GetDeviceID() => "null";
    public override void GetFriendsList() => Log.Info("GetFriendsList");
    public override void GetFriendsForInvite() => Log.Info("GetFriendsForInvite");
    public override void GetFriendsForReqest() => Log.Info("Get Friends For Request");

    public override void SendRequest(string id, string text, string type, string name, string key, string separate)
    {
        // The phone turns to portrait for the dialog; a desktop window has no orientation.
        Log.Info(type == "invite" ? "OpenInviteDialog" : "OpenSuggestDialog");
    }

    public override void ShowShareDialog(string message, string uploadedImage, string vkImage, string shareLink, string shareTitle) =>
        Log.Info("ShowShareDialog");
}

/// <summary>Hands out the one facade of the build's social network, made on first use.</summary>
public sealed class SocialApiManager : Behaviour
{
    private static SocialApi? _api;

    /// <summary>Use the desktop stand-in for VK and OK; the desktop game sets it.</summary>
    public static bool desktopBridge;

    public static SocialApi Api
    {
        get
        {
            if (_api != null) return _api;
            var platform = Managers.settings?.SocialPlatform ?? SocialPlatform.VK;
            // On the desktop the networks are the stand-in, which answers as they would.
            if (desktopBridge && platform is SocialPlatform.VK or SocialPlatform.OK)
                _api = new SocialApiDesktop(platform == SocialPlatform.VK ? "vk" : "ok", SocialApiDesktop.fixtureSource?.Invoke());
            if (_api == null && platform == SocialPlatform.VK) _api = new SocialApiAndroidVK();
            if (_api == null && platform == SocialPlatform.OK) _api = new SocialApiMobileOK();
            Log.Info("SocialApiManager api != null: " + (_api != null ? "True" : "False"));
            if (_api == null)
            {
                Log.Info("SocialApiManager api is null => SocialApi");
                _api = new SocialApi();
            }
            return _api;
        }
    }

    public void Init() => Api.Init();

    /// <summary>Forgets the facade so the next use makes it again; for tests.</summary>
    public static void ResetApi() => _api = null;
}
