using System.Globalization;
using Orrinet.Engine;

namespace Orrinet.Game.Core;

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
