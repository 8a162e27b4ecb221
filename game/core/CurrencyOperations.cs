using System.Globalization;
using Orrinet.Engine.Json;

namespace Orrinet.Game.Core;

/// <summary>The eight in-game currencies.</summary>
public enum Currency
{
    coin,
    fish,
    cookie,
    energy,
    bomb,
    hammer,
    teleport,
    ufo,
}

/// <summary>
/// The wallet over the profile's "currency" section: a balance, a credit that stores at least 0, a
/// debit that succeeds only when covered, and a change event per currency; plus the premium, ads-off
/// and fridge-level entitlements. Credits and debits change the document in memory; whoever changes
/// it stores it. Every stored balance change flags "currency changed" so the next push carries it.
/// </summary>
public static class CurrencyOperations
{
    public static readonly ListenerList ChangeCoinsCountEventHandler = new();
    public static readonly ListenerList ChangeFishCountEventHandler = new();
    public static readonly ListenerList ChangeCookiesCountEventHandler = new();
    public static readonly ListenerList ChangeEnergyCountEventHandler = new();
    public static readonly ListenerList ChangeBobmsCountEventHandler = new();
    public static readonly ListenerList ChangeHammerCountEventHandler = new();
    public static readonly ListenerList ChangeTeleportCountEventHandler = new();
    public static readonly ListenerList ChangeUfoCountEventHandler = new();
    public static readonly ListenerList PremiumAccountActivatedEventHandler = new();
    public static readonly ListenerList FridgeLevelChangedEventHandler = new();

    /// <summary>The key of a currency in the "currency" section.</summary>
    public static string KeyOf(Currency c) => c switch
    {
        Currency.coin => "coin_count",
        Currency.fish => "fish_count",
        Currency.cookie => "cookie_count",
        Currency.energy => "energy_count",
        Currency.bomb => "bomb_count",
        Currency.hammer => "hammer_count",
        Currency.teleport => "teleport_count",
        _ => "ufo_count",
    };

    /// <summary>The currency's name in analytics resource events.</summary>
    public static string AnalyticsName(Currency c) => c.ToString();

    /// <summary>The change event of a currency.</summary>
    public static ListenerList EventOf(Currency c) => c switch
    {
        Currency.coin => ChangeCoinsCountEventHandler,
        Currency.fish => ChangeFishCountEventHandler,
        Currency.cookie => ChangeCookiesCountEventHandler,
        Currency.energy => ChangeEnergyCountEventHandler,
        Currency.bomb => ChangeBobmsCountEventHandler,
        Currency.hammer => ChangeHammerCountEventHandler,
        Currency.teleport => ChangeTeleportCountEventHandler,
        _ => ChangeUfoCountEventHandler,
    };

    // ---------------- the family of eight ----------------

    public static int CoinCount => Get(Currency.coin);
    public static int FishCount => Get(Currency.fish);
    public static int CookieCount => Get(Currency.cookie);
    public static int EnergyCount => Get(Currency.energy);
    public static int BombCount => Get(Currency.bomb);
    public static int HammerCount => Get(Currency.hammer);
    public static int TeleportCount => Get(Currency.teleport);
    public static int UfoCount => Get(Currency.ufo);

    public static void AddCoin(int value) => Add(Currency.coin, value);
    public static void AddFish(int value) => Add(Currency.fish, value);
    public static void AddCookie(int value) => Add(Currency.cookie, value);
    public static void AddEnergy(int value) => Add(Currency.energy, value);
    public static void AddBomb(int value) => Add(Currency.bomb, value);
    public static void AddHammer(int value) => Add(Currency.hammer, value);
    public static void AddTeleport(int value) => Add(Currency.teleport, value);
    public static void AddUfo(int value) => Add(Currency.ufo, value);

    public static bool SpendCoin(int value) => Spend(Currency.coin, value);
    public static bool SpendFish(int value) => Spend(Currency.fish, value);
    public static bool SpendCookie(int value) => Spend(Currency.cookie, value);
    public static bool SpendEnergy(int value) => Spend(Currency.energy, value);
    public static bool SpendBomb(int value) => Spend(Currency.bomb, value);
    public static bool SpendHammer(int value) => Spend(Currency.hammer, value);
    public static bool SpendTeleport(int value) => Spend(Currency.teleport, value);
    public static bool SpendUfo(int value) => Spend(Currency.ufo, value);

