/*
 * Builds the map's travel popups in code, under one parent, and registers them with the popup
 * controller. Build makes five popups; each goes through Frame, which creates the panel, ribbon
 * title and close button and adds the popup to the controller's list. Four of them are one-button
 * cards made by Card, while Locked lays out its own dots, friends list, sign-in and buy buttons
 * and hands these objects to PopupMapNextLocked, which later shows, hides and fills them.
 * ListLayout then keeps the friend rows stacked, frame by frame.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Map;

/// <summary>The scene objects of the map's next-city popups: the locked city, the fetch, no next city, the whole city done, and the network's refusal.</summary>
public static class MapTravelPopupViews
{
    public static readonly Color Ink = new(0.3f, 0.2f, 0.12f);
    /// <summary>
    /// Sizes both the row's card and the list: the grid's step is the row height plus a gap of 8,
    /// so a change here moves the rows apart by itself.
    /// </summary>
    public static readonly Vector2 RowSize = new(520, 96);

    public static void Build(Transform parent, PopupController controller)
    {
        Locked(parent, controller);
        LoadNext(parent, controller);
        Message(parent, controller, PopupType.world_map_no_next_map, "Popup No Next Map", "travel_no_next", "Popup/WorldMap/NoNext/Title", "Popup/WorldMap/NoNext/MainLabel");
        Message(parent, controller, PopupType.vk_error_15, "Popup VK Error 15", "travel_locked", "Popup/Social/Error15/Title", "Popup/Social/Error15/MainLabel");
        Stars(parent, controller);
    }

    /// <summary>
    /// Registration happens here, so a popup built through this method must not be added to the
    /// controller again. Positions are derived from the panel size: on a 960 by 640 panel the
    /// ribbon sits at y = 302 and the close button at (440, 280).
    /// </summary>
    private static (T popup, RectTransform panel) Frame<T>(string name, Transform parent, PopupController controller, PopupType type, Vector2 size, string title)
        where T : Popup, new()
    {
        var popup = PopupViews.Create<T>(name, parent, type, size, out var panel);
        var ribbon = UiFactory.CreateImage("Ribbon", panel.Transform, new Color(0.93f, 0.45f, 0.55f), null, new Vector2(520, 96));
        InterfaceArt.Apply(ribbon, InterfaceArt.Ribbon);
        ribbon.RectTransform.AnchoredPosition = new Vector2(0, size.Y / 2 - 18);
        var label = PopupViews.TermText("Title", ribbon.Transform, title, 38, new Vector2(480, 80));
        label.Color = Color.White;
        var close = PopupViews.TermButton("Close", panel.Transform, "WorldMap/Close", new Vector2(84, 84), popup.Hide);
        close.RectTransform.AnchoredPosition = new Vector2(size.X / 2 - 40, size.Y / 2 - 40);
        controller.popups.Add(popup);
        return (popup, panel);
    }

    /// <summary>
    /// Enlarges the first caption found under the button; a button without a text is left as it is.
    /// </summary>
    private static void Big(Button button)
    {
        if (button.GameObject.GetComponentInChildren<Text>() is { } caption) caption.FontSize = 34;
    }

    /// <summary>
    /// Takes no raycasts, so the picture cannot swallow clicks meant for a button it overlaps.
    /// </summary>
    private static Image Picture(Transform parent, string sprite, Vector2 size, Vector2 at)
    {
        var image = UiFactory.CreateImage("Picture", parent, Color.White, MapArt.Get(sprite), size);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.RectTransform.AnchoredPosition = at;
        return image;
    }

    private static Text Label(string name, Transform parent, string term, float fontSize, Vector2 box, Vector2 at)
    {
        // An empty term makes a plain empty text, for labels whose words are set at run time; a
        // non-empty one goes through TermText.
        var text = term.Length > 0 ? PopupViews.TermText(name, parent, term, fontSize, box) : UiFactory.CreateText(name, parent, "", fontSize, box);
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Ink;
        text.RaycastTarget = false;
        text.RectTransform.AnchoredPosition = at;
        return text;
    }

    /// <summary>
    /// Fills the fields PopupMapNextLocked works with; its methods skip a field left null, so a
    /// forgotten assignment shows as a missing part and not as an error.
    /// </summary>
    public static PopupMapNextLocked Locked(Transform parent, PopupController controller)
    {
        var (popup, panel) = Frame<PopupMapNextLocked>("Popup Next Map Locked", parent, controller, PopupType.world_map_next_map_locked, new Vector2(960, 640), "Popup/WorldMap/NextLocked/Title");
        Picture(panel.Transform, "travel_locked", new Vector2(300, 240), new Vector2(-290, 110));
        // The shadow is created before the main label so that it lies behind it, and is shifted by
        // (2, -2). SetLabels gives both the same text.
        var shadow = Label("Main Shadow", panel.Transform, "", 30, new Vector2(560, 110), new Vector2(152, 178));
        shadow.Color = new Color(1, 1, 1, 0.8f);
        popup.mainShadowLabel = shadow;
        popup.mainLabel = Label("Main", panel.Transform, "", 30, new Vector2(560, 110), new Vector2(150, 180));

        // Both sprites must be set before the dots are made, because Dot reads closedDot and
        // ShowDots later swaps between the two.
        popup.openedDot = MapArt.Get("travel_dot_on");
        popup.closedDot = MapArt.Get("travel_dot_off");
        var dots = UiFactory.CreateRect("Dots", panel.Transform, new Vector2(240, 70));
        dots.AnchoredPosition = new Vector2(150, 100);
        popup.dotsGO = dots.GameObject;
        Image Dot(int i)
        {
            var d = UiFactory.CreateImage("Dot " + i, dots.Transform, Color.White, popup.closedDot, new Vector2(64, 64));
            d.RaycastTarget = false;
            // Centres the middle dot: numbers 1, 2 and 3 land at x = -80, 0 and 80.
            d.RectTransform.AnchoredPosition = new Vector2((i - 2) * 80, 0);
            return d;
        }
        popup.dot1 = Dot(1);
        popup.dot2 = Dot(2);
        popup.dot3 = Dot(3);

        var list = UiFactory.CreateRect("Friends", panel.Transform, new Vector2(RowSize.X, 320));
        list.AnchoredPosition = new Vector2(150, -90);
        popup.friendListGO = list.GameObject;
        var grid = UiFactory.CreateRect("Grid", list.Transform, new Vector2(RowSize.X, 320));
        // The step is 96 + 8 = 104, so three rows take 312 of the grid's height of 320.
        grid.GameObject.AddComponent<ListLayout>().step = RowSize.Y + 8;
        var tab = list.GameObject.AddComponent<MapInviteScrollList>();
        tab.gridItems = grid;
        // The list gets the Row method itself as its factory and calls it once for each friend it
        // shows.
        tab.inviteItemPrefab = Row;
        popup.inviteTab = tab;

        // Overlaps the friends list's area; UpdateState shows one of the two, depending on whether
        // the player is signed in.
        var login = PopupViews.TermButton("Login", panel.Transform, "Popup/WorldMap/NextLocked/SignIn", new Vector2(320, 90), popup.Login, InterfaceArt.ButtonStyle.Blue);
        Big(login);
        login.RectTransform.AnchoredPosition = new Vector2(150, -20);
        popup.loginButtonGO = login.GameObject;

        var buy = PopupViews.TermButton("Buy", panel.Transform, "Popup/WorldMap/NextLocked/Buy", new Vector2(330, 96), popup.PurchuseNextPackCoins, InterfaceArt.ButtonStyle.Green);
        Big(buy);
        buy.RectTransform.AnchoredPosition = new Vector2(-290, -170);
        // The coin is a child of the buy button, so it hides with it, and it takes no raycasts so
        // that a click on it still reaches the button.
        var coin = InterfaceArt.Icon("Coin", buy.Transform, InterfaceArt.CoinGold, new Vector2(44, 44), new Color(1f, 0.85f, 0.3f));
        coin.RaycastTarget = false;
        coin.RectTransform.AnchoredPosition = new Vector2(-132, 2);
        popup.purchuseCoinButton = buy.GameObject;
        var or = Label("Or", panel.Transform, "Popup/WorldMap/NextLocked/OrBuy", 24, new Vector2(300, 60), new Vector2(-290, -90));
        or.GameObject.SetActive(true);
        return popup;
    }

    // One friend's row: the picture, the first name and the invitation button.
    private static MapInviteItem Row(Transform grid)
    {
        var card = UiFactory.CreateImage("Friend", grid, Color.White, MapArt.Get("travel_friend_row"), RowSize);
        card.RaycastTarget = false;
        var row = card.GameObject.AddComponent<MapInviteItem>();
        var photo = UiFactory.CreateRect("Photo", card.Transform, new Vector2(60, 60));
        photo.AnchoredPosition = new Vector2(-208, 0);
        var raw = photo.GameObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        // Fully transparent at first, so a row without a picture yet shows no blank square.
        raw.Color = new Color(1, 1, 1, 0);
        row.imgAvatar = raw;
        row.lblName = UiFactory.CreateText("Name", card.Transform, "", 30, new Vector2(220, 60));
        row.lblName.Alignment = TextAnchor.MiddleLeft;
        row.lblName.Color = Ink;
        row.lblName.RaycastTarget = false;
        row.lblName.RectTransform.AnchoredPosition = new Vector2(-50, 0);
        // Bound to this row's own SendRequest, which reads the userId that MapInviteItem.Init sets
        // after the row is made.
        var send = PopupViews.TermButton("Invite", card.Transform, "Popup/WorldMap/NextLocked/Invite", new Vector2(180, 70), row.SendRequest, InterfaceArt.ButtonStyle.Green);
        send.RectTransform.AnchoredPosition = new Vector2(160, 0);
        row.btnSendRequest = send;
        return row;
    }

    /// <summary>
    /// The button hides the popup and starts the fetch; CheckPack then decides where the player
    /// goes.
    /// </summary>
    public static PopupMapLoadNext LoadNext(Transform parent, PopupController controller) =>
        Card<PopupMapLoadNext>(parent, controller, PopupType.world_map_load_next_map, "Popup Load Next Map", "travel_load_next", "Popup/WorldMap/LoadNext/Title",
            "Popup/WorldMap/LoadNext/MainLabel", "Popup/WorldMap/LoadNext/Load", p => p.TryToLoadNextPack);

    /// <summary>
    /// Uses the plain Popup class, since its button has nothing to do but close.
    /// </summary>
    private static Popup Message(Transform parent, PopupController controller, PopupType type, string name, string picture, string title, string message) =>
        Card<Popup>(parent, controller, type, name, picture, title, message, "Popup/WorldMap/Ok", p => p.Hide);

    /// <summary>
    /// Names the type the stars popup is registered under, so code that opens it need not repeat
    /// the enum value.
    /// </summary>
    public const PopupType StarsType = PopupType.world_map_stars;

    public static PopupStars Stars(Transform parent, PopupController controller) =>
        Card<PopupStars>(parent, controller, StarsType, "Popup Stars", "travel_stars", "Popup/WorldMap/Stars/Title",
            "Popup/WorldMap/Stars/MainLabel", "Popup/WorldMap/LoadNext/Load", p => p.UploadNextPack);

    // A popup of one picture, one message and one button.
    private static T Card<T>(Transform parent, PopupController controller, PopupType type, string name, string picture, string title, string message,
        string buttonTerm, Func<T, Action> onClick) where T : Popup, new()
    {
        // The popup exists only after Frame returns, which is why the caller passes onClick as a
        // function from the popup to its handler and not the handler itself.
        var (popup, panel) = Frame<T>(name, parent, controller, type, new Vector2(760, 560), title);
        Picture(panel.Transform, picture, new Vector2(300, 240), new Vector2(0, 90));
        Label("Main", panel.Transform, message, 30, new Vector2(640, 100), new Vector2(0, -80));
        var button = PopupViews.TermButton("Button", panel.Transform, buttonTerm, new Vector2(320, 96), onClick(popup), InterfaceArt.ButtonStyle.Green);
        Big(button);
        button.RectTransform.AnchoredPosition = new Vector2(0, -200);
        return popup;
    }
}

/// <summary>Stacks its children top-down, one <see cref="step"/> apart.</summary>
public sealed class ListLayout : Behaviour
{
    /// <summary>
    /// Distance between the centres of neighbouring rows, not the gap between their edges.
    /// </summary>
    public float step = 100f;

    /// <summary>
    /// Runs each frame, so rows added, removed or reordered fall into place without a call from the
    /// list. It overwrites the anchored position of the children, so moving a row by hand does not
    /// last.
    /// </summary>
    protected override void LateUpdate()
    {
        var t = GameObject.GetComponent<RectTransform>();
        if (t == null) return;
        // Centre of the first row, measured from the middle of the box. With a height of 320 and a
        // step of 104 it is 160 - 52 = 108, and the next rows follow at 4 and -100.
        float top = t.SizeDelta.Y / 2f - step / 2f;
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i).GameObject.GetComponent<RectTransform>() is { } child)
                child.AnchoredPosition = new Vector2(0, top - i * step);
    }
}
