/*
 * Sends one friend's invitation and handles the reply. SendRequest subscribes to the shared
 * listener before calling the network, and the reply comes back as JSON text to
 * OnReceivedSendInvite. A success for this row's userId disables the button and passes the id to
 * the callback given to Init.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;
using Orrinet.Game.Core;
using Orrinet.Game.Server;

namespace Orrinet.Game.Map;

/// <summary>One friend of the locked popup's list: the invitation button and the network's answer to it.</summary>
public sealed class MapInviteItem : Behaviour
{
    public RawImage? imgAvatar;
    public Text? lblName;
    public Button? btnSendRequest;
    public string userId = "";
    public string text = "Popup/WorldMap/NextLocked/InviteText";
    public string type = "invite";
    public string uniqueName = "map_invite";
    public string key = "map_invite";
    public string separate = "0";
    public Action<string>? _callback;

    private SocialApiListener? listener;

    public void Init(string firstName, string secondName, string avatarUrl, string userId, Action<string>? callback)
    {
        this.userId = userId;
        _callback = callback;
        if (lblName.Exists()) lblName!.Content = firstName;
        if (avatarUrl.Length > 0) ImgsLoader.instance?.LoadImg(avatarUrl, imgAvatar);
    }

    /// <summary>
    /// Ends the analytics event names; without settings it falls back to VK, giving
    /// "Social:MapInvite:Try:VK".
    /// </summary>
    private static string Platform => (Managers.settings?.SocialPlatform ?? SocialPlatform.VK).ToString();

    public void SendRequest()
    {
        AnalyticsManager.NewDesignEvent("Social:MapInvite:Try:" + Platform);
        listener = SocialApiListener.Instance;
        // Removing first keeps a single subscription when the button is pressed again before a
        // reply; two would run the callback twice.
        listener.onReceivedSendRequestEventHandler -= OnReceivedSendInvite;
        listener.onReceivedSendRequestEventHandler += OnReceivedSendInvite;
        SocialApiManager.Api.SendRequest(userId, Localization.GetTerm(text), type, uniqueName, key, separate);
    }

    public void OnReceivedSendInvite(string response)
    {
        AnalyticsManager.NewDesignEvent("Social:MapInvite:Complite:" + Platform);
        // Unsubscribing before the parse means the early returns below leave no handler behind.
        StopListening();
        Log.Info("OnReceivedSendInvite " + response);
        if (!JSONNode.TryParse(response, out var answer) || answer is not { IsObject: true })
        {
            Log.Warning("MapInviteItem: the invitation's answer is not readable; it does not count");
            return;
        }
        // The listener is shared, so a reply may name another friend.
        if (answer["user_id"].Value != userId) return;
        if (answer["success"].AsBool)
        {
            Log.Info("Invite success, id: " + userId);
            if (btnSendRequest.Exists()) btnSendRequest!.Interactable = false;
            RiseInviteSendedEvent();
            return;
        }
        Log.Error("VK Send Request Error: " + answer["text"].Value + " error_code: " + answer["error_code"].Value);
        // Only an error text containing "code: 15" opens a popup; other failures are just logged.
        if (answer.HasKey("text") && answer["text"].Value.Contains("code: 15", StringComparison.Ordinal))
            PopupController.instance?.ShowPopup(PopupType.vk_error_15);
    }

    public void RiseInviteSendedEvent() => _callback?.Invoke(userId);

    private void StopListening()
    {
        if (listener != null) listener.onReceivedSendRequestEventHandler -= OnReceivedSendInvite;
        listener = null;
    }

    /// <summary>
    /// A row destroyed while waiting would otherwise stay subscribed and be called later.
    /// </summary>
    protected override void OnDestroy() => StopListening();
}
