/*
 * Checks the wallet in CurrencyOperations: balances kept as text in the profile document, the
 * listeners told of changes, and the flags that mark the profile as changed. Each test opens a
 * ProfileFixture, which starts with 100 coins and 130 fish, and then reads the document, the
 * change flags or the preferences on disk. Credits and debits alter only the document until
 * SaveSettings runs, while fridge level, premium and ads-off reach the disk by themselves.
 */
using Orrinet.Engine;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

public class WalletTests
{
    public enum Op { Add, Spend }

    /// <summary>
    /// A listener is called exactly in the rows where the stored text changes. A missing or "null"
    /// balance counts as 0 for a credit, while "12abc" refuses the debit and is left as it is. A
    /// credit stops at int.MaxValue: 2147483000 + 1000 gives 2147483647. A negative debit is
    /// refused, so it cannot act as a credit.
    /// </summary>
    public static TheoryData<string?, Op, int, bool, string, int> Cases => new()
    {
        // stored, operation, value, answer, stored after, notifications
        { "100", Op.Add, 0, true, "100", 0 },
        { "100", Op.Add, -500, true, "0", 1 },
        { "100", Op.Spend, 150, false, "100", 0 },
        { "100", Op.Spend, 100, true, "0", 1 },
        { "7", Op.Spend, 0, true, "7", 0 },
        { "0", Op.Spend, 0, true, "0", 0 },
        { "100", Op.Spend, -5, false, "100", 0 },
        { "0", Op.Spend, int.MinValue, false, "0", 0 },
        { "null", Op.Add, 3, true, "3", 1 },
        { null, Op.Add, 3, true, "3", 1 },
        { "12abc", Op.Spend, 1, false, "12abc", 0 },
        { "2147483000", Op.Add, 1000, true, "2147483647", 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void CreditsFloorAtZeroAndDebitsNeedCover(string? stored, Op op, int value, bool answer, string after, int notified)
    {
        using var f = new ProfileFixture();
        // Removing the key tests an absent balance, which is a different case from the stored text
        // "null".
        if (stored == null) f.Doc["currency"].Remove("coin_count");
        else f.Doc["currency"]["coin_count"] = stored;
        int calls = 0;
        CurrencyOperations.ChangeCoinsCountEventHandler.Subscribe(this, () => calls++);

        // AddCoin gives no answer, so credits keep this true, matching the answer column of every
        // Add row.
        bool result = true;
        if (op == Op.Add) CurrencyOperations.AddCoin(value);
        else result = CurrencyOperations.SpendCoin(value);

        Assert.Equal(answer, result);
        Assert.Equal(after, f.Doc["currency"]["coin_count"].Value);
        Assert.Equal(notified, calls);
    }

    [Fact]
    public void EveryStoredChangeFlagsTheCurrencyListenerOrNot()
    {
        using var f = new ProfileFixture();
        // Cleared by hand so that a later "true" can only come from the call under test. A credit
        // of 0 must leave it alone.
        f.Changes["currency changed"] = "false";
        CurrencyOperations.AddCoin(0);
        Assert.Equal("false", f.Changes["currency changed"].Value);

        CurrencyOperations.AddCoin(10);
        Assert.Equal("110", f.Doc["currency"]["coin_count"].Value);
        Assert.Equal("true", f.Changes["currency changed"].Value);

        // Cleared again, since the credit above has already set it and would hide a debit that
        // does not.
        f.Changes["currency changed"] = "false";
        Assert.True(CurrencyOperations.SpendBomb(3));
        Assert.Equal("true", f.Changes["currency changed"].Value);
    }

    [Fact]
    public void CreditsAndDebitsStayInMemoryUntilTheProfileIsStored()
    {
        using var f = new ProfileFixture();
        string stored = f.Stored;
        CurrencyOperations.AddFish(20);
        Assert.Equal(stored, f.Stored);
        CurrencyOperations.SaveSettings();
        // 150 is the fixture's 130 fish plus the 20 credited, found on disk only after
        // SaveSettings.
        Assert.Contains("\"fish_count\":\"150\"", f.OnDisk().GetString(SettingsController.PreferenceKey));
    }

    [Fact]
    public void ListenersRunInSubscriptionOrderAndLeaveByTheirOwnPair()
    {
        using var f = new ProfileFixture();
        var calls = new List<string>();
        var a = new object();
        var b = new object();
        Action first = () => calls.Add("a");
        Action second = () => calls.Add("b");
        var e = CurrencyOperations.ChangeEnergyCountEventHandler;
        e.Subscribe(a, first);
        e.Subscribe(b, second);
        // The same delegate is subscribed under a second owner. Owner and delegate together
        // identify a subscription, so this one is separate from the first and runs last.
        e.Subscribe(b, first);

        CurrencyOperations.AddEnergy(1);
        Assert.Equal(["a", "b", "a"], calls);

        calls.Clear();
        e.Unsubscribe(b, first);
        // This pair was never subscribed, so the call removes nothing. Only the third subscription
        // has gone, which leaves "a", "b".
        e.Unsubscribe(a, second);
        CurrencyOperations.AddEnergy(1);
        Assert.Equal(["a", "b"], calls);
    }

    [Fact]
    public void ListenersSeeTheNewBalanceAndMayUseTheWalletThemselves()
    {
        using var f = new ProfileFixture();
        var seen = new List<int>();
        CurrencyOperations.ChangeCoinsCountEventHandler.Subscribe(this, () => seen.Add(CurrencyOperations.CoinCount));
        CurrencyOperations.ChangeFishCountEventHandler.Subscribe(this, () =>
        {
            // The new balance must be stored before listeners run: the credit makes fish 131,
            // which passes this test, whereas the old 130 would not. The nested credit then
            // notifies the coin listener, which sees 101.
            if (CurrencyOperations.FishCount > 130) CurrencyOperations.AddCoin(1);
        });
        CurrencyOperations.AddFish(1);
        Assert.Equal([101], seen);
    }

    [Fact]
    public void NotifyAllCallsTheListenersInItsOwnOrderAndSetsNoFlag()
    {
        using var f = new ProfileFixture();
        f.Changes["currency changed"] = "false";
        var calls = new List<string>();
        // Subscribed in another order than the one expected below, so the result shows
        // UpdateCurrency's own order and not that of subscription.
        CurrencyOperations.ChangeFishCountEventHandler.Subscribe(this, () => calls.Add("fish"));
        CurrencyOperations.ChangeCoinsCountEventHandler.Subscribe(this, () => calls.Add("coin"));
        CurrencyOperations.ChangeBobmsCountEventHandler.Subscribe(this, () => calls.Add("bomb"));
        CurrencyOperations.ChangeEnergyCountEventHandler.Subscribe(this, () => calls.Add("energy"));

        CurrencyOperations.UpdateCurrency();

        Assert.Equal(["bomb", "coin", "energy", "fish"], calls);
        Assert.Equal("false", f.Changes["currency changed"].Value);
    }

    [Fact]
    public void TheFridgeLevelOnlyRises()
    {
        using var f = new ProfileFixture();
        f.Doc["details"]["other"]["fridge"]["level"] = "2";
        f.Changes["details changed"] = "false";
        int raised = 0;
        // An equal or lower level is ignored, so the stored 2 stays.
        CurrencyOperations.SetFridgeLevel(2);
        CurrencyOperations.SetFridgeLevel(1);
        Assert.Equal("2", f.Doc["details"]["other"]["fridge"]["level"].Value);

        CurrencyOperations.SetFridgeLevel(3);
        // With no listener subscribed, the rise to 3 is written to disk but leaves the details
        // flag unset. With one subscribed, the rise to 4 below sets it.
        Assert.Equal("false", f.Changes["details changed"].Value);
        Assert.Contains("\"level\":\"3\"", f.OnDisk().GetString(SettingsController.PreferenceKey));

        CurrencyOperations.FridgeLevelChangedEventHandler.Subscribe(this, () => raised++);
        CurrencyOperations.SetFridgeLevel(4);
        Assert.Equal(4, CurrencyOperations.FridgeLevel);
        Assert.Equal(1, raised);
        Assert.Equal("true", f.Changes["details changed"].Value);
    }

    [Fact]
    public void PremiumIsSetOnceAndAdsOffIsATopLevelTitleCaseFlag()
    {
        using var f = new ProfileFixture();
        int raised = 0;
        CurrencyOperations.PremiumAccountActivatedEventHandler.Subscribe(this, () => raised++);

        CurrencyOperations.SetPremium();
        // The second call finds the account already premium and raises no event.
        CurrencyOperations.SetPremium();
        Assert.Equal(1, raised);
        Assert.True(CurrencyOperations.IsPremium);
        Assert.Contains("\"type\":\"premium\"", f.OnDisk().GetString(SettingsController.PreferenceKey));

        // On a premium account the call does not set the flag.
        CurrencyOperations.SetAdsDisabled();
        Assert.NotEqual("True", f.Doc["no ads"].Value);

        // Back on a regular profile, the same call stores "True" with a capital T and writes it to
        // disk, without marking the details as changed.
        f.Settings.ProfileType = ProfileType.regular;
        f.Changes["details changed"] = "false";
        CurrencyOperations.SetAdsDisabled();
        Assert.Equal("True", f.Doc["no ads"].Value);
        Assert.Equal("false", f.Changes["details changed"].Value);
        Assert.Contains("\"no ads\":\"True\"", f.OnDisk().GetString(SettingsController.PreferenceKey));
    }
}
