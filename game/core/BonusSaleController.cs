using System.Globalization;
using Orrinet.Engine;

namespace Orrinet.Game.Core;

/// <summary>
/// A plain object of which one instance is made on first use, with <typeparamref name="T"/>'s
/// parameterless constructor, public or not. (Behaviours use the engine's single-behaviour base instead.)
/// </summary>
public abstract class Singleton<T> where T : class
{
    [KeptAcrossRuns("forgotten by Singletons.ResetRun, as every made instance is listed there")]
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance != null) return _instance;
            _instance = (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
            Singletons.Made(static () => _instance = null);
            return _instance;
        }
    }
}

/// <summary>How to forget each plain single instance made so far.</summary>
internal static class Singletons
{
    private static readonly List<Action> forget = [];

    internal static void Made(Action forgetIt)
    {
        lock (forget) forget.Add(forgetIt);
    }

    [ResetsRunState]
    private static void ResetRun()
    {
        Action[] all;
        lock (forget)
        {
            all = forget.ToArray();
            forget.Clear();
        }
        foreach (var f in all) f();
    }
}

/// <summary>
/// A counting rule that spans the player's whole history: every board asks once; the first yes comes at a
/// fixed count, later ones need a minimum distance from the last yes and then win a dice roll. The two
/// counters live in the profile's "details", so the rule carries on across launches and devices.
/// A yes is recorded only once the item was really placed (<see cref="ConfirmSpawn"/>).
/// </summary>
public sealed class BonusSaleController
{
    public string id;
    public int firstSpawnBarrier;
    public int secondSpawnBarrier;
    public int spawnPercent;
    public bool showExactlyInFirstBarrier;

    /// <summary>The dice: a whole number from 0 to 99.</summary>
    public Func<int> draw = static () => GameRandom.Range(0, 100);

    // The count of the last yes that is still waiting for its placement.
    private int pendingCount;

    public BonusSaleController(string id, int firstSpawnBarrier, int secondSpawnBarrier, int spawnPercent, bool showExactlyInFirstBarrier)
    {
        this.id = id;
        this.firstSpawnBarrier = firstSpawnBarrier;
        this.secondSpawnBarrier = secondSpawnBarrier;
        this.spawnPercent = spawnPercent;
        this.showExactlyInFirstBarrier = showExactlyInFirstBarrier;
    }

    public string CounterKey => id + "_counter";
    public string LastShowKey => id + "_last_show_count";

    /// <summary>
    /// Counts one request and answers whether the item should be placed. A yes is not recorded yet: the
    /// caller calls <see cref="ConfirmSpawn"/> once the item is on the board, so a yes with nowhere to
    /// go does not use up the gift.
    /// </summary>
    public bool CheckSpawn()
    {
        pendingCount = 0;
        var settings = Managers.Settings(nameof(BonusSaleController));
        if (settings == null) return false;
        var details = settings.settings["details"];
        int count = details[CounterKey].AsInt + 1;
        details[CounterKey] = count.ToString(CultureInfo.InvariantCulture);
        settings.Set();

        if (count == firstSpawnBarrier && showExactlyInFirstBarrier) return Yes(count);
        if (count <= firstSpawnBarrier) return false;
        int last = details[LastShowKey].AsInt;
        if (last != 0 && count - last <= secondSpawnBarrier) return false;
        if (draw() >= spawnPercent) return false;
        return Yes(count);
    }

    /// <summary>The item of the last yes was placed: record that yes.</summary>
    public void ConfirmSpawn()
    {
        if (pendingCount == 0) return;
        SetSettings(pendingCount);
        pendingCount = 0;
    }

    /// <summary>Stores <paramref name="counter"/> as the count of the last yes.</summary>
    public void SetSettings(int counter)
    {
        var settings = Managers.Settings(nameof(BonusSaleController));
        if (settings == null) return;
        settings.settings["details"][LastShowKey] = counter.ToString(CultureInfo.InvariantCulture);
        settings.Set();
    }

    private bool Yes(int count)
    {
        pendingCount = count;
        return true;
    }
}

/// <summary>The registry of the game's bonus rules; the one rule is the board's gift box ("gift").</summary>
public sealed class BonusesSaleController : Singleton<BonusesSaleController>
{
    public readonly BonusSaleController gift = new("gift", firstSpawnBarrier: 35, secondSpawnBarrier: 33, spawnPercent: 15, showExactlyInFirstBarrier: true);

    private BonusesSaleController() { }

    public BonusSaleController? GetBonusController(string? id) => id == "gift" ? gift : null;
}
