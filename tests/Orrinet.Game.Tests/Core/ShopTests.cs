/*
 * Checks the virtual shop from product table to buy button against a temporary profile. Tests that
 * touch the profile open a ProfileFixture first, set balances in its document, and then buy
 * through the InAppManager that Shop() installs in Managers.iap. Results are read back from the
 * returned flags, the wallet, the profile document, the stored text and the recorded analytics.
 * The later tests follow a refused purchase into the store popup, where the result decides which
 * tab opens.
 */
using Orrinet.Engine;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

public class ShopTests
{
    /// <summary>
    /// Assigns the new manager to Managers.iap as well as returning it, so a test can ignore the
    /// result and still have a shop in place, as the buy button test does.
    /// </summary>
    private static InAppManager Shop()
    {
        var iap = new GameObject("shop").AddComponent<InAppManager>();
        Managers.iap = iap;
        return iap;
    }

    /// <summary>
    /// Writes the four balances straight into the document as text, without going through
    /// CurrencyOperations. A currency left out becomes 0 rather than keeping its fixture value;
    /// bombs, hammers, teleports and ufos are not touched.
    /// </summary>
    private static void Balances(ProfileFixture f, int coin = 0, int fish = 0, int cookie = 0, int energy = 0)
    {
        var c = f.Doc["currency"];
        c["coin_count"] = coin.ToString();
        c["fish_count"] = fish.ToString();
        c["cookie_count"] = cookie.ToString();
        c["energy_count"] = energy.ToString();
    }

    /// <summary>
    /// Columns are product id, price currency, price, bonus currency and bonus count. A null bonus
    /// with count 0 marks a product that grants no currency.
    /// </summary>
    public static TheoryData<string, Currency, int, Currency?, int> Products => new()
    {
        { "mousetrap_rate", Currency.coin, 10, null, 0 },
        { "game_milk", Currency.energy, 25, null, 0 },
        { "game_cookie", Currency.cookie, 1, null, 0 },
        { "game_fortune", Currency.fish, 65, null, 0 },
        { "game_challenge", Currency.energy, 25, null, 0 },
        { "game_milk_skip_level", Currency.fish, 25, null, 0 },
        { "game_milk_addtime", Currency.coin, 10, null, 0 },
        { "milk_tokyo", Currency.coin, 400, null, 0 },
        { "pack_bomb_one", Currency.coin, 18, Currency.bomb, 1 },
        { "pack_bomb_large", Currency.coin, 200, Currency.bomb, 25 },
        { "pack_hammer_small", Currency.coin, 25, Currency.hammer, 5 },
        { "pack_hammer_medium", Currency.coin, 55, Currency.hammer, 11 },
        { "pack_ufo_medium", Currency.coin, 154, Currency.ufo, 11 },
        { "pack_ufo_large", Currency.coin, 325, Currency.ufo, 25 },
        { "pack_teleport_small", Currency.coin, 35, Currency.teleport, 5 },
        { "pack_teleport_large", Currency.coin, 150, Currency.teleport, 25 },
    };

    [Theory]
    [MemberData(nameof(Products))]
    public void AProductSpendsItsOnePriceAndGrantsItsOneBonus(string id, Currency price, int amount, Currency? bonus, int count)
    {
        using var f = new ProfileFixture();
        // The price is added on top of the fixture's balance, so each row is affordable and any
        // extra spending would show.
        var before = Enum.GetValues<Currency>().ToDictionary(c => c, CurrencyOperations.Get);
        CurrencyOperations.Add(price, amount);
        before[price] += amount;

        Assert.True(Shop().PurchuseVirtualProduct(id).success);

        foreach (var c in Enum.GetValues<Currency>())
        {
            // Checks every currency, so a charge or bonus in the wrong one fails too. For
            // pack_bomb_one coins end at before + 18 - 18 and bombs at before + 1. A null bonus
            // equals no currency, so nothing is added.
            int expected = before[c] - (c == price ? amount : 0) + (c == bonus ? count : 0);
            Assert.Equal(expected, CurrencyOperations.Get(c));
        }
    }

