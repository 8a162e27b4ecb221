using System.Globalization;
using Orrinet.Engine;

namespace Orrinet.Game.Core;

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
