/*
 * Runs the popups that take the player from a finished location to the next one.
 * PopupMapNextLocked opens it through three confirmed invitations or a purchase; its friends come
 * from the social listener into MapInviteScrollList, whose MapInviteItem rows send the invitations
 * and report back through a callback. PopupMapLoadNext and PopupStars fetch the location's content
 * and then ask the map whether it is open. The flight itself is started through
 * WorldMap.OpenNextPack. Answers arrive by events that may outlive a popup, so the classes that
 * subscribe also unsubscribe, at the latest in OnDestroy.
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

/// <summary>
/// The next location is not open yet: three friends invited within this visit open it, or it is bought for
/// in-game coins. A guest is offered to sign in first.
/// </summary>
public sealed class PopupMapNextLocked : Popup
{
    public const string PurchaseSound = "gui_purchase";

    /// <summary>
    /// When false, UpdateState leaves the labels, dots, list and sign-in button untouched.
    /// </summary>
    public bool invite = true;
    public GameObject? purchuseCoinButton;
    public GameObject? purchuseCoinLabel;
    public MapInviteScrollList? inviteTab;
    /// <summary>
    /// Null until a readable list has arrived; while it is null, UpdateState for a signed-in player
    /// asks the network for one.
    /// </summary>
    public JSONNode? friendsForInvite;
    public GameObject? dotsGO;
    public Image? dot1, dot2, dot3;
    public Sprite? openedDot, closedDot;
    public Text? mainLabel, mainShadowLabel;
    public GameObject? friendListGO;
    public GameObject? loginButtonGO;
    public string loginnedText = "Popup/WorldMap/NextLocked/Loginned";
    public string guestText = "Popup/WorldMap/NextLocked/Guest";
    /// <summary>
    /// Confirmed invitations over the life of this popup object; Show does not reset it, so closing
    /// and reopening keeps the progress.
    /// </summary>
    public int _counter;
    /// <summary>
    /// Set by the first pack-opened event that is handled, so later ones return at once.
    /// </summary>
    public bool _fireOpened;

    /// <summary>
    /// Held only while an answer is awaited, so that the handler is removed from the same object it
    /// was added to.
    /// </summary>
    private SocialApiListener? friendsListener;
    /// <summary>
    /// Keeps repeated presses of the buy button from subscribing again.
    /// </summary>
    private bool packOpenedSubscribed;

    public override void Show(PopupArgs? info)
    {
        base.Show(info);
        purchuseCoinButton?.SetActive(true);
        // The label beside the coin button belongs to the phone build only.
        purchuseCoinLabel?.SetActive(false);
        UpdateState();
    }

    /// <summary>
    /// Chooses between the signed-in view (dots and friends) and the guest view (sign-in button).
    /// It can be called again at any time: Show and the end of a sign-in both do.
    /// </summary>
    public void UpdateState()
    {
        if (!invite) return;
        bool signedIn = Managers.login is { IsSignedIn: true };
        Log.Info("UpdateState, IsSignedIn: " + (signedIn ? "True" : "False"));
        if (signedIn)
        {
            SetLabels(loginnedText);
            dotsGO?.SetActive(true);
            friendListGO?.SetActive(true);
            loginButtonGO?.SetActive(false);
            if (friendsForInvite == null)
            {
                friendsListener = SocialApiListener.Instance;
                // Removing before adding leaves exactly one handler, even if the popup is reopened
                // before the first answer comes.
                friendsListener.onReceivedFriendsForInviteEventHandler -= OnReceivedFriendsForInvite;
                friendsListener.onReceivedFriendsForInviteEventHandler += OnReceivedFriendsForInvite;
                SocialApiManager.Api.GetFriendsForInvite();
            }
        }
        else
        {
            SetLabels(guestText);
            dotsGO?.SetActive(false);
            // Resets the dots to unlit only while nobody has been invited, so earned dots are not
            // wiped.
            if (_counter == 0) ShowDots(0);
            friendListGO?.SetActive(false);
            loginButtonGO?.SetActive(true);
        }
    }

    private void SetLabels(string term)
    {
        string text = Localization.GetTerm(term);
        if (mainLabel.Exists()) mainLabel!.Content = text;
        if (mainShadowLabel.Exists()) mainShadowLabel!.Content = text;
    }

    /// <summary>Lights the first <paramref name="lit"/> of the three dots.</summary>
    public void ShowDots(int lit)
    {
        Image?[] dots = [dot1, dot2, dot3];
        // With lit = 2, indexes 0 and 1 get openedDot and index 2 gets closedDot; a missing dot is
        // skipped.
        for (int i = 0; i < dots.Length; i++)
            if (dots[i].Exists()) dots[i]!.Sprite = i < lit ? openedDot : closedDot;
    }

    public void Login()
    {
        if (Managers.login is not { } login)
        {
            Log.Error("PopupMapNextLocked: no sign-in manager");
            return;
        }
        // Subscribes before SignIn so that an answer given during the call is heard, and
        // unsubscribes first so that repeated presses leave one subscription.
        login.userPassedAuthorisation.Unsubscribe(this, UserPassedAuthorisation);
        login.userPassedAuthorisation.Subscribe(this, UserPassedAuthorisation);
        login.SignIn();
    }

    /// <summary>
    /// The result is not examined; UpdateState reads the manager's sign-in state itself, so a
    /// failed attempt simply shows the guest view again.
    /// </summary>
    public void UserPassedAuthorisation(bool success) => UpdateState();

    /// <summary>
    /// Takes one answer per request, dropping its handler first. An unreadable answer leaves
    /// friendsForInvite null, so the next UpdateState asks again.
    /// </summary>
    public void OnReceivedFriendsForInvite(string response)
    {
        if (friendsListener != null) friendsListener.onReceivedFriendsForInviteEventHandler -= OnReceivedFriendsForInvite;
        friendsListener = null;
        if (!JSONNode.TryParse(response, out var parsed) || parsed is not { IsObject: true })
        {
            Log.Warning("PopupMapNextLocked: the friends list is not readable; none is shown");
            return;
        }
        friendsForInvite = parsed;
        Log.Info(parsed.ToString());
        inviteTab?.Init(parsed, OnInviteCompeted);
    }

    /// <summary>One invitation the network confirmed; the third opens the next location and flies there.</summary>
    public void OnInviteCompeted(string id)
    {
        _counter++;
        // Calls one and two only light dots, the third goes on to open the location, and a fourth
        // stops here, so the opening is not repeated.
        if (_counter > 3) return;
        ShowDots(_counter);
        if (_counter < 3) return;
        Hide();
        var next = DLCCatlist.GetNextMilkCat(Managers.settings?.LastGamePack ?? "");
        // No location follows the last played one, so there is nothing to open or fly to.
        if (next.milk == null) return;
        // The pack is opened before the flight to it is asked for.
        WorldMap.OpenPack(next);
        WorldMap.instance?.OpenNextPack(0.5f);
    }

    /// <summary>Buys the next location for in-game coins; the shop opens it, and its opening flies there.</summary>
    public void PurchuseNextPackCoins()
    {
        string? product = DLCCatlist.GetNextGamepack(Managers.settings?.LastGamePack ?? "");
        if (product == null)
        {
            Log.Warning("PopupMapNextLocked: no location follows; nothing to buy");
            return;
        }
        // Subscribed before the purchase, so an opening raised while the shop is still working is
        // not missed. The flight starts from OnGamePackOpened, not from here.
        if (ProgressController.instance is { } progress && !packOpenedSubscribed)
        {
            progress.OnGamePackOpenedEventHandler.Subscribe(this, OnGamePackOpened);
            packOpenedSubscribed = true;
        }
        if (Managers.iap is not { } shop)
        {
            Log.Error($"PopupMapNextLocked: the shop is not there; \"{product}\" is not bought");
            return;
        }
        // A refused purchase opens the currency store, which receives the shop's result.
        var result = shop.PurchuseVirtualProduct(product);
        if (result.success) GameSounds.Play(PurchaseSound);
        else PopupController.instance?.ShowPopup(PopupType.currency_store, new StorePopupArgs(result));
    }

    public void OnGamePackOpened(string gamepackOpened)
    {
        if (_fireOpened) return;
        _fireOpened = true;
        UnsubscribePackOpened();
        // The event reports whichever pack was opened; the flight follows only if it is the one
        // after the last played.
        if (gamepackOpened != DLCCatlist.GetNextGamepack(Managers.settings?.LastGamePack ?? "")) return;
        Log.Info("OpenNextPack");
        Hide();
        WorldMap.instance?.OpenNextPack(0);
    }

    /// <summary>
    /// Clears the flag together with the subscription, so the two stay in step.
    /// </summary>
    private void UnsubscribePackOpened()
    {
        ProgressController.instance?.OnGamePackOpenedEventHandler.Unsubscribe(this, OnGamePackOpened);
        packOpenedSubscribed = false;
    }

    /// <summary>The packaged stand-in friends list, for development.</summary>
    public void SetTestInfo()
    {
        string? text = SocialApiDesktop.fixtureSource?.Invoke();
        if (text == null || !JSONNode.TryParse(text, out var fixture) || fixture == null) return;
        // Wraps the fixture's friends as response.items, the shape SetTab reads, and sends them
        // through the normal handler so that the same parsing is exercised.
        var list = JSONNode.NewObject();
        list["response"]["items"] = fixture["friends"];
        OnReceivedFriendsForInvite(list.ToString());
    }

    /// <summary>
    /// The managers and the listener can live longer than this popup, so its handlers are taken off
    /// them here.
    /// </summary>
    protected override void OnDestroy()
    {
        UnsubscribePackOpened();
        Managers.login?.userPassedAuthorisation.Unsubscribe(this, UserPassedAuthorisation);
        if (friendsListener != null) friendsListener.onReceivedFriendsForInviteEventHandler -= OnReceivedFriendsForInvite;
    }
}

/// <summary>The locked popup's invitable friends, one row each; built once per list.</summary>
public sealed class MapInviteScrollList : Behaviour
{
    /// <summary>Makes one row under the grid; the scene sets it.</summary>
    public Func<Transform, MapInviteItem>? inviteItemPrefab;
    public RectTransform? gridItems;
    /// <summary>
    /// Set by the first Init; later calls keep the first list and callback until Clear is called.
    /// </summary>
    public bool initiated;
    /// <summary>
    /// Set once the rows have been built, so SetTab does not build them again until Clear.
    /// </summary>
    public bool updated;
    public JSONNode? _info;
    public Action<string>? _callback;

    public void Init(JSONNode info, Action<string> callback)
    {
        if (!initiated)
        {
            _info = info;
            _callback = callback;
            initiated = true;
        }
        SetTab();
    }

    /// <summary>
    /// Needs gridItems and inviteItemPrefab in place before the first call, because the rows are
    /// built in a single pass.
    /// </summary>
    public void SetTab()
    {
        if (!initiated || updated) return;
        updated = true;
        DelAllItems();
        if (_info == null || gridItems == null || inviteItemPrefab == null) return;
        foreach (var entry in _info["response"]["items"].Children)
        {
            // Prefers "id", falls back to "uid", and skips a friend with neither, since an
            // invitation could not be addressed.
            string id = entry.HasKey("id") ? entry["id"].Value : entry.HasKey("uid") ? entry["uid"].Value : "";
            if (id.Length == 0) continue;
            var row = inviteItemPrefab(gridItems.Transform);
            row.GameObject.SetActive(true);
            row.Init(entry["first_name"].Value, "", entry["photo_100"].Value, id, _callback);
            row.Transform.LocalPosition = Vector3.Zero;
            // ListLayout places rows by child index, so adding each at the end keeps the order of
            // the network's list.
            row.Transform.SetAsLastSibling();
            row.Transform.LocalScale = Vector3.One;
        }
    }

    public void DelAllItems()
    {
        if (gridItems == null) return;
        // The count is taken before the loop because detaching a child shrinks the list; child 0
        // is therefore a different row each time. Detaching also makes the grid empty at once,
        // whenever Destroy takes effect.
        int n = gridItems.Transform.ChildCount;
        for (int i = 0; i < n; i++)
        {
            var child = gridItems.Transform.GetChild(0);
            child.SetParent(null, false);
            Destroy(child.GameObject);
        }
    }

    /// <summary>
    /// Resets both flags, so the next Init accepts a new list and builds its rows.
    /// </summary>
    public void Clear()
    {
        initiated = false;
        updated = false;
        DelAllItems();
    }

    /// <summary>
    /// Read from the grid's children on each use, not from a stored list; children without a
    /// MapInviteItem are left out.
    /// </summary>
    public IEnumerable<MapInviteItem> Rows =>
        gridItems == null ? [] : gridItems.Transform.Children.Select(c => c.GameObject.GetComponent<MapInviteItem>()).Where(r => r.Exists()).Select(r => r!);
}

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

    /// <summary>
    /// Non-null from the sending of a request until its answer or the row's destruction.
    /// </summary>
    private SocialApiListener? listener;

    /// <summary>
    /// Must run before the invite button is used: it supplies the friend's id and the callback that
    /// counts the invitation.
    /// </summary>
    public void Init(string firstName, string secondName, string avatarUrl, string userId, Action<string>? callback)
    {
        this.userId = userId;
        _callback = callback;
        if (lblName.Exists()) lblName!.Content = firstName;
        if (avatarUrl.Length > 0) ImgsLoader.instance?.LoadImg(avatarUrl, imgAvatar);
    }

    private static string Platform => (Managers.settings?.SocialPlatform ?? SocialPlatform.VK).ToString();

    public void SendRequest()
    {
        AnalyticsManager.NewDesignEvent("Social:MapInvite:Try:" + Platform);
        listener = SocialApiListener.Instance;
        // Pressing the button again before the answer still leaves one handler on the listener.
        listener.onReceivedSendRequestEventHandler -= OnReceivedSendInvite;
        listener.onReceivedSendRequestEventHandler += OnReceivedSendInvite;
        SocialApiManager.Api.SendRequest(userId, Localization.GetTerm(text), type, uniqueName, key, separate);
    }

    public void OnReceivedSendInvite(string response)
    {
        AnalyticsManager.NewDesignEvent("Social:MapInvite:Complite:" + Platform);
        StopListening();
        Log.Info("OnReceivedSendInvite " + response);
        if (!JSONNode.TryParse(response, out var answer) || answer is not { IsObject: true })
        {
            Log.Warning("MapInviteItem: the invitation's answer is not readable; it does not count");
            return;
        }
        // An answer counts only when it names this row's friend.
        if (answer["user_id"].Value != userId) return;
        if (answer["success"].AsBool)
        {
            Log.Info("Invite success, id: " + userId);
            // Disabling the button keeps one friend from being invited, and counted, twice.
            if (btnSendRequest.Exists()) btnSendRequest!.Interactable = false;
            RiseInviteSendedEvent();
            return;
        }
        Log.Error("VK Send Request Error: " + answer["text"].Value + " error_code: " + answer["error_code"].Value);
        // The network's code is searched for inside the error text; this refusal gets its own
        // popup, while other errors are only logged.
        if (answer.HasKey("text") && answer["text"].Value.Contains("code: 15", StringComparison.Ordinal))
            PopupController.instance?.ShowPopup(PopupType.vk_error_15);
    }

    /// <summary>
    /// In the locked popup the callback is OnInviteCompeted, which lights a dot or opens the
    /// location.
    /// </summary>
    public void RiseInviteSendedEvent() => _callback?.Invoke(userId);

    private void StopListening()
    {
        if (listener != null) listener.onReceivedSendRequestEventHandler -= OnReceivedSendInvite;
        listener = null;
    }

    protected override void OnDestroy() => StopListening();
}

/// <summary>The next location is not on the device: fetch it, then decide as the portal does.</summary>
public sealed class PopupMapLoadNext : Popup
{
    /// <summary>
    /// Hides first, then waits: the map calls CheckPack when the fetch is over.
    /// </summary>
    public void TryToLoadNextPack()
    {
        Hide();
        if (WorldMap.instance is { } map) map.FetchNextPack(CheckPack);
        else Log.Error("PopupMapLoadNext: no map to fetch for");
    }

    public void CheckPack()
    {
        Log.Info("CheckPack");
        if (WorldMap.instance is not { } map) return;
        // 1 means open, so the map flies there. On 0, unfinished levels lead to the locked popup,
        // while finished ones fly only if ReportToOpenNextMap returns true. Other values show that
        // no location follows.
        switch (map.IsNextGamepackOpen())
        {
            case 1: map.OpenNextPack(0); break;
            case 0:
                if (!map.IsAllLevelsDone()) map.ShowPopupNextMapLocked();
                else if (WorldMap.ReportToOpenNextMap())
                {
                    Hide();
                    map.OpenNextPack(0);
                }
                break;
            default: map.ShowPopupNoNextMap(); break;
        }
    }
}

/// <summary>Fetches the next location and, once a fetch ends with it open, flies there; it keeps listening for later fetches.</summary>
public sealed class PopupStars : Popup
{
    /// <summary>
    /// Remembers which uploader was subscribed to; it also stops a second press from adding the
    /// handler twice.
    /// </summary>
    private DLCUploader? subscribed;

    public void UploadNextPack()
    {
        Hide();
        // Subscribes before the upload is requested, so that an early finish is still heard.
        if (subscribed == null && DLCUploader.instance is { } queue)
        {
            subscribed = queue;
            queue.onSlpashUploadingFinished += CheckPack;
        }
        DLCManager.instance?.UploadNextMilkSplash();
    }

    /// <summary>
    /// Runs after each finished fetch, and does nothing unless the next location is open by then.
    /// </summary>
    public void CheckPack()
    {
        if (WorldMap.instance is { } map && map.IsNextGamepackOpen() == 1) map.OpenNextPack(0);
    }

    public void OnClickBuyNextPack() { }

    protected override void OnDestroy()
    {
        // Unsubscribes from the remembered uploader and not from DLCUploader.instance, which need
        // not be the same object by now.
        if (subscribed != null) subscribed.onSlpashUploadingFinished -= CheckPack;
        subscribed = null;
    }
}
