/*
 * Checks FridgeTimer, which decides from a stored stamp and a daily count whether the fridge can
 * be opened, is pausing or is finished for the day. The tests set the fixture's clock, let an
 * attempt or a hand-written record fill the profile, refresh the timer and compare its state,
 * attempts left and widgets. Two rules run side by side: a four-hour pause after an attempt, and
 * five attempts per UTC date. At and NewTimer are the shared starting points, and a record written
 * by hand has to be stored before NewTimer runs the first frame.
 */
using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;
using Orrinet.Game.Modes.Fridge;
using Orrinet.Game.Tests.Core;

namespace Orrinet.Game.Tests.Modes;

public class FridgeTimerTests
{
    /// <summary>
    /// A fixed month keeps the cases short, and the UTC kind ties them to the date on which the
    /// daily count turns, whatever the zone of the machine.
    /// </summary>
    internal static DateTime At(int day, int hour, int minute = 0, int second = 0) => new(2024, 3, day, hour, minute, second, DateTimeKind.Utc);

    /// <summary>
    /// Button and countdown are attached before the step, so the timer already has them when its
    /// first frame sets their state.
    /// </summary>
    internal static FridgeTimer NewTimer(ProfileFixture f)
    {
        var go = new GameObject("fridge button");
        var timer = go.AddComponent<FridgeTimer>();
        timer.button = go.AddComponent<Button>();
        timer.timerGO = new GameObject("countdown");
        timer.timer = timer.timerGO.AddComponent<SimpleTimer>();
        f.Host.Step();
        return timer;
    }

    /// <summary>
    /// Reads the fixture's document in memory. Checks of the file go through OnDisk instead.
    /// </summary>
    private static string Stored(ProfileFixture f, string key) => f.Doc["details"]["other"]["fridge"][key].Value;

    /// <summary>
    /// Writes the record as an earlier attempt would have left it, with seconds and count as text.
    /// </summary>
    private static void Stamp(ProfileFixture f, DateTime last, int attempts)
    {
        f.Doc["details"]["other"]["fridge"][FridgeTimer.LastUpdateKey] = EpochTime.ToSeconds(last).ToString(CultureInfo.InvariantCulture);
        f.Doc["details"]["other"]["fridge"][FridgeTimer.AttemptsTodayKey] = attempts.ToString(CultureInfo.InvariantCulture);
    }

    [Fact]
    public void A_first_launch_has_five_attempts_an_active_button_and_no_countdown()
    {
        using var f = new ProfileFixture();
        var timer = NewTimer(f);
        Assert.Equal(FridgeState.rewarding, timer.fridgeState);
        Assert.Equal(5, timer.AttempstLeft);
        Assert.True(timer.button!.Interactable);
        Assert.False(timer.timerGO!.ActiveSelf);
    }

    // Moments are minutes after an attempt at 10:00:00 UTC.
    [Theory]
    [InlineData(0, FridgeState.waiting)]
    [InlineData(4 * 60 * 60 - 1, FridgeState.waiting)]
    [InlineData(4 * 60 * 60, FridgeState.waiting)]
    [InlineData(4 * 60 * 60 + 1, FridgeState.rewarding)]
    public void The_pause_after_an_attempt_lasts_four_hours_inclusive(int secondsAfter, FridgeState expected)
    {
        // The offset is in seconds: at 14400 the fridge still waits, and at 14401 it rewards.
        using var f = new ProfileFixture();
        f.Clock.UtcNow = At(1, 10);
        var timer = NewTimer(f);
        Assert.True(timer.DoAttempt());
        Assert.Equal(EpochTime.ToSeconds(At(1, 10)).ToString(CultureInfo.InvariantCulture), Stored(f, FridgeTimer.LastUpdateKey));
        Assert.Equal("1", Stored(f, FridgeTimer.AttemptsTodayKey));
        Assert.True(timer.timerGO!.ActiveSelf);
        Assert.False(timer.button!.Interactable);

        f.Clock.UtcNow = At(1, 10).AddSeconds(secondsAfter);
        timer.UpdateFridge();
        Assert.Equal(expected, timer.fridgeState);
        Assert.Equal(expected == FridgeState.rewarding, timer.button.Interactable);
        // The end of the pause returns no attempt: one of five stays used on the same date.
        Assert.Equal(4, timer.AttempstLeft);
    }