    /// <summary>The stored balance; missing or unreadable reads 0.</summary>
    public static int Get(Currency c)
    {
        var doc = Document();
        return doc == null ? 0 : doc["currency"][KeyOf(c)].AsInt;
    }

    /// <summary>Credits <paramref name="value"/> (may be negative); the balance never goes below 0.</summary>
    public static void Add(Currency c, int value)
    {
        if (value == 0) return;
        var settings = Managers.Settings(nameof(CurrencyOperations));
        if (settings == null) return;
        var node = settings.settings["currency"][KeyOf(c)];
        long sum = (long)node.AsInt + value;
        int stored = (int)Math.Clamp(sum, 0, int.MaxValue);
        settings.settings["currency"][KeyOf(c)] = stored.ToString(CultureInfo.InvariantCulture);
        // Flag every stored change, listener or not, so no change misses the next push.
        settings.MarkChanged(SettingsController.CurrencyChanged);
        EventOf(c).Raise();
    }

    /// <summary>Debits <paramref name="value"/> when the balance covers it; a negative debit is refused.</summary>
    public static bool Spend(Currency c, int value)
    {
        if (value == 0) return true;
        if (value < 0)
        {
            // A debit must never turn into a credit.
            Orrinet.Engine.Log.Warning($"Wallet: a debit of {value} {c} is refused");
            return false;
        }
        if (Get(c) < value) return false;
        Add(c, -value);
        return true;
    }

    /// <summary>Tells every listener of every currency that the balances may have changed (after a sync).</summary>
    public static void UpdateCurrency()
    {
        foreach (var c in (Currency[])[Currency.bomb, Currency.hammer, Currency.ufo, Currency.teleport, Currency.coin, Currency.cookie, Currency.energy, Currency.fish])
        {
            var e = EventOf(c);
            if (e.HasListeners) e.Raise();
        }
    }

    /// <summary>Stores and flushes the profile.</summary>
    public static void SaveSettings()
    {
        var settings = Managers.Settings(nameof(CurrencyOperations));
        if (settings == null) return;
        settings.Set();
        settings.Save();
    }

    // ---------------- entitlements ----------------

    public static bool IsPremium => Managers.settings?.ProfileType == ProfileType.premium;

    public static void SetPremium()
    {
        var settings = Managers.Settings(nameof(CurrencyOperations));
        if (settings == null || IsPremium) return;
        settings.ProfileType = ProfileType.premium;
        SaveSettings();
        RaiseDetails(PremiumAccountActivatedEventHandler);
    }

    public static void SetAdsDisabled()
    {
        var settings = Managers.Settings(nameof(CurrencyOperations));
        if (settings == null || settings.NoAds) return;
        settings.NoAds = true;
        SaveSettings();
    }

    public static int FridgeLevel
    {
        get
        {
            var doc = Document();
            return doc == null ? 0 : doc["details"]["other"]["fridge"]["level"].AsInt;
        }
    }

    /// <summary>Raises the fridge level; an equal or lower level changes nothing.</summary>
    public static void SetFridgeLevel(int levelNew)
    {
        var settings = Managers.Settings(nameof(CurrencyOperations));
        if (settings == null || levelNew <= FridgeLevel) return;
        settings.settings["details"]["other"]["fridge"]["level"] = levelNew.ToString(CultureInfo.InvariantCulture);
        SaveSettings();
        RaiseDetails(FridgeLevelChangedEventHandler);
    }

    private static void RaiseDetails(ListenerList e)
    {
        if (!e.HasListeners) return;
        Managers.settings?.MarkChanged(SettingsController.DetailsChanged);
        e.Raise();
    }

    private static JSONNode? Document() => Managers.Settings(nameof(CurrencyOperations))?.settings;

    /// <summary>Drops every listener of every wallet event; for tests and a fresh start.</summary>
    public static void ClearListeners()
    {
        foreach (var c in Enum.GetValues<Currency>()) EventOf(c).Clear();
        PremiumAccountActivatedEventHandler.Clear();
        FridgeLevelChangedEventHandler.Clear();
    }
}
