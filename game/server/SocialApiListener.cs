/*
 * Turns a named text message into a C# event. Receive replaces null text with an empty string and
 * picks a handler by exact name; the handler logs and, in most cases, raises its event at once on
 * the caller's stack. Friends lists, wall shares and owner info are dropped when the text begins
 * with "error", while the sign-in, group-join and send-request handlers pass on whatever came.
 * Nothing is queued, so a message that arrives before a subscriber does is lost to it. Awake and
 * OnDestroy fill and empty the static slot that both instance properties read.
 */
using Orrinet.Engine;
using Orrinet.Game.Core;

namespace Orrinet.Game.Server;

/// <summary>
/// Receives the social networks' answers as text messages named by method and raises one event per kind.
/// Messages arrive through a fixed table of names (<see cref="Receive"/>), never by looking a method up.
/// One listener lives at a time and survives scene loads; subscribers remove themselves when done.
/// </summary>
public sealed class SocialApiListener : Behaviour
{
    private static RunInstance<SocialApiListener> s_instance;

    /// <summary>The live listener, or null.</summary>
    public static SocialApiListener? instance => s_instance.Value;

    /// <summary>
    /// Spelled with "s", while the message that raises it, onUserPassedAuthorization, has a "z";
    /// senders must use the handler's spelling.
    /// </summary>
    public event Action<string>? onUserPassedAuthorisationEventHandler;
    public event Action<string>? onErrorAuthorisationEventHandler;
    /// <summary>
    /// Raised only with text that is neither empty nor an error.
    /// </summary>
    public event Action<string>? onReceivedFullOwnerInfoEventHandler;
    public event Action<string>? onGroupJoinVkgamesEventHandler;
    public event Action<string>? onGroupJoinOrrinetEventHandler;
    public event Action<string>? friendsListReceived;
    public event Action<string>? onReceivedFriendsForInviteEventHandler;
    public event Action<string>? onReceivedFriendsForRequestEventHandler;
    public event Action<string>? onReceivedSendRequestEventHandler;
    public event Action<string>? OnWallShared;

    /// <summary>The live listener, made (and kept across scenes) on first use when no scene placed one.</summary>
    public static SocialApiListener Instance => instance ?? new GameObject("Social Api Listener").AddComponent<SocialApiListener>();

    /// <summary>
    /// Claiming here, not in the Instance getter, lets a listener placed by a scene and one made by
    /// code register the same way.
    /// </summary>
    protected override void Awake() => s_instance.Claim(this, "One SocialApiListener Destroyed", surviveLoads: true);

    protected override void OnDestroy() => s_instance.Clear(this);

    /// <summary>The names the native side may address; anything else is logged and dropped.</summary>
    public static readonly IReadOnlyList<string> MessageNames =
    [
        nameof(onReceivedLog), nameof(onAccessTokenInvalidated), nameof(onUserPassedAuthorization), nameof(onErrorAuthorization),
        nameof(OnReceivedFullOwnerInfo), nameof(OnGroupJoinVkgames), nameof(OnGroupJoinOrrinet), nameof(OnFriendsListReceived),
        nameof(OnReceivedFriendsForInvite), nameof(OnReceivedFriendsForRequest), nameof(OnReceivedSendRequest), nameof(OnWallShare),
    ];

    /// <summary>Delivers one message by its method name.</summary>
    public void Receive(string method, string? text)
    {
        text ??= "";
        // Matching is case-sensitive, so "OnReceivedLog" falls through to the default. Renaming a
        // handler also renames the message its sender must use. The switch does not read
        // MessageNames, so a new message needs an entry in both.
        switch (method)
        {
            case nameof(onReceivedLog): onReceivedLog(text); break;
            case nameof(onAccessTokenInvalidated): onAccessTokenInvalidated(text); break;
            case nameof(onUserPassedAuthorization): onUserPassedAuthorization(text); break;
            case nameof(onErrorAuthorization): onErrorAuthorization(text); break;
            case nameof(OnReceivedFullOwnerInfo): OnReceivedFullOwnerInfo(text); break;
            case nameof(OnGroupJoinVkgames): OnGroupJoinVkgames(text); break;
            case nameof(OnGroupJoinOrrinet): OnGroupJoinOrrinet(text); break;
            case nameof(OnFriendsListReceived): OnFriendsListReceived(text); break;
            case nameof(OnReceivedFriendsForInvite): OnReceivedFriendsForInvite(text); break;
            case nameof(OnReceivedFriendsForRequest): OnReceivedFriendsForRequest(text); break;
            case nameof(OnReceivedSendRequest): OnReceivedSendRequest(text); break;
            case nameof(OnWallShare): OnWallShare(text); break;
            default: Log.Warning("SocialApiListener: no such message; dropped"); break;
        }
    }

