using System.Globalization;
using System.Numerics;
using Orrinet.Engine;

namespace Orrinet.Game.Core;

/// <summary>
/// A text that a screen shows, without its drawing: the interface binding copies <see cref="Text"/>
/// into its widget on <see cref="Changed"/>, and marks the slot <see cref="Removed"/> when the widget goes.
/// </summary>
public sealed class TextSlot
{
    public string Text { get; private set; } = "";

    /// <summary>How many times a text was shown (rewriting the same text counts too).</summary>
    public int Writes { get; private set; }

    /// <summary>The widget is gone: nothing shows here any more.</summary>
    public bool Removed { get; set; }

    public event Action<string>? Changed;

    public void Show(string text)
    {
        Text = text ?? "";
        Writes++;
        Changed?.Invoke(Text);
    }
}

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
            SetLast(c, balance);
            label.Show(Text(balance));
        }
    }

    protected override void OnDisable()
    {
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
        int delta = balance - Last(c);
        SetLast(c, balance);
        var label = LabelOf(c);
        if (label == null || label.Removed) return;
        label.Show(Text(balance));
        var spawner = SpawnerOf(c);
        if (spawner.Exists()) spawner!.Spawn(delta);
    }

    // Handlers are cached so unsubscribing finds the very delegate that subscribed.
    private Action[]? handlers;

    // A copy must subscribe its own handlers, not the ones bound to the original.
    protected override void OnCloned(CloneMap map) => handlers = null;

    private Action HandlerOf(Currency c)
    {
        handlers ??=
        [
            OnChangeCoinsCount, OnChangeFishCount, OnChangeCookiesCount, OnChangeEnergyCount,
            OnChangeBombCount, OnChangeHammerCount, OnChangeTeleportCount, OnChangeUfoCount,
        ];
        return handlers[(int)c];
    }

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

/// <summary>Pops a floating item for a balance change: one template for decreases, one for increases.</summary>
public sealed class CurrencyChangeSpawner : Behaviour
{
    public GameObject? minusTemplate;
    public GameObject? plusTemplate;
    public Transform? minusSource;
    public Transform? plusSource;

    public void Spawn(int value)
    {
        if (value < 0) SpawnMinus(value);
        else if (value > 0) SpawnPlus(value);
    }

    public void SpawnMinus(int value) => SpawnFrom(minusTemplate, minusSource, value);

    public void SpawnPlus(int value) => SpawnFrom(plusTemplate, plusSource, value);

    private static void SpawnFrom(GameObject? template, Transform? source, int value)
    {
        if (template == null)
        {
            Log.Warning("Balance change: no template to show the change with");
            return;
        }
        var item = GameObject.Instantiate(template);
        item.SetActive(true);
        item.Transform.SetParent(source.Exists() ? source : null, worldPositionStays: false);
        item.Transform.LocalScale = Vector3.One;
        item.Transform.LocalPosition = Vector3.Zero;
        item.GetComponent<CurrencyChangeItem>()?.LaunchAnimation(value);
    }
}

/// <summary>The floating item: shows the amount, starts its animation, and goes when the animation ends.</summary>
public sealed class CurrencyChangeItem : Behaviour
{
    public const string SpawnTrigger = "spawn";

    /// <summary>Whether the item has a value label.</summary>
    public bool hasValueLabel = true;

    /// <summary>The text of the value label: "-45" for a decrease, "5" for an increase.</summary>
    public string valueText = "";

    /// <summary>The animator trigger last fired; the animation binding plays the clip it names.</summary>
    public string? firedTrigger;

    public void LaunchAnimation(int value)
    {
        if (hasValueLabel) valueText = value.ToString(CultureInfo.InvariantCulture);
        firedTrigger = SpawnTrigger;
    }

    /// <summary>Called by the end of the item's animation.</summary>
    [Message]
    public void DestroyMe() => Destroy(GameObject);
}
