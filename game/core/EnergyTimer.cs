using System.Globalization;
using Orrinet.Engine;

namespace Orrinet.Game.Core;

/// <summary>
/// Refills energy over time: one unit (two for a premium account) for every whole five minutes since
/// the refill stamp, up to 75 (125 premium). The stamp is epoch seconds in the profile, so the time the
/// game was closed counts too. Runs at start, every 30 s, and when the application resumes.
/// </summary>
public sealed class EnergyTimer : SingleBehaviour<EnergyTimer>
{
    public const string StampKey = "last energy update";

    public readonly int stackNormal = 75;
    public readonly int stackPremium = 125;
    public readonly int incrementNormal = 1;
    public readonly int incrementPremium = 2;

    /// <summary>The timer that registered first.</summary>
    public static EnergyTimer? instance => Instance;

    protected override bool SurvivesLoads => true;

    public int CurrentStack => CurrencyOperations.IsPremium ? stackPremium : stackNormal;

    public int CurrentIncrement => CurrencyOperations.IsPremium ? incrementPremium : incrementNormal;

    protected override void Start() => InvokeRepeating(nameof(UpdateEnergyCount), 0f, 30f);

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) UpdateEnergyCount();
    }

    /// <summary>Seconds of one refill step.</summary>
    public const int StepSeconds = 5 * 60;

    /// <summary>The cap of the account as it is now, with or without a timer in the scene.</summary>
    public static int Cap => instance?.CurrentStack ?? (CurrencyOperations.IsPremium ? 125 : 75);

    /// <summary>The units one step brings to the account as it is now.</summary>
    public static int Increment => instance?.CurrentIncrement ?? (CurrencyOperations.IsPremium ? 2 : 1);

    /// <summary>
    /// Seconds until the next refill step is due (0 when it is due now and waits for the next run), or
    /// null when the balance is at or above the cap and nothing is coming.
    /// </summary>
    public static long? SecondsToNextRefill()
    {
        if (CurrencyOperations.EnergyCount >= Cap) return null;
        var settings = Managers.settings;
        if (settings == null) return null;
        long stamp = settings.settings["details"]["other"][StampKey].AsLong;
        long left = stamp + StepSeconds - EpochTime.NowSeconds();
        // A stamp in the future (the clock was set back) waits until the clock passes it by a step.
        return Math.Max(0, left);
    }

    /// <summary>One refill step.</summary>
    public void UpdateEnergyCount()
    {
        var settings = Managers.Settings(nameof(EnergyTimer));
        if (settings == null) return;
        int energy = CurrencyOperations.EnergyCount;
        int cap = CurrentStack;
        var other = settings.settings["details"]["other"];
        long now = EpochTime.NowSeconds();
        string nowText = now.ToString(CultureInfo.InvariantCulture);

        if (energy >= cap)
        {
            // Keep the stamp current so counting starts when the balance drops below the cap, but in
            // memory only: the next store of the profile takes it along. No flag and no flush every 30 s.
            other[StampKey] = nowText;
            return;
        }

        // 64-bit read: stamps stay right past 2038.
        DateTime stamp = other[StampKey].AsLong.ToDateTimeFromEpoch();
        long minutes = (long)Math.Truncate((WallClock.Current.UtcNow - stamp).TotalMinutes);
        if (minutes < 5) return;

        long steps = minutes / 5;
        long amount = Math.Min((long)CurrentIncrement * steps, (long)cap - energy);
        CurrencyOperations.AddEnergy((int)amount);
        AnalyticsManager.NewResourceEvent(AnalyticsResourceFlow.Source, CurrencyOperations.AnalyticsName(Currency.energy), amount, "reward", "EnergyTimer");

        settings.MarkChanged(SettingsController.DetailsChanged);
        other[StampKey] = nowText;
        settings.Set();
        settings.Save();
    }
}