    [Fact]
    public void The_countdown_turns_the_state_without_a_tap_and_an_early_end_re_arms_it()
    {
        using var f = new ProfileFixture();
        f.Clock.UtcNow = At(1, 10);
        var timer = NewTimer(f);
        timer.DoAttempt();

        // The countdown's widget runs on the calendar clock; it may end a moment early.
        f.Clock.UtcNow = At(1, 14);
        // Ends the countdown by hand at exactly four hours, which still belongs to the pause. The
        // timer has to start the countdown again, or nothing would turn the state later without a
        // tap.
        timer.timer!.OnTimeOut();
        Assert.Equal(FridgeState.waiting, timer.fridgeState);
        Assert.True(timer.timer.initiated);

        f.Clock.UtcNow = At(1, 14, 0, 1);
        // UpdateFridge is not called here: the restarted countdown has to bring the change during
        // this second.
        f.Host.StepSeconds(1);
        Assert.Equal(FridgeState.rewarding, timer.fridgeState);
        Assert.True(timer.button!.Interactable);
    }

    [Fact]
    public void Five_attempts_end_the_day_and_a_later_UTC_date_brings_five_again()
    {
        using var f = new ProfileFixture();
        // Starting at 00:10, five attempts 4:00:01 apart fall at 00:10:00, 04:10:01, 08:10:02,
        // 12:10:03 and 16:10:04. The last refresh comes at 20:10:05, still on the same date, so a
        // new day cannot hide the limit.
        f.Clock.UtcNow = At(1, 0, 10);
        var timer = NewTimer(f);
        for (int i = 0; i < 5; i++)
        {
            Assert.True(timer.DoAttempt());
            f.Clock.Advance(TimeSpan.FromHours(4) + TimeSpan.FromSeconds(1));
            // Lets the elapsed pause take effect before the next attempt. After the fifth, the
            // refresh below has to find the day ended.
            if (i < 4) timer.UpdateFridge();
        }
        timer.UpdateFridge();
        Assert.Equal(FridgeState.attempts_have_ended, timer.fridgeState);
        Assert.Equal(0, timer.AttempstLeft);
        Assert.False(timer.button!.Interactable);
        Assert.False(timer.timerGO!.ActiveSelf);

        // A refused attempt must leave the stored profile exactly as it was, with neither a new
        // stamp nor a higher count.
        string before = f.Stored;
        Assert.False(timer.DoAttempt());
        Assert.Equal(before, f.Stored);

        // The last pause ran out the evening before, so the new date is the only thing that can
        // turn the state here.
        f.Clock.UtcNow = At(2, 0, 0, 1);
        timer.UpdateFridge();
        Assert.Equal(FridgeState.rewarding, timer.fridgeState);
        Assert.Equal(5, timer.AttempstLeft);
        Assert.Equal("0", Stored(f, FridgeTimer.AttemptsTodayKey));
    }

    [Fact]
    public void A_new_UTC_date_resets_the_count_but_not_the_pause()
    {
        using var f = new ProfileFixture();
        f.Clock.UtcNow = At(1, 23);
        var timer = NewTimer(f);
        timer.DoAttempt();

        f.Clock.UtcNow = At(2, 0, 30);
        timer.UpdateFridge();
        Assert.Equal(FridgeState.waiting, timer.fridgeState);
        Assert.Equal(5, timer.AttempstLeft);
        // From 23:00 to 00:30 takes 90 of the 240 minutes and leaves 150. The new date brought
        // back all five attempts, yet the button stays locked until the pause is over.
        Assert.Equal(TimeSpan.FromMinutes(150), timer.GetTimeLeft());

        f.Clock.UtcNow = At(2, 3, 0, 1);
        timer.UpdateFridge();
        Assert.Equal(FridgeState.rewarding, timer.fridgeState);
    }

