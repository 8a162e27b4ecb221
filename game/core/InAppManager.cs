using Orrinet.Engine;

namespace Orrinet.Game.Core;

/// <summary>
/// The answer of a check or purchase: success, and per currency whether the balance covers the price.
/// Built with every currency flag set; callers that open the store on a chosen tab clear one.
/// </summary>
public struct VirtualPurchaseResult
{
    public bool success;
    public bool coin;
    public bool fish;
    public bool cookie;
    public bool energy;
    public bool bomb;
    public bool hammer;
    public bool teleport;
    public bool ufo;

    public VirtualPurchaseResult(bool success)
    {
        this.success = success;
        coin = fish = cookie = energy = bomb = hammer = teleport = ufo = true;
    }

    public readonly bool Covers(Currency c) => c switch
    {
        Currency.coin => coin,
        Currency.fish => fish,
        Currency.cookie => cookie,
        Currency.energy => energy,
        Currency.bomb => bomb,
        Currency.hammer => hammer,
        Currency.teleport => teleport,
        _ => ufo,
    };

    public void SetCovers(Currency c, bool covered)
    {
        switch (c)
        {
            case Currency.coin: coin = covered; break;
            case Currency.fish: fish = covered; break;
            case Currency.cookie: cookie = covered; break;
            case Currency.energy: energy = covered; break;
            case Currency.bomb: bomb = covered; break;
            case Currency.hammer: hammer = covered; break;
            case Currency.teleport: teleport = covered; break;
            default: ufo = covered; break;
        }
    }
}

/// <summary>
/// The shop: buys a product of the in-game table with in-game currency. When a purchase fails the
/// caller shows the store popup ("currency_store") with a <see cref="StorePopupArgs"/> holding the result.
/// </summary>
public sealed class InAppManager : Behaviour
{
    /// <summary>The order in which balances are compared and prices are spent.</summary>
    public static readonly Currency[] PriceOrder =
        [Currency.coin, Currency.fish, Currency.cookie, Currency.energy, Currency.bomb, Currency.hammer, Currency.teleport, Currency.ufo];

    /// <summary>Compares the balances with the prices; changes nothing. An unknown product fails.</summary>
    public VirtualPurchaseResult CheckPurchuseVirtualProduct(string productId)
    {
        if (!SkusStorage.TryGetVirtualProductInfo(productId, out var info))
        {
            // A misspelt id must not make something free.
            Log.Error($"Shop: no product \"{productId}\" in the table; the purchase fails");
            return new VirtualPurchaseResult(false);
        }
        if (OpenedLocation(productId) is { } open && ProgressController.instance?.IsMapOpened(open.pack) == true)
        {
            // Nothing left to grant: the location is already open, so nothing is spent.
            Log.Warning($"Shop: \"{open.pack}\" is already open; \"{productId}\" is not bought again");
            return new VirtualPurchaseResult(false);
        }
        var result = new VirtualPurchaseResult(true);
        bool all = true;
        foreach (var c in PriceOrder)
        {
            bool covered = CurrencyOperations.Get(c) >= info.Price(c);
            result.SetCovers(c, covered);
            all &= covered;
        }
        result.success = all;
        return result;
    }

    /// <summary>The cat and the level pack that a location product opens; null for any other product.</summary>
    public static (string cat, string pack)? OpenedLocation(string productId) => productId switch
    {
        "milk_new_york" or "milk_new__york" => ("cat_saddy", "milk_new_york"),
        "milk_paris" => ("cat_felix", "milk_paris"),
        "milk_tokyo" => ("cat_kitty", "milk_tokyo"),
        _ => null,
    };

    /// <summary>Checks, and on success spends every price and grants the product.</summary>
    public VirtualPurchaseResult PurchuseVirtualProduct(string productId)
    {
        var info = SkusStorage.GetVirtualProductInfo(productId);
        var result = CheckPurchuseVirtualProduct(productId);
        if (!result.success) return result;
        foreach (var c in PriceOrder)
        {
            int price = info.Price(c);
            if (price <= 0) continue;
            AnalyticsManager.NewResourceEvent(AnalyticsResourceFlow.Sink, CurrencyOperations.AnalyticsName(c), price, "purchase", productId);
            CurrencyOperations.Spend(c, price);
        }
        SkusProcessor.UseVirtualProduct(productId);
        return result;
    }
}

/// <summary>Grants what a bought product gives: its bonuses and, for a location, the location and its cat.</summary>
public static class SkusProcessor
{
    public static readonly Currency[] BonusOrder =
        [Currency.coin, Currency.energy, Currency.fish, Currency.cookie, Currency.bomb, Currency.hammer, Currency.teleport, Currency.ufo];

    public static void UseVirtualProduct(string productId)
    {
        var info = SkusStorage.GetVirtualProductInfo(productId);
        foreach (var c in BonusOrder)
        {
            int bonus = info.Bonus(c);
            if (bonus <= 0) continue;
            AnalyticsManager.NewResourceEvent(AnalyticsResourceFlow.Source, CurrencyOperations.AnalyticsName(c), bonus, "purchase", productId);
            CurrencyOperations.Add(c, bonus);
        }

        if (InAppManager.OpenedLocation(productId) is { } open)
        {
            Managers.AddOpenedCat(open.cat);
            var progress = ProgressController.instance;
            if (progress != null) progress.ReportNewGamepack(open.pack);
            else Log.Error($"Shop: no level progress to open \"{open.pack}\" in");
        }
        Managers.Settings(nameof(SkusProcessor))?.Set();
    }
}
