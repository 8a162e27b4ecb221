/*
 * Keeps the wallet numbers on screen in step with the balances that CurrencyOperations reports.
 * Enabling subscribes one handler per labelled currency and shows the present balance; each
 * handler leads to Changed, which rereads the balance, takes the difference from the last value
 * kept here, then updates the label and its spawner. Disabling takes the same subscriptions away.
 * The kept values turn a bare change event into an amount, so they are set on enabling.
 */
using System.Globalization;
using System.Numerics;
using Orrinet.Engine;

namespace Orrinet.Game.Core;

/// <summary>
/// Shows chosen balances in labels and follows the wallet while active; each change can pop a floating
/// item with the amount through a spawner. A currency takes part only when its label is set.
/// </summary>
public sealed class LblBalance : Behaviour
{
    public TextSlot? lblCoins, lblEnergy, lblFish, lblCookie, lblBomb, lblHammer, lblTeleport, lblUFO;
    public CurrencyChangeSpawner? spawnerCoin, spawnerEnergy, spawnerFish, spawnerCookie, spawnerBomb, spawnerHammer, spawnerTeleport, spawnerUFO;

    private int coinValue, energyValue, fishValue, cookieValue, bombValue, hammerValue, teleportValue, ufoValue;

    // Subscription order.
    private static readonly Currency[] Order =
        [Currency.coin, Currency.cookie, Currency.fish, Currency.energy, Currency.bomb, Currency.hammer, Currency.ufo, Currency.teleport];

    protected override void OnEnable()
    {
        foreach (var c in Order)
        {
            var label = LabelOf(c);
            if (label == null) continue;
            CurrencyOperations.EventOf(c).Subscribe(this, HandlerOf(c));
            int balance = CurrencyOperations.Get(c);
            // The present balance becomes the base without a pop-up, so a change made while this
            // was disabled is not shown as an amount.
            SetLast(c, balance);
            label.Show(Text(balance));
        }
    }

    protected override void OnDisable()
    {
        // Tests the labels as OnEnable does, so the subscriptions pair up as long as no label
        // field switches between null and set while this is enabled.
        foreach (var c in Order)
            if (LabelOf(c) != null) CurrencyOperations.EventOf(c).Unsubscribe(this, HandlerOf(c));
    }

    public void OnChangeCoinsCount() => Changed(Currency.coin);
    public void OnChangeCookiesCount() => Changed(Currency.cookie);
    public void OnChangeFishCount() => Changed(Currency.fish);
    public void OnChangeEnergyCount() => Changed(Currency.energy);
    public void OnChangeBombCount() => Changed(Currency.bomb);
    public void OnChangeHammerCount() => Changed(Currency.hammer);
    public void OnChangeUfoCount() => Changed(Currency.ufo);
    public void OnChangeTeleportCount() => Changed(Currency.teleport);

    private void Changed(Currency c)
    {
        int balance = CurrencyOperations.Get(c);
        // The event carries no amount, so it is derived: with 120 kept and 95 now, the delta is
        // -25.
        int delta = balance - Last(c);
        // Stored before the label test, so the base stays current even when there is no label left
        // to update.
        SetLast(c, balance);
        var label = LabelOf(c);
        if (label == null || label.Removed) return;
        label.Show(Text(balance));
        var spawner = SpawnerOf(c);
        // The delta keeps its sign, negative after spending, and a zero is passed on as well.
        if (spawner.Exists()) spawner!.Spawn(delta);
    }

    // Handlers are cached so unsubscribing finds the very delegate that subscribed.
    private Action[]? handlers;

    // A copy must subscribe its own handlers, not the ones bound to the original.
    protected override void OnCloned(CloneMap map) => handlers = null;

    private Action HandlerOf(Currency c)
    {
        // Indexed by the currency's numeric value, so this list must follow the enum's order,
        // which is not that of Order above. An entry out of place would tie one currency's event
        // to another's label.
        handlers ??=
        [
            OnChangeCoinsCount, OnChangeFishCount, OnChangeCookiesCount, OnChangeEnergyCount,
            OnChangeBombCount, OnChangeHammerCount, OnChangeTeleportCount, OnChangeUfoCount,
        ];
        return handlers[(int)c];
    }

    /// <summary>
    /// The last arm takes ufo and any value not listed, so a new currency needs its own arm here
    /// and in SpawnerOf, Last and SetLast.
    /// </summary>
    private TextSlot? LabelOf(Currency c) => c switch
    {
        Currency.coin => lblCoins,
        Currency.energy => lblEnergy,
        Currency.fish => lblFish,
        Currency.cookie => lblCookie,
        Currency.bomb => lblBomb,
        Currency.hammer => lblHammer,
        Currency.teleport => lblTeleport,
        _ => lblUFO,
    };

    private CurrencyChangeSpawner? SpawnerOf(Currency c) => c switch
    {
        Currency.coin => spawnerCoin,
        Currency.energy => spawnerEnergy,
        Currency.fish => spawnerFish,
        Currency.cookie => spawnerCookie,
        Currency.bomb => spawnerBomb,
        Currency.hammer => spawnerHammer,
        Currency.teleport => spawnerTeleport,
        _ => spawnerUFO,
    };

    private int Last(Currency c) => c switch
    {
        Currency.coin => coinValue,
        Currency.energy => energyValue,
        Currency.fish => fishValue,
        Currency.cookie => cookieValue,
        Currency.bomb => bombValue,
        Currency.hammer => hammerValue,
        Currency.teleport => teleportValue,
        _ => ufoValue,
    };

    private void SetLast(Currency c, int v)
    {
        switch (c)
        {
            case Currency.coin: coinValue = v; break;
            case Currency.energy: energyValue = v; break;
            case Currency.fish: fishValue = v; break;
            case Currency.cookie: cookieValue = v; break;
            case Currency.bomb: bombValue = v; break;
            case Currency.hammer: hammerValue = v; break;
            case Currency.teleport: teleportValue = v; break;
            default: ufoValue = v; break;
        }
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
