/*
 * Checks how energy refills with time: EnergyTimer credits whole five-minute steps counted from
 * the "last energy update" stamp in the profile, one unit a step for a regular profile up to 75
 * and two for premium up to 125. Two clocks matter here: the fake wall clock, against which the
 * stamp is measured, and the host's game time, which makes the timer run. SetUp writes profile
 * type, balance and stamp and has to come before the timer's first run; Run then moves both clocks
 * together. The rest covers the label that shows the wait and the conversion between dates and
 * epoch seconds.
 */
using System.Globalization;
using Orrinet.Engine;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

public class EnergyTimerTests
{
    private static long Now(ProfileFixture f) => EpochTime.ToSeconds(f.Clock.UtcNow);

    private static string Stamp(ProfileFixture f) => f.Doc["details"]["other"]["last energy update"].Value;

    /// <summary>
    /// Writes straight into the profile document as text, so no credit or spending logic runs. A
    /// negative stampSecondsAgo puts the stamp in the future.
    /// </summary>
    private static void SetUp(ProfileFixture f, bool premium, int energy, long stampSecondsAgo)
    {
        f.Settings.ProfileType = premium ? ProfileType.premium : ProfileType.regular;
        f.Doc["currency"]["energy_count"] = energy.ToString(CultureInfo.InvariantCulture);
        f.Doc["details"]["other"]["last energy update"] = (Now(f) - stampSecondsAgo).ToString(CultureInfo.InvariantCulture);
    }

    private static EnergyTimer Timer(ProfileFixture f)
    {
        // Frames of a quarter second keep the long runs short: 30 s take 120 steps.
        f.Host.FrameTime = 0.25f;
        var timer = new GameObject("energy").AddComponent<EnergyTimer>();
        f.Host.Step(2); // start, then the first run (delay 0)
        return timer;
    }

    // Keeps game time and the wall clock in step, as a running game does.
    private static void Run(ProfileFixture f, int seconds)
    {
        // Moves in blocks of 30 s, so a value that is not a multiple of 30 is rounded up. The wall
        // clock goes first, so timer runs inside a block already see its new time.
        for (int t = 0; t < seconds; t += 30)
        {
            f.Clock.AdvanceSeconds(30);
            f.Host.StepSeconds(30);
        }
    }

    /// <summary>
    /// The wait is 300 s less the age of the stamp: 130 s ago leaves 170. An overdue step gives 0
    /// and not a negative number, a stamp 100 s ahead gives 400, and a balance at the cap gives
    /// null.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 130, 170L)]
    [InlineData(false, 74, 0, 300L)]
    [InlineData(false, 75, 130, null)]
    [InlineData(true, 100, 299, 1L)]
    [InlineData(true, 125, 0, null)]
    [InlineData(false, 10, 400, 0L)]
    [InlineData(false, 10, -100, 400L)]
    public void The_energy_label_tells_when_the_next_step_comes_or_that_energy_is_full(bool premium, int energy, long stampAgo, long? seconds)
    {
        using var f = new ProfileFixture();
        SetUp(f, premium, energy, stampAgo);
        Assert.Equal(seconds, EnergyTimer.SecondsToNextRefill());

        var label = new GameObject("label").AddComponent<EnergyRefillLabel>();
        label.balanceText = Engine.UI.UiFactory.CreateText("balance", null, "", 20);
        label.nextText = Engine.UI.UiFactory.CreateText("next", null, "", 20);
        label.Refresh();
        Assert.Equal(Localization.FormatTerm(EnergyRefillLabel.BalanceTerm, energy.ToString(CultureInfo.InvariantCulture)), label.balanceText.Content);
        // Minutes are not padded but seconds are: 170 becomes 2:50 and 1 becomes 0:01. Null
        // selects the "full" term.
        Assert.Equal(seconds is { } s
            ? Localization.FormatTerm(EnergyRefillLabel.NextTerm, $"{s / 60}:{s % 60:00}")
            : Localization.GetTerm(EnergyRefillLabel.FullTerm), label.nextText.Content);
    }

    /// <summary>
    /// Only whole steps count: 4:59 credits nothing, and 14 minutes credit two. The stamp then
    /// moves to the present, so the odd 4 minutes are not carried into the next step. A premium
    /// hour is worth 12 * 2 = 24 units, cut to 5 when the balance starts at 120. A stamp in the
    /// future changes nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 10, 4 * 60 + 59, 10, false)]
    [InlineData(false, 10, 14 * 60, 12, true)]
    [InlineData(true, 100, 60 * 60, 124, true)]
    [InlineData(true, 120, 60 * 60, 125, true)]
    [InlineData(false, 74, 60 * 60, 75, true)]
    [InlineData(false, 10, -10 * 60, 10, false)]
    public void OneStepCreditsWholeFiveMinuteStepsUpToTheCap(bool premium, int energy, long stampAgo, int expected, bool stampMoves)
    {
        using var f = new ProfileFixture();
        SetUp(f, premium, energy, stampAgo);
        string before = Stamp(f);
        // Cleared first, so a "true" afterwards must come from the update itself.
        f.Changes["details changed"] = "false";

        // Called directly without stepping the host, so exactly one update is measured.
        new GameObject("energy").AddComponent<EnergyTimer>().UpdateEnergyCount();

        Assert.Equal(expected, CurrencyOperations.EnergyCount);
        Assert.Equal(stampMoves ? Now(f).ToString(CultureInfo.InvariantCulture) : before, Stamp(f));
        Assert.Equal(stampMoves ? "true" : "false", f.Changes["details changed"].Value);
        if (stampMoves)
        {
            Assert.Contains($"\"energy_count\":\"{expected}\"", f.OnDisk().GetString(SettingsController.PreferenceKey));
            // The event reports what was really credited after the cap, so 120 to 125 is logged as
            // 5 and not 24.
            Assert.Contains(new AnalyticsEvent("resource", $"source energy {expected - energy} reward EnergyTimer"), AnalyticsManager.Recorded);
        }
    }