    [Fact]
    public void BuyingALocationWithExactlyItsPriceOpensItsCatAndPack()
    {
        using var f = new ProfileFixture();
        Balances(f, coin: 400);
        var opened = new List<string>();
        f.Progress.OnGamePackOpenedEventHandler.Subscribe(this, opened.Add);

        var result = Shop().PurchuseVirtualProduct("milk_paris");

        Assert.True(result.success);
        Assert.Equal(0, CurrencyOperations.CoinCount);
        Assert.Contains("cat_felix", f.OpenedCats);
        Assert.Equal(["milk_paris"], opened);
        // Level 1 of the newly opened pack reads -1 stars.
        Assert.Equal(-1, f.Progress.GetStars("milk_paris", 1));
        // The purchase has already written the profile: the stored text equals the document
        // without a separate save.
        Assert.Equal(f.Doc.ToString(), f.Stored);
    }

    [Fact]
    public void OneCoinShortChangesNothingAndMarksOnlyTheCoins()
    {
        using var f = new ProfileFixture();
        // One below the 400 that the previous test shows to be enough.
        Balances(f, coin: 399);
        string doc = f.Doc.ToString();

        var result = Shop().PurchuseVirtualProduct("milk_paris");

        Assert.False(result.success);
        // In a refused result a false flag marks a currency that falls short, and the others stay
        // true. The store popup picks its tab from these flags.
        Assert.False(result.coin);
        Assert.True(result.fish && result.cookie && result.energy && result.bomb && result.hammer && result.teleport && result.ufo);
        Assert.Equal(doc, f.Doc.ToString());
        Assert.False(f.Progress.IsMapOpened("milk_paris"));
        Assert.Empty(AnalyticsManager.Recorded);
    }

    [Fact]
    public void APurchaseReportsTheSinkBeforeTheSource()
    {
        using var f = new ProfileFixture();
        Balances(f, coin: 45);
        Shop().PurchuseVirtualProduct("pack_bomb_small");
        Assert.Equal(0, CurrencyOperations.CoinCount);
        // Balances leaves bombs alone, so 15 is the fixture's 10 plus the pack's 5.
        Assert.Equal(15, CurrencyOperations.BombCount);
        Assert.Equal(
            [new AnalyticsEvent("resource", "sink coin 45 purchase pack_bomb_small"), new AnalyticsEvent("resource", "source bomb 5 purchase pack_bomb_small")],
            AnalyticsManager.Recorded);
    }

    [Theory]
    [InlineData("milk_new_york")]
    [InlineData("milk_new__york")]
    public void BuyingAnOpenLocationSpendsNothingAndDuplicatesNothing(string productId)
    {
        using var f = new ProfileFixture();
        // 500 coins exceed the 400 that the Paris and Tokyo packs cost, so the refusal comes from
        // the location being open already and not from a lack of coins. The id with a doubled
        // underscore must be recognised as the same open location.
        Balances(f, coin: 500);
        int events = 0;
        f.Progress.OnGamePackOpenedEventHandler.Subscribe(this, _ => events++);

        var result = Shop().PurchuseVirtualProduct(productId);

        Assert.False(result.success);
        Assert.Equal(500, CurrencyOperations.CoinCount);
        Assert.Equal(0, events);
        Assert.Single(f.Progress.progressLevels!.Children);
        Assert.Single(f.OpenedCats.Distinct());
        // Distinct above would hide a repeated cat, so the raw preference text is counted too:
        // splitting on a name that occurs once gives two pieces, and 2 - 1 = 1.
        Assert.Equal(1, Preferences.GetString("cats").Split("cat_saddy").Length - 1);
        Assert.Empty(AnalyticsManager.Recorded);
    }

    [Theory]
    [InlineData("milk_berlin")]
    [InlineData("game_Milk")]
    [InlineData("")]
    public void AnUnknownProductFailsAndIsLoggedInsteadOfBeingFree(string id)
    {
        // "game_Milk" differs from a real id only in case, so the lookup has to be case-sensitive.
        using var f = new ProfileFixture();
        string doc = f.Doc.ToString();

        var result = Shop().PurchuseVirtualProduct(id);

        Assert.False(result.success);
        Assert.Equal(doc, f.Doc.ToString());
        Assert.Contains(f.LogLines, l => l.Level == LogLevel.Error && l.Text.Contains($"no product \"{id}\""));
        // The lookup answers an unknown id with a placeholder whose id is the text "null" and
        // whose prices are 0. Any balance covers a price of 0, so the purchase has to refuse on
        // the id, not on the cost.
        var info = SkusStorage.GetVirtualProductInfo(id);
        Assert.Equal(("null", 0, 0), (info.productId, info.priceCoin, info.bonusBomb));
    }