    [Message]
    public void onReceivedLog(string? text) => Log.Info("onReceivedLog " + text);

    /// <summary>
    /// The text is ignored, and without a live PopupController nothing happens.
    /// </summary>
    [Message]
    public void onAccessTokenInvalidated(string? text) => PopupController.instance?.ShowPopup(PopupType.social_access_denied);

    [Message]
    public void onUserPassedAuthorization(string? token)
    {
        Log.Info("onUserPassedAuthorization");
        // A null token still raises the event, as an empty string, so subscribers must cope with
        // that.
        onUserPassedAuthorisationEventHandler?.Invoke(token ?? "");
    }

    [Message]
    public void onErrorAuthorization(string? error)
    {
        Log.Info("onErrorAuthorization ");
        onErrorAuthorisationEventHandler?.Invoke(error ?? "");
    }

    [Message]
    public void OnReceivedFullOwnerInfo(string? text)
    {
        // Stricter than Filtered, which lets empty text through to its event.
        if (string.IsNullOrEmpty(text))
        {
            Log.Info("OnReceivedFullOwnerInfo is null");
            return;
        }
        Log.Info("OnReceivedFullOwnerInfo" + text);
        if (IsError(text)) return;
        onReceivedFullOwnerInfoEventHandler?.Invoke(text);
    }

    [Message]
    public void OnGroupJoinVkgames(string? text)
    {
        Log.Info("OnGroupJoinVkgames");
        // No error check here: "error 5" reaches subscribers as it is, and they must tell it
        // apart.
        onGroupJoinVkgamesEventHandler?.Invoke(text ?? "");
    }

    [Message]
    public void OnGroupJoinOrrinet(string? text)
    {
        Log.Info("OnGroupJoinOrrinet");
        onGroupJoinOrrinetEventHandler?.Invoke(text ?? "");
    }

    /// <summary>
    /// The event is read before Filtered runs and is null when nobody has subscribed.
    /// </summary>
    [Message]
    public void OnFriendsListReceived(string? text) => Filtered("OnFriendsListReceived", text, friendsListReceived);

    [Message]
    public void OnReceivedFriendsForInvite(string? text) => Filtered("OnReceivedFriendsForInvite", text, onReceivedFriendsForInviteEventHandler);

    [Message]
    public void OnReceivedFriendsForRequest(string? text) => Filtered("OnReceivedFriendsForRequest", text, onReceivedFriendsForRequestEventHandler);

    [Message]
    public void OnReceivedSendRequest(string? text)
    {
        Log.Info("OnReceivedSendRequest");
        onReceivedSendRequestEventHandler?.Invoke(text ?? "");
    }

    /// <summary>
    /// The message is OnWallShare and the event OnWallShared; a message sent under the event's name
    /// would be dropped.
    /// </summary>
    [Message]
    public void OnWallShare(string? text) => Filtered("OnWallShare", text, OnWallShared);

    private static void Filtered(string name, string? text, Action<string>? raise)
    {
        text ??= "";
        if (IsError(text))
        {
            // Logs only the name, and subscribers get no sign of the failure.
            Log.Info(name + " error");
            return;
        }
        Log.Info(name);
        raise?.Invoke(text);
    }

    /// <summary>
    /// Tests just the first five characters, case included: "error 5" and "errors" count, "Error",
    /// " error" and an empty string do not.
    /// </summary>
    private static bool IsError(string text) => text.StartsWith("error", StringComparison.Ordinal);
}