    [Fact]
    public void Waiting_answers_no_to_an_attempt_and_writes_nothing()
    {
        using var f = new ProfileFixture();
        f.Clock.UtcNow = At(1, 10);
        var timer = NewTimer(f);
        timer.DoAttempt();
        string before = f.Stored;
        // One hour into the pause, with four attempts left, it is the pause alone that refuses.
        f.Clock.UtcNow = At(1, 11);
        Assert.False(timer.DoAttempt());
        Assert.Equal(before, f.Stored);
        Assert.Equal(4, timer.AttempstLeft);
    }

    // A level rise with no attempt available: the pause ends, or one used attempt comes back. At 02:00
    // the moved stamp lands on the previous date, so the day's count starts again.
    [Theory]
    [InlineData(2, 5, FridgeState.rewarding, 5)]
    [InlineData(12, 5, FridgeState.rewarding, 1)]
    [InlineData(12, 3, FridgeState.rewarding, 2)]
    public void A_level_rise_gives_an_attempt_back(int hour, int used, FridgeState expected, int left)
    {
        using var f = new ProfileFixture();
        f.Clock.UtcNow = At(2, hour);
        // A stamp 30 minutes old puts each case inside the pause. With five used at 12:00 the day
        // is over as well, so ResetTimer must clear the pause and return one attempt. With three
        // used, two are left already and the count stays.
        Stamp(f, At(2, hour) - TimeSpan.FromMinutes(30), used);
        var timer = NewTimer(f);
        Assert.NotEqual(FridgeState.rewarding, timer.fridgeState);

        timer.ResetTimer();
        Assert.Equal(expected, timer.fridgeState);
        Assert.Equal(left, timer.AttempstLeft);
        Assert.True(timer.button!.Interactable);
        // What the reset wrote is on disk, not only in memory.
        Assert.Contains(Stored(f, FridgeTimer.LastUpdateKey), f.OnDisk().GetString(SettingsController.PreferenceKey), StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_rise_while_an_attempt_is_available_changes_nothing()
    {
        using var f = new ProfileFixture();
        var timer = NewTimer(f);
        // The rewarding state has nothing to shorten or return, so the reset must not even write
        // the record again.
        string before = f.Stored;
        timer.ResetTimer();
        Assert.Equal(FridgeState.rewarding, timer.fridgeState);
        Assert.Equal(before, f.Stored);
    }

    [Theory]
    [InlineData("\"garbage\"", FridgeState.rewarding, 5)]
    [InlineData("[1,2]", FridgeState.rewarding, 5)]
    [InlineData("{\"last update\":\"soon\",\"attempts today\":\"many\"}", FridgeState.rewarding, 5)]
    [InlineData("{\"last update\":\"99999999999\",\"attempts today\":\"-7\"}", FridgeState.waiting, 5)]
    public void A_damaged_fridge_record_reads_safely(string record, FridgeState expected, int left)
    {
        using var f = new ProfileFixture();
        // Text or an array in place of the record, or words in place of numbers, read like a first
        // launch. A far future stamp waits, and a count of -7 reads as none used, leaving 5 and
        // not 12.
        f.Doc["details"]["other"]["fridge"] = Engine.Json.JSONNode.Parse(record)!;
        var timer = NewTimer(f);
        Assert.Equal(expected, timer.fridgeState);
        Assert.Equal(left, timer.AttempstLeft);
        // A stamp ahead of the clock waits no longer than one pause.
        Assert.True(timer.GetTimeLeft() <= TimeSpan.FromHours(4));
    }

    [Fact]
    public void A_second_timer_removes_itself()
    {
        using var f = new ProfileFixture();
        var first = NewTimer(f);
        // NewTimer runs a frame, within which the second timer finds the first in place and goes,
        // leaving instance unchanged.
        var second = NewTimer(f);
        Assert.Same(first, FridgeTimer.instance);
        Assert.False(second.Exists());
    }
}