    [Fact]
    public void ALaterDuplicateInTheTableWins()
    {
        using var f = new ProfileFixture();
        // The table must be loaded first, so that the entry set next is the later one. It replaces
        // the energy price of 25 with 30.
        SkusStorage.LoadVirtualProductInfo();
        SkusStorage.SetLocalItem("game_milk", SkusStorage.virtualProductsInfo!, 0, 30, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        Assert.Equal(30, SkusStorage.GetVirtualProductInfo("game_milk").priceEnergy);
    }

    [Fact]
    public void TheStoreOpensOnTheFirstShortCurrencyInTabOrder()
    {
        using var f = new ProfileFixture();
        Balances(f, coin: 1000, fish: 0, energy: 0);
        // Starts on a tab that none of the calls below should select, so a move is visible.
        var tabs = new PopupStoreTabs { CurrentTab = 5 };
        var result = Shop().CheckPurchuseVirtualProduct("game_milk");
        // game_milk costs 25 energy, so only energy is short so far. Clearing fish by hand makes
        // two short currencies, and fish on tab 1 must win over energy.
        result.fish = false;

        tabs.Show(new StorePopupArgs(result));
        Assert.Equal(1, tabs.CurrentTab);

        // A result with nothing short, or an argument of another type, leaves the current tab as
        // it was.
        tabs.Show(new StorePopupArgs(new VirtualPurchaseResult(true)));
        Assert.Equal(1, tabs.CurrentTab);
        tabs.Show("not store arguments");
        Assert.Equal(1, tabs.CurrentTab);

        tabs.Show(StorePopupArgs.OnTab(Currency.teleport));
        Assert.Equal(6, tabs.CurrentTab);
        Assert.Equal(6, PopupStoreTabs.TabOf(Currency.teleport));
    }

    /// <summary>
    /// The product is cut down to a multiple of ten, never rounded up: 45 * 1.5 = 67.5 gives 60, 99
    /// * 2 = 198 gives 190, and 5 * 1.5 = 7.5 gives 0.
    /// </summary>
    [Theory]
    [InlineData(45, 1.5f, "60")]
    [InlineData(18, 1.5f, "20")]
    [InlineData(200, 1.5f, "300")]
    [InlineData(5, 1.5f, "0")]
    [InlineData(99, 2f, "190")]
    public void TheDiscountLabelIsThePriceTimesTheCoefficientDownToTens(int price, float coeff, string text) =>
        Assert.Equal(text, PurchuseVirtualItem.DiscountText(price, coeff));

    [Fact]
    public void ABuyButtonFillsItsLabelsAndAnswersAPressWithTheSoundOrTheStore()
    {
        using var f = new ProfileFixture();
        Shop();
        Balances(f, coin: 100);
        var button = new GameObject("buy").AddComponent<PurchuseVirtualItem>();
        button.productId = "pack_ufo_small";
        button.lblCost = new TextSlot();
        button.lblDiscount = new TextSlot();
        button.lblBonusUfo = new TextSlot();
        button.lblBonusBomb = new TextSlot();
        // The slots and product id must be set before this step, which fills the labels. The price
        // of 70 shows a discount label of 100, as a coefficient of 1.5 would give: 105 cut to
        // tens.
        f.Host.Step();
        Assert.Equal(("70", "100", "5", "0"), (button.lblCost.Text, button.lblDiscount.Text, button.lblBonusUfo.Text, button.lblBonusBomb.Text));

        var bought = button.PurchuseVirtualProduct();
        Assert.Equal((true, "gui_purchase"), (bought.Success, bought.Sound));

        // The first press left 100 - 70 = 30 coins, so the second is refused and carries the
        // arguments for the store popup, which opens on the coin tab, 0.
        var refused = button.PurchuseVirtualProduct();
        Assert.Equal((false, "currency_store"), (refused.Success, refused.Popup));
        var tabs = new PopupStoreTabs();
        tabs.Show(refused.StoreArgs);
        Assert.Equal(0, tabs.CurrentTab);
        Assert.Same(refused.StoreArgs, tabs._argsStore);
    }
}
