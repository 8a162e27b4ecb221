using System.Collections;
using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Json;

namespace Orrinet.Game.Server;

/// <summary>
/// The desktop's stand-in for a social network, behind the same facade: every operation answers after a short
/// delay with the listener message a network would send, from a fixture (the signed-in user, community
/// membership, friends, per-friend request results). Signing in asks the player in a small dialog. Runs in
/// the game's own process and opens nothing to the outside.
/// </summary>
public sealed class SocialApiDesktop : SocialApi
{
    /// <summary>Shows the sign-in question ("Sign in as NAME") and calls back true for yes, false for cancel.</summary>
    public static Action<string, Action<bool>>? askSignIn;

    /// <summary>The fixture used when a facade is made; the game binds the packaged one at start-up.</summary>
    public static Func<string?>? fixtureSource;

    [ResetsRunState]
    private static void ResetRun()
    {
        askSignIn = null;
        fixtureSource = null;
    }

    public const float DefaultDelay = 0.5f;
    public const string SharedFolder = "shared";

    private readonly string network;
    private readonly JSONNode fixture;
    private bool loggedIn;
    private bool memberGames, memberOwn;

    public SocialApiDesktop(string network, string? fixtureText)
    {
        this.network = network;
        fixture = (fixtureText != null && JSONNode.TryParse(fixtureText, out var parsed) && parsed is { IsObject: true } ? parsed : null) ?? JSONNode.NewObject();
        if (fixtureText != null && fixture.Count == 0) Log.Warning("SocialApiDesktop: the fixture is not a JSON object; an empty one is used");
        memberGames = fixture["is member vkgames"].Value == "1";
        memberOwn = fixture["is member orrinet"].Value == "1";
    }

    /// <summary>Seconds before an answer arrives.</summary>
    public float Delay
    {
        get
        {
            var d = fixture["delay"];
            return d.IsString && float.TryParse(d.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v >= 0 && v <= 10 ? v : DefaultDelay;
        }
    }

    public JSONNode User => fixture["user"];

    public string UserId => User["id"].IsString && User["id"].Value.Length > 0 ? User["id"].Value : "1";

    public string UserName => (User["first_name"].Value + " " + User["last_name"].Value).Trim();

    public override bool IsLoggedIn() => loggedIn;

    public override string GetAccessToken() => loggedIn ? $"fake-{network}-{UserId}" : "null";

    public override string GetUserId() => loggedIn ? UserId : "null";

    public override void SignIn()
    {
        if (askSignIn == null)
        {
            Answer(nameof(SocialApiListener.onErrorAuthorization), "error: no sign-in dialog");
            return;
        }
        askSignIn(UserName.Length > 0 ? UserName : UserId, yes =>
        {
            loggedIn = yes;
            if (yes) Answer(nameof(SocialApiListener.onUserPassedAuthorization), GetAccessToken());
            else Answer(nameof(SocialApiListener.onErrorAuthorization), "error: cancelled");
        });
    }

    public override void SignOut() => loggedIn = false;

    public override void GetFullOwnerInfo()
    {
        var info = JSONNode.NewObject();
        var owner = JSONNode.NewObject();
        foreach (string key in (string[])["first_name", "last_name", "photo_100"]) owner[key] = User[key].Value;
        info["response"]["owner info"][0] = owner;
        info["response"]["is member vkgames"] = memberGames ? "1" : "0";
        info["response"]["is member orrinet"] = memberOwn ? "1" : "0";
        Answer(nameof(SocialApiListener.OnReceivedFullOwnerInfo), info.ToString());
    }

    public override void GroupsJoinVkgames()
    {
        memberGames = true;
        Answer(nameof(SocialApiListener.OnGroupJoinVkgames), "{\"response\": 1}");
    }

    public override void GroupsJoinOrrinet()
    {
        memberOwn = true;
        Answer(nameof(SocialApiListener.OnGroupJoinOrrinet), "{\"response\": 1}");
    }

    public override void GetFriendsList() => Answer(nameof(SocialApiListener.OnFriendsListReceived), Friends());

    public override void GetFriendsForInvite() => Answer(nameof(SocialApiListener.OnReceivedFriendsForInvite), Friends());

    public override void GetFriendsForReqest() => Answer(nameof(SocialApiListener.OnReceivedFriendsForRequest), Friends());

    /// <summary>Answers a request to a friend with the fixture's result for that friend (success when it names none).</summary>
    public override void SendRequest(string id, string text, string type, string name, string key, string separate)
    {
        var result = fixture["request results"][id];
        var answer = JSONNode.NewObject();
        answer["user_id"] = id;
        answer["success"] = result.IsObject ? result["success"].Value : "true";
        answer["text"] = result.IsObject ? result["text"].Value : "";
        answer["error_code"] = result.IsObject ? result["error_code"].Value : "0";
        Answer(nameof(SocialApiListener.OnReceivedSendRequest), answer.ToString());
    }

    /// <summary>
    /// "Posts" a picture of the data folder: copies it to "shared/" with a note of the post beside it. A picture
    /// from anywhere else is refused.
    /// </summary>
    public override void ShowShareDialog(string message, string uploadedImage, string vkImage, string shareLink, string shareTitle)
    {
        string? copied = CopyShared(uploadedImage, message, shareLink, shareTitle);
        Answer(nameof(SocialApiListener.OnWallShare), copied != null ? "ok" : "error: the picture cannot be shared");
    }

    private string? CopyShared(string picture, string message, string link, string title)
    {
        try
        {
            string root = Path.GetFullPath(DataFolder.Path);
            string full = Path.GetFullPath(picture);
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full)
                || File.GetAttributes(full).HasFlag(FileAttributes.ReparsePoint) || new FileInfo(full).Length > 16L << 20)
            {
                Log.Warning("SocialApiDesktop: only a picture of the data folder can be shared");
                return null;
            }
            string folder = Path.Combine(root, SharedFolder);
            if (!DataFolder.CheckInside(folder, "the shared posts folder") || !DataFolder.EnsureDirectory(folder)) return null;
            string time = "post_" + WallClock.Current.UtcNow.ToString("yyyyMMdd_HHmmss_fff", CultureInfo.InvariantCulture);
            string stem = time;
            for (int n = 2; File.Exists(Path.Combine(folder, stem + Path.GetExtension(full))); n++) stem = time + "_" + n;
            string target = Path.Combine(folder, stem + Path.GetExtension(full));
            File.Copy(full, target, overwrite: false);
            var note = JSONNode.NewObject();
            note["message"] = message;
            note["link"] = link;
            note["title"] = title;
            note["picture"] = Path.GetFileName(target);
            // The note is written whole or not at all, beside its picture in the data folder.
            if (!AtomicFile.Write(Path.Combine(folder, stem + ".json"), System.Text.Encoding.UTF8.GetBytes(note.ToString()))) return null;
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"SocialApiDesktop: sharing failed ({e.GetType().Name})");
            return null;
        }
    }

    private string Friends()
    {
        var list = JSONNode.NewObject();
        list["response"]["items"] = fixture["friends"].IsArray ? fixture["friends"].Clone() : JSONNode.NewArray();
        return list.ToString();
    }

    private void Answer(string message, string text)
    {
        var listener = SocialApiListener.Instance;
        listener.StartRoutine(Deliver(listener, message, text, Delay));
    }

    private static IEnumerator Deliver(SocialApiListener listener, string message, string text, float delay)
    {
        yield return new WaitForSeconds(delay);
        listener.Receive(message, text);
    }
}