    [Fact]
    public void OnTheSteppedClockAnHourGivesTwelveUnitsAndTheRefillStopsAtTheCap()
    {
        using var f = new ProfileFixture();
        SetUp(f, premium: false, energy: 60, stampSecondsAgo: 0);
        Timer(f);

        Run(f, 60 * 60);
        Assert.Equal(72, CurrencyOperations.EnergyCount);

        // A second hour would bring 12 more units, to 84, but the cap cuts it at 75.
        Run(f, 60 * 60);
        Assert.Equal(75, CurrencyOperations.EnergyCount);
    }

    [Fact]
    public void PremiumGainsTwoPerStepUpToItsOwnCap()
    {
        using var f = new ProfileFixture();
        SetUp(f, premium: true, energy: 100, stampSecondsAgo: 0);
        Timer(f);
        // Thirty minutes are 6 steps of 2 units, so 12.
        Run(f, 30 * 60);
        Assert.Equal(112, CurrencyOperations.EnergyCount);
        Run(f, 2 * 60 * 60);
        Assert.Equal(125, CurrencyOperations.EnergyCount);
    }

    [Fact]
    public void AtTheCapTheStampStaysCurrentWithoutFlaggingOrFlushing()
    {
        using var f = new ProfileFixture();
        // A balance above the cap is left as it is: 750 is neither refilled nor cut down to 75.
        SetUp(f, premium: false, energy: 750, stampSecondsAgo: 3600);
        f.Changes["details changed"] = "false";
        // Stores and flushes the prepared state, so any unsaved change seen later was made by the
        // timer.
        f.Settings.Set();
        Assert.True(Preferences.Save());
        string stored = f.Stored;
        Timer(f);

        Run(f, 10 * 60);

        Assert.Equal(750, CurrencyOperations.EnergyCount);
        Assert.Equal("false", f.Changes["details changed"].Value);
        Assert.False(Preferences.Store.HasUnsavedChanges);
        Assert.Equal(stored, f.Stored);

        // Once the balance falls below the cap, counting starts from the last run, not from an hour ago.
        CurrencyOperations.SpendEnergy(700);
        // Spending leaves 50. Four minutes fall short of a step and the fifth completes it.
        Run(f, 4 * 60);
        Assert.Equal(50, CurrencyOperations.EnergyCount);
        Run(f, 60);
        Assert.Equal(51, CurrencyOperations.EnergyCount);
    }

    [Fact]
    public void ReturningFromTheBackgroundRefillsAtOnceForTheTimeAway()
    {
        using var f = new ProfileFixture();
        SetUp(f, premium: false, energy: 10, stampSecondsAgo: 0);
        Timer(f);

        // No frame is stepped while paused or afterwards, so the credit must happen inside
        // SetPaused(false). Three hours are 36 steps, which takes 10 to 46.
        f.Host.Runtime.SetPaused(true);
        f.Clock.AdvanceSeconds(3 * 60 * 60);
        Assert.Equal(10, CurrencyOperations.EnergyCount);
        f.Host.Runtime.SetPaused(false);

        Assert.Equal(46, CurrencyOperations.EnergyCount);
    }

    [Fact]
    public void StampsPast2038AreReadWhole()
    {
        using var f = new ProfileFixture();
        f.Clock.UtcNow = new DateTime(2040, 6, 1, 8, 40, 0, DateTimeKind.Utc);
        SetUp(f, premium: false, energy: 10, stampSecondsAgo: 10 * 60);
        // This value is above 2147483647, the largest 32-bit signed integer, so reading the stamp
        // as an int would fail.
        Assert.Equal("2222152200", Stamp(f));
        new GameObject("energy").AddComponent<EnergyTimer>().UpdateEnergyCount();
        Assert.Equal(12, CurrencyOperations.EnergyCount);
    }

    [Fact]
    public void ASecondTimerRemovesItself()
    {
        using var f = new ProfileFixture();
        var first = Timer(f);
        var second = new GameObject("energy 2").AddComponent<EnergyTimer>();
        // The second timer gives way only once the host has stepped; the first keeps the shared
        // instance.
        f.Host.Step();
        Assert.Same(first, EnergyTimer.instance);
        Assert.False(second.Exists());
        Assert.True(first.GameObject.SurvivesSceneLoads);
    }

    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(1900L, 1L)]
    [InlineData(-1900L, -1L)]
    [InlineData(86_400_000L, 86_400L)]
    public void EpochSecondsAreWholeSecondsCutTowardZero(long milliseconds, long seconds)
    {
        // The negative case sets cutting apart from rounding down: -1900 ms gives -1, where a
        // floor would give -2.
        Assert.Equal(seconds, DateTime.UnixEpoch.AddMilliseconds(milliseconds).ToEpochTime());
    }

    [Fact]
    public void EpochSecondsConvertBackToUtc()
    {
        var day = 86400L.ToDateTimeFromEpoch();
        Assert.Equal(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Utc), day);
        Assert.Equal(DateTimeKind.Utc, day.Kind);
        // A value of local kind must give the seconds of the same UTC instant, whatever time zone
        // the machine is in.
        var local = new DateTime(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc).ToLocalTime();
        Assert.Equal(1709294400L, local.ToEpochTime());
    }
}
