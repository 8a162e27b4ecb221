/*
 * Checks that the balance labels follow the wallet and that each change pops an item showing its
 * amount. MakeScreen builds an inactive screen, fills in its labels and spawner and then activates
 * it, at which point it subscribes to the currencies that have a label. Tests change the wallet
 * through CurrencyOperations and look at the label texts and at the items under the plus and minus
 * sources. The amount popped is the difference from the balance the label last saw, so several
 * tests check when that last value moves on.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

public class BalanceLabelTests
{
    private sealed class Screen
    {
        public required LblBalance Labels;
        public required CurrencyChangeSpawner Spawner;
        public required Transform Minus;
        public required Transform Plus;

        /// <summary>
        /// Leaves out items that have been destroyed. The children of a source are expected to be
        /// popped items only, since the component is taken without a null check.
        /// </summary>
        public IEnumerable<CurrencyChangeItem> Items(Transform under) =>
            under.Children.Select(c => c.GameObject.GetComponent<CurrencyChangeItem>()!).Where(i => i.Exists());
    }

    private static GameObject Template(string name)
    {
        var t = GameObject.CreateTemplate(name);
        t.AddComponent<CurrencyChangeItem>();
        // The template is inactive, so a popped copy is visible only if the spawner switches it
        // on.
        t.SetActive(false);
        return t;
    }

    // A screen showing coins (with a spawner) and energy; the labels start inactive so the test sets them first.
    private static Screen MakeScreen(bool teleport = false)
    {
        var go = new GameObject("balance");
        go.SetActive(false);
        var spawner = new GameObject("spawner").AddComponent<CurrencyChangeSpawner>();
        spawner.minusTemplate = Template("minus");
        spawner.plusTemplate = Template("plus");
        spawner.minusSource = new GameObject("minus source").Transform;
        spawner.plusSource = new GameObject("plus source").Transform;
        // A scale other than one exposes an item that keeps its world size when attached: it would
        // end up with a local scale of 0.5 instead of 1.
        spawner.plusSource.LocalScale = new Vector3(2, 2, 2);
        var labels = go.AddComponent<LblBalance>();
        labels.lblCoins = new TextSlot();
        labels.lblEnergy = new TextSlot();
        // Only coins get a spawner; the energy label has none, so its changes rewrite the text
        // without a pop.
        labels.spawnerCoin = spawner;
        if (teleport)
        {
            labels.lblTeleport = new TextSlot();
            // Shares the coin spawner, so teleport pops land under the same plus and minus
            // sources.
            labels.spawnerTeleport = spawner;
        }
        // Activation is what subscribes the labels and shows the current balances, so the labels
        // have to be set before this.
        go.SetActive(true);
        return new Screen { Labels = labels, Spawner = spawner, Minus = spawner.minusSource, Plus = spawner.plusSource };
    }

    [Fact]
    public void OnlyTheCurrenciesWithALabelAreFollowed()
    {
        using var f = new ProfileFixture();
        var s = MakeScreen();
        // A new profile holds 100 coins and 750 energy; the sums in the other tests start from
        // these, such as 100 - 45 = 55.
        Assert.Equal(("100", "750"), (s.Labels.lblCoins!.Text, s.Labels.lblEnergy!.Text));
        Assert.Equal(1, CurrencyOperations.ChangeCoinsCountEventHandler.Count);
        Assert.Equal(1, CurrencyOperations.ChangeEnergyCountEventHandler.Count);
        foreach (var c in (Currency[])[Currency.fish, Currency.cookie, Currency.bomb, Currency.hammer, Currency.teleport, Currency.ufo])
            Assert.False(CurrencyOperations.EventOf(c).HasListeners);
    }

    [Fact]
    public void ASpendShowsTheNewBalanceAndPopsTheMinusAmount()
    {
        using var f = new ProfileFixture();
        var s = MakeScreen();
        CurrencyOperations.SpendCoin(45);

        Assert.Equal("55", s.Labels.lblCoins!.Text);
        var item = Assert.Single(s.Items(s.Minus));
        Assert.Equal("-45", item.valueText);
        Assert.Equal(CurrencyChangeItem.SpawnTrigger, item.firedTrigger);
        Assert.True(item.GameObject.ActiveSelf);
        Assert.Equal(Vector3.Zero, item.Transform.LocalPosition);
        Assert.Equal(Vector3.One, item.Transform.LocalScale);
        Assert.Empty(s.Items(s.Plus));

        item.GameObject.SendMessage(nameof(CurrencyChangeItem.DestroyMe));
        // The item is gone only once a frame has run after DestroyMe.
        f.Host.Step();
        Assert.Empty(s.Items(s.Minus));
    }

    [Fact]
    public void AnIncreaseOnOneCurrencyPopsItsAmountWithoutSignAtTheUnscaledSpot()
    {
        using var f = new ProfileFixture();
        var s = MakeScreen(teleport: true);
        // A loss on the currency without a spawner: the text falls from 750 to 740, but nothing
        // appears under the minus source.
        CurrencyOperations.AddEnergy(-10);
        CurrencyOperations.AddTeleport(5);

        var item = Assert.Single(s.Items(s.Plus));
        Assert.Equal("5", item.valueText);
        Assert.Equal(Vector3.One, item.Transform.LocalScale);
        Assert.Equal("15", s.Labels.lblTeleport!.Text);
        Assert.Equal("740", s.Labels.lblEnergy!.Text);
        Assert.Empty(s.Items(s.Minus));
    }

    [Fact]
    public void NotifyAllRewritesTheLabelsAndPopsNothing()
    {
        using var f = new ProfileFixture();
        var s = MakeScreen();
        // The text is the same before and after, so only the write count can show that the label
        // was rewritten.
        int writes = s.Labels.lblCoins!.Writes;
        // Notifies with unchanged balances; the difference from the last seen value is zero, so
        // there is no amount to pop.
        CurrencyOperations.UpdateCurrency();
        Assert.Equal(writes + 1, s.Labels.lblCoins.Writes);
        Assert.Empty(s.Items(s.Minus).Concat(s.Items(s.Plus)));
    }

    [Fact]
    public void AHiddenScreenMissesTheChangesAndShowsTheNewBalanceWithoutAPopWhenShownAgain()
    {
        using var f = new ProfileFixture();
        var s = MakeScreen();
        s.Labels.GameObject.SetActive(false);
        Assert.False(CurrencyOperations.ChangeCoinsCountEventHandler.HasListeners);

        CurrencyOperations.AddCoin(30);
        Assert.Equal("100", s.Labels.lblCoins!.Text);

        // Showing the screen reads the balance afresh and takes 130 as the last seen value, so the
        // 30 gained while hidden are not popped.
        s.Labels.GameObject.SetActive(true);
        Assert.Equal("130", s.Labels.lblCoins.Text);
        Assert.Empty(s.Items(s.Plus));

        // And the next change pops only its own amount.
        CurrencyOperations.AddCoin(2);
        Assert.Equal("2", Assert.Single(s.Items(s.Plus)).valueText);
    }

    [Fact]
    public void AGoneLabelStopsTheHandlerBeforeItShowsOrPops()
    {
        using var f = new ProfileFixture();
        var s = MakeScreen();
        s.Labels.lblCoins!.Removed = true;
        CurrencyOperations.AddCoin(7);
        Assert.Equal("100", s.Labels.lblCoins.Text);
        Assert.Empty(s.Items(s.Plus));

        // The last seen value still moved on: the label coming back does not pop the 7 later.
        s.Labels.lblCoins.Removed = false;
        // The balance goes from 107 to 108, which pops 1; had the last seen value stayed at 100,
        // the item would read 8.
        CurrencyOperations.AddCoin(1);
        Assert.Equal("1", Assert.Single(s.Items(s.Plus)).valueText);
    }

    [Fact]
    public void ADestroyedScreenLeavesNoListenerBehind()
    {
        using var f = new ProfileFixture();
        var s = MakeScreen();
        EngineObject.Destroy(s.Labels.GameObject);
        // Destruction takes effect with the frame, and only then are the listeners gone.
        f.Host.Step();
        Assert.False(CurrencyOperations.ChangeCoinsCountEventHandler.HasListeners);
        Assert.False(CurrencyOperations.ChangeEnergyCountEventHandler.HasListeners);
    }

    [Fact]
    public void ACopiedScreenFollowsTheWalletWithItsOwnLabels()
    {
        using var f = new ProfileFixture();
        var s = MakeScreen();
        var copy = GameObject.Instantiate(s.Labels.GameObject).GetComponent<LblBalance>()!;
        // Gives the copy a slot that the test can tell apart from the first screen's.
        copy.lblCoins = new TextSlot();
        // Off and on again makes the copy subscribe anew and fill the slot it was just given.
        copy.GameObject.SetActive(false);
        copy.GameObject.SetActive(true);
        // Hides the first screen, so only the copy still listens: it moves to 101 while the first
        // stays at 100.
        s.Labels.GameObject.SetActive(false);

        CurrencyOperations.AddCoin(1);
        Assert.Equal("101", copy.lblCoins.Text);
        Assert.Equal("100", s.Labels.lblCoins!.Text);
    }
}
