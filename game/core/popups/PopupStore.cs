/*
 * Builds and runs the currency store popup, a row of tabs with one page each. Build makes the
 * whole tree in code, stores every page and tab image under its tab index, and adds the store to
 * the controller's popups, where ShowPopup looks it up by type. From then on Show and OnTab choose
 * the tab, ShowTab makes the pages match it, and SetNotice shows or clears the shortage line. The
 * balance and pack labels are written through text slots, which copy their text into the labels
 * they are bound to.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;

namespace Orrinet.Game.Core;

/// <summary>
/// The in-game currency store ("currency_store"): one page per currency with its balance and, for the
/// boosters, the packs bought with coins. Opened with a <see cref="StorePopupArgs"/>, it turns to the tab
/// of the first currency that was short.
/// </summary>
public sealed class PopupStore : Popup
{
    /// <summary>
    /// Indexed by tab, in step with PopupStoreTabs.TabOrder: Build pairs TabTerms[i] with order[i],
    /// so a tab added or moved there needs the same change here and in ShortTerms.
    /// </summary>
    public static readonly string[] TabTerms =
    [
        "Store/Tab/Coin", "Store/Tab/Energy", "Store/Tab/Fish", "Store/Tab/Cookie",
        "Store/Tab/Bomb", "Store/Tab/Hammer", "Store/Tab/Teleport", "Store/Tab/Ufo",
    ];

    private static readonly Color TabOn = new(1f, 0.82f, 0.35f);
    private static readonly Color TabOff = new(0.85f, 0.85f, 0.85f);

    /// <summary>
    /// Indexed by the tab number FirstShortTab returns, so the order must match TabTerms.
    /// </summary>
    public static readonly string[] ShortTerms =
    [
        "Store/Short/Coin", "Store/Short/Energy", "Store/Short/Fish", "Store/Short/Cookie",
        "Store/Short/Bomb", "Store/Short/Hammer", "Store/Short/Teleport", "Store/Short/Ufo",
    ];

    public PopupStoreTabs tabs = new();
    /// <summary>Says which currency was short when the store was opened for one (a pack the player could not afford).</summary>
    public Text? notice;
    /// <summary>
    /// Filled by Build; the index is the tab number. ShowTab walks both this and tabImages by the
    /// length of this one, so the two must stay equally long.
    /// </summary>
    public GameObject?[] pages = new GameObject?[PopupStoreTabs.TabOrder.Length];
    public Image?[] tabImages = new Image?[PopupStoreTabs.TabOrder.Length];

    public int CurrentTab => tabs.CurrentTab;

    /// <summary>
    /// Build leaves the pages as they were created, so the first ShowTab here hides the ones that
    /// are not current.
    /// </summary>
    protected override void Start()
    {
        base.Start();
        ShowTab(tabs.CurrentTab);
    }

    /// <summary>
    /// The base call returns early when the store is already open, but the lines after it still
    /// run, so a second Show can turn the tab of an open store without being counted or heard
    /// again. tabs.Show has to come before ShowTab, which is given the tab it leaves in CurrentTab.
    /// </summary>
    public override void Show(PopupArgs? info)
    {
        base.Show(info);
        tabs.Show(info);
        ShowTab(tabs.CurrentTab);
        // Opened (or turned, while open) for a purchase that fell short: say so on the tab it turned to.
        int shortTab = info is StorePopupArgs { fellShort: true } args ? PopupStoreTabs.FirstShortTab(args.virtualPurchaseResult) : -1;
        // With no shortage shortTab is -1 and the null term clears a notice left from an earlier
        // opening.
        SetNotice(shortTab >= 0 ? ShortTerms[shortTab] : null);
    }

    /// <summary>
    /// A tab number outside the pages is ignored, leaving tab and notice as they were. A valid one
    /// also drops the notice, which spoke of the tab the store was opened on.
    /// </summary>
    public void OnTab(int tab)
    {
        if (tab < 0 || tab >= pages.Length) return;
        tabs.CurrentTab = tab;
        ShowTab(tab);
        SetNotice(null);
    }

    /// <summary>The text of the shortage notice now shown, or null.</summary>
    public string? NoticeTerm { get; private set; }

    /// <summary>
    /// The term is recorded before the label is checked, so NoticeTerm is right even when the label
    /// is missing or destroyed. Null means no notice, and the label's text is then emptied as well.
    /// </summary>
    private void SetNotice(string? term)
    {
        NoticeTerm = term;
        if (!notice.Exists()) return;
        notice!.Term = term;
        if (term == null) notice.Content = "";
    }

    public void OnClose() => Hide();

    /// <summary>
    /// Only changes what is seen: callers set tabs.CurrentTab themselves. Missing pages and images
    /// are skipped.
    /// </summary>
    private void ShowTab(int tab)
    {
        for (int i = 0; i < pages.Length; i++)
        {
            if (pages[i].Exists()) pages[i]!.SetActive(i == tab);
            if (tabImages[i].Exists()) tabImages[i]!.Color = i == tab ? TabOn : TabOff;
        }
    }

    // Booster packs on sale for coins, per booster tab.
    [KeptAcrossRuns("a fixed table")]
    private static readonly Dictionary<Currency, string[]> Packs = new()
    {
        [Currency.bomb] = ["pack_bomb_small", "pack_bomb_medium", "pack_bomb_large"],
        [Currency.hammer] = ["pack_hammer_small", "pack_hammer_medium", "pack_hammer_large"],
        [Currency.teleport] = ["pack_teleport_small", "pack_teleport_medium", "pack_teleport_large"],
        [Currency.ufo] = ["pack_ufo_small", "pack_ufo_medium", "pack_ufo_large"],
    };

    /// <summary>Builds the store under <paramref name="parent"/> (a canvas), closed, and registers it with <paramref name="controller"/>.</summary>
    public static PopupStore Build(Transform parent, PopupController? controller)
    {
        var store = PopupViews.Create<PopupStore>(PopupStoreTabs.PopupName, parent, PopupType.currency_store, new Vector2(1000, 600), out var panel);
        PopupViews.TermText("Title", panel.Transform, "Store/Title", 40, new Vector2(600, 60)).RectTransform.AnchoredPosition = new Vector2(0, 250);
        // The object name matters: Popup.OnEscape presses the button named "Close", so renaming it
        // would stop Escape from closing the store.
        var close = PopupViews.TermButton("Close", panel.Transform, "Common/Buttons/Close", new Vector2(160, 50), store.OnClose);
        close.RectTransform.AnchoredPosition = new Vector2(400, 250);

        // The balance labels subscribe when enabled, so they are filled in before their object wakes.
        var balances = new GameObject("Balances");
        balances.Transform.SetParent(store.Transform, false);
        balances.SetActive(false);
        var balance = balances.AddComponent<LblBalance>();
        var order = PopupStoreTabs.TabOrder;
        for (int i = 0; i < order.Length; i++)
        {
            // A copy for each pass, because the click handler runs long after the loop. Capturing
            // i itself would give every button the final value, order.Length, which OnTab rejects.
            int tab = i;
            var button = PopupViews.TermButton($"Tab {TabTerms[i]}", panel.Transform, TabTerms[i], new Vector2(115, 46), () => store.OnTab(tab));
            // Tabs are 115 wide at steps of 125, leaving gaps of 10: the first is centred at -437
            // and the eighth at -437 + 7 * 125 = 438, just inside the 1000 wide panel.
            button.RectTransform.AnchoredPosition = new Vector2(-437 + i * 125, 180);
            store.tabImages[i] = button.GameObject.GetComponent<Image>();

            var page = UiFactory.CreateRect($"Page {order[i]}", panel.Transform, new Vector2(960, 380));
            page.AnchoredPosition = new Vector2(0, -60);
            store.pages[i] = page.GameObject;
            PopupViews.TermText("Caption", page.Transform, TabTerms[i], 30, new Vector2(400, 40)).RectTransform.AnchoredPosition = new Vector2(0, 150);
            var amount = UiFactory.CreateText("Balance", page.Transform, "0", 48, new Vector2(400, 60));
            amount.Alignment = TextAnchor.MiddleCenter;
            amount.RectTransform.AnchoredPosition = new Vector2(0, 90);
            // Must happen while the balances object is still inactive, so that the slot is in
            // place when LblBalance is enabled.
            SetLabel(balance, order[i], TextSlots.BoundTo(amount));

            // A currency listed in Packs gets its buy buttons, energy gets its refill texts, and
            // the rest get a note. Three packs 260 wide stand at -300, 0 and 300; a fourth at 600
            // would fall outside the 960 wide page.
            if (Packs.TryGetValue(order[i], out var packs))
                for (int p = 0; p < packs.Length; p++) BuyButton(page.Transform, packs[p], new Vector2(-300 + p * 300, -60));
            else if (order[i] == Currency.energy)
                EnergyPage(page.Transform);
            else
                PopupViews.TermText("Note", page.Transform, "Store/OnlyInGame", 24, new Vector2(800, 80)).RectTransform.AnchoredPosition = new Vector2(0, -40);
        }
        store.notice = UiFactory.CreateText("Notice", panel.Transform, "", 28, new Vector2(900, 44));
        store.notice.Alignment = TextAnchor.MiddleCenter;
        store.notice.Color = new Color(0.75f, 0.2f, 0.15f);
        store.notice.RectTransform.AnchoredPosition = new Vector2(0, -265);
        balances.SetActive(true);
        // Without a controller the store is still built and returned, but ShowPopup cannot find
        // it.
        controller?.popups.Add(store);
        return store;
    }

    // Energy is not sold: the page says when the next unit comes and how energy comes back.
    private static void EnergyPage(Transform page)
    {
        var label = page.GameObject.AddComponent<EnergyRefillLabel>();
        label.nextText = UiFactory.CreateText("Next Energy", page, "", 30, new Vector2(800, 44));
        label.nextText.Alignment = TextAnchor.MiddleCenter;
        label.nextText.RectTransform.AnchoredPosition = new Vector2(0, 20);
        label.refillText = UiFactory.CreateText("Refill", page, "", 24, new Vector2(820, 110));
        label.refillText.Alignment = TextAnchor.MiddleCenter;
        label.refillText.RectTransform.AnchoredPosition = new Vector2(0, -80);
    }

    private static void BuyButton(Transform page, string productId, Vector2 at)
    {
        var button = UiFactory.CreateButton($"Buy {productId}", page, "", new Vector2(260, 150));
        button.RectTransform.AnchoredPosition = at;
        // Looked up before the bonus text is added, so the search finds the button's own caption
        // and not the bonus.
        var caption = button.GameObject.GetComponentInChildren<Text>();
        var item = button.GameObject.AddComponent<PurchuseVirtualItem>();
        item.productId = productId;
        var bonus = UiFactory.CreateText("Bonus", button.Transform, "", 36, new Vector2(240, 60));
        bonus.Alignment = TextAnchor.MiddleCenter;
        bonus.RectTransform.AnchoredPosition = new Vector2(0, 30);
        var slot = TextSlots.BoundTo(bonus);
        // Clears the four bonus slots so that just the one matching the product is set below.
        item.lblBonusBomb = item.lblBonusHammer = item.lblBonusUfo = item.lblBonusTeleport = null;
        // The booster is the second part of the id: "pack_bomb_small" splits into "pack", "bomb"
        // and "small", giving the bomb slot. Ids must keep this shape, since one without an
        // underscore throws here and an unlisted word falls to the teleport slot.
        switch (productId.Split('_')[1])
        {
            case "bomb": item.lblBonusBomb = slot; break;
            case "hammer": item.lblBonusHammer = slot; break;
            case "ufo": item.lblBonusUfo = slot; break;
            default: item.lblBonusTeleport = slot; break;
        }
        if (caption != null)
        {
            // Brings the caption's top edge down by 80 so the cost sits below the bonus text.
            caption.RectTransform.OffsetMax = new Vector2(0, -80);
            item.lblCost = TextSlots.BoundTo(caption);
        }
        button.OnClick.AddListener(() => item.PurchuseVirtualProduct());
    }

    /// <summary>
    /// Gives the slot to the balance field of its currency. A currency without a case of its own
    /// lands in lblUFO, so a new one needs a case here.
    /// </summary>
    private static void SetLabel(LblBalance balance, Currency c, TextSlot slot)
    {
        switch (c)
        {
            case Currency.coin: balance.lblCoins = slot; break;
            case Currency.energy: balance.lblEnergy = slot; break;
            case Currency.fish: balance.lblFish = slot; break;
            case Currency.cookie: balance.lblCookie = slot; break;
            case Currency.bomb: balance.lblBomb = slot; break;
            case Currency.hammer: balance.lblHammer = slot; break;
            case Currency.teleport: balance.lblTeleport = slot; break;
            default: balance.lblUFO = slot; break;
        }
    }
}
