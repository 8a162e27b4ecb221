/*
 * Offers two ways past a closed location, and both end in the map's OpenNextPack. Show calls
 * UpdateState, which sets the guest or signed-in view and, when signed in, requests the friends
 * list; the answer fills the invite tab, whose confirmed invitations come back through
 * OnInviteCompeted. A coin purchase instead waits for the progress controller's opening event. The
 * counter, the loaded list and the subscriptions live as long as the popup object, so hiding and
 * showing it again does not reset them.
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
    /// When false, UpdateState returns at once: the labels, dots and friend list stay as they are
    /// and no list is requested.
    /// </summary>
    public bool invite = true;
    public GameObject? purchuseCoinButton;
    public GameObject? purchuseCoinLabel;
    public MapInviteScrollList? inviteTab;
    /// <summary>
    /// Null until a readable answer arrives; while it is null, each signed-in UpdateState sends a
    /// request.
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
    /// Confirmed invitations so far. Show does not clear it, so progress survives closing the
    /// popup.
    /// </summary>
    public int _counter;
    /// <summary>
    /// Latch set by the first opening event; it is not cleared here, so later events are ignored.
    /// </summary>
    public bool _fireOpened;

    /// <summary>
    /// The listener that still owes an answer, kept so that the handler is removed from the same
    /// object it was added to.
    /// </summary>
    private SocialApiListener? friendsListener;
    private bool packOpenedSubscribed;

    public override void Show(PopupArgs? info)
    {
        base.Show(info);
        purchuseCoinButton?.SetActive(true);
        // The label beside the coin button belongs to the phone build only.
        purchuseCoinLabel?.SetActive(false);
        UpdateState();
    }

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
                // Removing before adding keeps a single handler when the popup is shown again
                // before the answer comes; otherwise one answer would be handled twice.
                friendsListener.onReceivedFriendsForInviteEventHandler -= OnReceivedFriendsForInvite;
                friendsListener.onReceivedFriendsForInviteEventHandler += OnReceivedFriendsForInvite;
                SocialApiManager.Api.GetFriendsForInvite();
            }
        }
        else
        {
            SetLabels(guestText);
            dotsGO?.SetActive(false);
            // The dots are reset only while nothing has been counted, so signing out does not wipe
            // earned ones.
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
        // With lit = 2, dots 0 and 1 get openedDot and dot 2 gets closedDot; 0 closes all three.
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
        // Unsubscribing first keeps one subscription however often the button is pressed, and it
        // is in place before SignIn can report.
        login.userPassedAuthorisation.Unsubscribe(this, UserPassedAuthorisation);
        login.userPassedAuthorisation.Subscribe(this, UserPassedAuthorisation);
        login.SignIn();
    }

    /// <summary>
    /// The flag is not used: UpdateState reads the sign-in state itself, so a failed attempt simply
    /// shows the guest view again.
    /// </summary>
    public void UserPassedAuthorisation(bool success) => UpdateState();

    public void OnReceivedFriendsForInvite(string response)
    {
        // One answer ends the subscription, readable or not. SetTestInfo gets here without a
        // listener, hence the null check.
        if (friendsListener != null) friendsListener.onReceivedFriendsForInviteEventHandler -= OnReceivedFriendsForInvite;
        friendsListener = null;
        // Anything but a JSON object leaves friendsForInvite null, so the next UpdateState asks
        // again.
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
        // Calls 1 and 2 only light dots, call 3 goes on to open the location, and later ones stop
        // here so it is not opened twice.
        if (_counter > 3) return;
        ShowDots(_counter);
        if (_counter < 3) return;
        Hide();
        var next = DLCCatlist.GetNextMilkCat(Managers.settings?.LastGamePack ?? "");
        if (next.milk == null) return;
        // The location is recorded as open before the flight is scheduled; the map locks at once
        // and takes off half a second later.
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
        // Subscribed before the purchase, so an opening reported during the purchase call is not
        // missed. The flag prevents a second subscription when a failed purchase is tried again.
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
        var result = shop.PurchuseVirtualProduct(product);
        // Success only plays the sound here, as the flight waits for OnGamePackOpened. A failure
        // passes its result to the currency store popup.
        if (result.success) GameSounds.Play(PurchaseSound);
        else PopupController.instance?.ShowPopup(PopupType.currency_store, new StorePopupArgs(result));
    }

    public void OnGamePackOpened(string gamepackOpened)
    {
        if (_fireOpened) return;
        // Latched and unsubscribed before anything else runs, so this handler starts at most one
        // flight.
        _fireOpened = true;
        UnsubscribePackOpened();
        // Only the location after the last played one leads to a flight; when none follows, the
        // lookup gives null and no name matches.
        if (gamepackOpened != DLCCatlist.GetNextGamepack(Managers.settings?.LastGamePack ?? "")) return;
        Log.Info("OpenNextPack");
        Hide();
        WorldMap.instance?.OpenNextPack(0);
    }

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
        var list = JSONNode.NewObject();
        // Wraps the fixture's friends as response.items and sends them as text through the normal
        // handler, so parsing and the invite tab run as for a real answer.
        list["response"]["items"] = fixture["friends"];
        OnReceivedFriendsForInvite(list.ToString());
    }

    protected override void OnDestroy()
    {
        // The progress controller, sign-in manager and listener can outlive this popup, so its
        // handlers are removed to keep them from calling a destroyed object.
        UnsubscribePackOpened();
        Managers.login?.userPassedAuthorisation.Unsubscribe(this, UserPassedAuthorisation);
        if (friendsListener != null) friendsListener.onReceivedFriendsForInviteEventHandler -= OnReceivedFriendsForInvite;
    }
}
