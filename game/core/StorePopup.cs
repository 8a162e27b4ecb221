using System.Globalization;
using Orrinet.Engine;

namespace Orrinet.Game.Core;

/// <summary>What the store popup is opened with: the purchase result whose first short currency chooses the tab.</summary>
public class StorePopupArgs : PopupArgs
{
    public VirtualPurchaseResult virtualPurchaseResult;

    /// <summary>A purchase fell short: the store says which currency was missing. A store button only turns to a tab.</summary>
    public bool fellShort;

    public StorePopupArgs() => virtualPurchaseResult = new VirtualPurchaseResult(true);

    public StorePopupArgs(VirtualPurchaseResult result)
    {
        virtualPurchaseResult = result;
        fellShort = !result.success;
    }

    /// <summary>Arguments that open the store on the tab of <paramref name="currency"/>, with nothing fallen short.</summary>
    public static StorePopupArgs OnTab(Currency currency)
    {
        var result = new VirtualPurchaseResult(false);
        result.SetCovers(currency, false);
        return new StorePopupArgs(result) { fellShort = false };
    }
}

/// <summary>
/// The store popup's choice of tab, without its drawing: the popup view keeps one of these and shows
/// the tab it names. Tabs: coin 0, energy 1, fish 2, cookie 3, bomb 4, hammer 5, teleport 6, ufo 7.
/// </summary>
public sealed class PopupStoreTabs
{
    public const string PopupName = "currency_store";

    /// <summary>Tab order of the store, which is also the order in which a short currency is looked for.</summary>
    public static readonly Currency[] TabOrder =
        [Currency.coin, Currency.energy, Currency.fish, Currency.cookie, Currency.bomb, Currency.hammer, Currency.teleport, Currency.ufo];

    /// <summary>The tab now shown.</summary>
    public int CurrentTab { get; set; }

    /// <summary>The last store arguments shown.</summary>
    public StorePopupArgs? _argsStore { get; private set; }

    public static int TabOf(Currency c) => Array.IndexOf(TabOrder, c);

    /// <summary>The tab of the first currency that was short, or -1 when none was.</summary>
    public static int FirstShortTab(VirtualPurchaseResult result)
    {
        for (int i = 0; i < TabOrder.Length; i++)
            if (!result.Covers(TabOrder[i])) return i;
        return -1;
    }

    /// <summary>The popup is being shown with <paramref name="info"/>: other arguments leave the tab alone.</summary>
    public void Show(object? info)
    {
        if (info is not StorePopupArgs args) return;
        _argsStore = args;
        int tab = FirstShortTab(args.virtualPurchaseResult);
        if (tab >= 0) CurrentTab = tab;
    }
}

/// <summary>
/// A buy button for one product of the table: when it starts it fills the texts of the labels it has, and
/// a press buys through the shop, then plays the purchase sound or opens the store popup with the result.
/// The outcome is also returned.
/// </summary>
public sealed class PurchuseVirtualItem : Behaviour
{
    public const string PurchaseSound = "gui_purchase";

    public string productId = "";
    public float discountCoeff = 1.5f;
    public TextSlot? lblDiscount;
    public TextSlot? lblCost;
    public TextSlot? lblCostShadow;
    public TextSlot? lblBonusBomb;
    public TextSlot? lblBonusHammer;
    public TextSlot? lblBonusUfo;
    public TextSlot? lblBonusTeleport;

    /// <summary>What a press led to.</summary>
    public readonly record struct PressOutcome(bool Success, string? Sound, string? Popup, StorePopupArgs? StoreArgs);

    /// <summary>The outcome of the last press.</summary>
    public PressOutcome? LastOutcome { get; private set; }

    protected override void Start() => FillLabels();

    public void FillLabels()
    {
        var p = SkusStorage.GetVirtualProductInfo(productId);
        lblDiscount?.Show(DiscountText(p.priceCoin, discountCoeff));
        lblCost?.Show(Text(p.priceCoin));
        lblCostShadow?.Show(Text(p.priceCoin));
        lblBonusBomb?.Show(Text(p.bonusBomb));
        lblBonusHammer?.Show(Text(p.bonusHammer));
        lblBonusUfo?.Show(Text(p.bonusUfo));
        lblBonusTeleport?.Show(Text(p.bonusTeleport));
    }

    /// <summary>The "before" price: the coin price times the coefficient, down to a multiple of 10.</summary>
    public static string DiscountText(int priceCoin, float discountCoeff)
    {
        float x = priceCoin * discountCoeff;
        return (x - x % 10f).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The button was pressed: buy through the shop.</summary>
    [Message]
    public PressOutcome PurchuseVirtualProduct()
    {
        var iap = Managers.iap;
        PressOutcome outcome;
        if (iap == null)
        {
            Log.Error("Buy button: the shop is not there");
            outcome = new PressOutcome(false, null, null, null);
        }
        else
        {
            var result = iap.PurchuseVirtualProduct(productId);
            outcome = result.success
                ? new PressOutcome(true, PurchaseSound, null, null)
                : new PressOutcome(false, null, PopupStoreTabs.PopupName, new StorePopupArgs(result));
        }
        LastOutcome = outcome;
        if (outcome.Sound != null) Managers.audio?.PlaySound(outcome.Sound, 0);
        if (outcome.StoreArgs != null) PopupController.instance?.ShowPopup(PopupType.currency_store, outcome.StoreArgs);
        return outcome;
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
