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
