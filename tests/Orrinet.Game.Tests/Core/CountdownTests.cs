/*
 * Checks the countdown labels and the grouping of digits in numbers. The table tests call Compose
 * directly with a time left, so they need neither a clock nor a running timer. The running tests
 * put a FakeClockScope in place and move two times separately: the calendar clock decides how much
 * time is left, while host steps decide when the label is refreshed. A timer is given its time
 * with SetTimeLeft or Init, then started with Run, which shows the text or raises timeOut at once.
 * The clock and the localisation table are static, so each test that replaces one puts it back.
 */
using Orrinet.Engine;
using Orrinet.Engine.Hosting;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;

namespace Orrinet.Game.Tests.Core;

public class CountdownTests
{
    private static TimeSpan Span(int d, int h, int m, int s, int ms) => new(d, h, m, s, ms);

    /// <summary>
    /// With hideZero the days part goes at zero days, and the hours part goes only when the days
    /// are zero too. So 50 minutes starts at "50м", while one whole day keeps its "0ч". Minutes,
    /// seconds and milliseconds are shown even at zero.
    /// </summary>
    public static TheoryData<string, bool, TimeSpan, string> SimpleTimerTexts => new()
    {
        // case, hideZero, time left, text
        { "every part, two spaces after the hours", false, Span(1, 2, 3, 4, 5), "1д 2ч  3м 4с 5мс " },
        { "hide-zero, 50 minutes: no days, no hours", true, Span(0, 0, 50, 0, 0), "50м 0с 0мс " },
        { "no hide-zero, 50 minutes: zero days and hours", false, Span(0, 0, 50, 0, 0), "0д 0ч  50м 0с 0мс " },
        { "hide-zero, 3 hours: hours stay, days go", true, Span(0, 3, 0, 5, 0), "3ч  0м 5с 0мс " },
        { "hide-zero, one whole day: a zero hours part shows", true, Span(1, 0, 0, 0, 1), "1д 0ч  0м 0с 1мс " },
        { "hide-zero, just under an hour", true, Span(0, 0, 59, 59, 999), "59м 59с 999мс " },
        { "days beyond a month stay whole", false, Span(40, 23, 59, 0, 0), "40д 23ч  59м 0с 0мс " },
    };

    [Theory]
    [MemberData(nameof(SimpleTimerTexts))]
    public void SimpleTimerTextTable(string what, bool hideZero, TimeSpan left, string expected)
    {
        _ = new HeadlessHost();
        var timer = new GameObject("timer").AddComponent<SimpleTimer>();
        timer.hideZero = hideZero;
        // The case name is passed as the message, so a failure says which row broke.
        Assert.True(expected == timer.Compose(left), what);
    }

    /// <summary>
    /// The format is applied to each part that is switched on, with the number as {0} and the unit
    /// as {1}. The spacing belongs to the unit, so "[{0}]" loses both and gives "[2][1][0][9][8]".
    /// In the first row the 300 ms are dropped because that part is off.
    /// </summary>
    public static TheoryData<string, string, bool[], TimeSpan, string> SimpleTimerLayouts => new()
    {
        // case, textFormat, switches d h m s ms, time left, text
        { "clock face from the format", "{0:00}{1}", [false, false, true, true, false], Span(0, 0, 5, 7, 300), "05м 07с " },
        { "milliseconds only", "{0}{1}", [false, false, false, false, true], Span(0, 0, 0, 2, 42), "42мс " },
        { "a format that drops the unit", "[{0}]", [true, true, true, true, true], Span(2, 1, 0, 9, 8), "[2][1][0][9][8]" },
    };

    [Theory]
    [MemberData(nameof(SimpleTimerLayouts))]
    public void SimpleTimerFormatsAndSwitches(string what, string format, bool[] parts, TimeSpan left, string expected)
    {
        _ = new HeadlessHost();
        var t = new GameObject("timer").AddComponent<SimpleTimer>();
        t.textFormat = format;
        (t.days, t.hours, t.minutes, t.seconds, t.miliseconds) = (parts[0], parts[1], parts[2], parts[3], parts[4]);
        Assert.True(expected == t.Compose(left), $"{what}: {t.Compose(left)}");
    }

    /// <summary>
    /// This timer has no days part: whole days are counted into the hours, so 1 day 3 hours gives
    /// 27. Hours are cut to a whole number and the rest goes to the minutes, as 49.5 hours gives 49
    /// and 30.
    /// </summary>
    public static TheoryData<string, TimeSpan, string> HoursPlainTexts => new()
    {
        { "27 hours 5 minutes 6.007 seconds", Span(1, 3, 5, 6, 7), "27ч  5м 6с 7мс " },
        { "49.5 hours: hours 49, minutes 30", TimeSpan.FromHours(49.5), "49ч  30м 0с 0мс " },
        { "under an hour keeps a zero hours part", Span(0, 0, 12, 1, 0), "0ч  12м 1с 0мс " },
    };

    [Theory]
    [MemberData(nameof(HoursPlainTexts))]
    public void SimpleTimerHoursPlainTable(string what, TimeSpan left, string expected)
    {
        _ = new HeadlessHost();
        var t = new GameObject("timer").AddComponent<SimpleTimerHours>();
        Assert.True(expected == t.Compose(left), what);
    }

    [Fact]
    public void SimpleTimerHoursTakesItsLayoutAndUnitWordsFromTheTable()
    {
        _ = new HeadlessHost();
        var table = new LocalizationTable();
        // Each row holds a term and its English text, parted by a tab.
        Assert.True(table.LoadTsv("Key\tEnglish\nTimer/Left\tleft: {0}\nTimer/Layout\t{0:0.0} {1} {2:00} {3}\nU/h\thrs\nU/m\tmin\nU/s\tsec\nU/ms\tms\n"));
        var previous = Localization.Table;
        Localization.Table = table;
        try
        {
            using var clock = new FakeClockScope();
            var t = new GameObject("timer").AddComponent<SimpleTimerHours>();
            (t.hourText, t.minuteText, t.secondText, t.msecondText) = ("U/h", "U/m", "U/s", "U/ms");
            t.Init(TimeSpan.FromHours(49.5));
            // Init has looked up the unit terms by now: hourText "U/h" has given hText "hrs".
            Assert.Equal(("hrs", "min", "sec", "ms"), (t.hText, t.mText, t.sText, t.msText));

            // Plain layout inside a localised container: unit fields that name terms show their words, never the keys.
            t.translate = true;
            t.textContainer = "Timer/Left";
            // The plain text is built first and then put in for {0} of the term's text. The
            // looked-up words have no spaces, so the parts run together.
            Assert.Equal("left: 49hrs30min0sec0ms", t.Compose(TimeSpan.FromHours(49.5)));

            // Localised layout: eight arguments, the switches play no part.
            t.translateUnits = true;
            t.hours = t.minutes = false;
            t.textContainer = "Timer/Layout";
            // {0} is the total hours with their fraction, 49.5, while {2} is only the minutes
            // within the hour, 30. Numbers and unit words take turns as arguments.
            Assert.Equal("49.5 hrs 30 min", t.Compose(TimeSpan.FromHours(49.5)));
            t.translate = false;
            // With translate off, the container is itself the format and not a term to look up.
            t.textContainer = "{0:0}|{1}|{2}|{3}|{4}|{5}|{6}|{7}";
            Assert.Equal("27|hrs|5|min|6|sec|7|ms", t.Compose(Span(1, 3, 5, 6, 7)));
        }
        finally { Localization.Table = previous; }
    }

    /// <summary>
    /// Builds a timer wired to a label and a shadow, but does not run it; tests call Run
    /// themselves. The caller owns the returned clock scope and must dispose it, or the stopped
    /// clock stays in place for later tests. The text "before" shows whether a label was ever
    /// written. Days and milliseconds are off, so texts have the three parts hours, minutes and
    /// seconds.
    /// </summary>
    private static (HeadlessHost host, FakeClockScope clock, SimpleTimer timer, Text label, Text shadow, List<string> events) RunningTimer()
    {
        var host = new HeadlessHost();
        var clock = new FakeClockScope();
        var canvas = UiFactory.CreateCanvas();
        var label = UiFactory.CreateText("label", canvas.Transform, "before");
        var shadow = UiFactory.CreateText("shadow", canvas.Transform, "before");
        var timer = label.GameObject.AddComponent<SimpleTimer>();
        timer.lblTimer = label;
        timer.lblTimerShadow = shadow;
        (timer.days, timer.miliseconds) = (false, false);
        var events = new List<string>();
        timer.timeOut += () => events.Add($"timeOut at {host.Runtime.Clock.FrameCount}");
        host.Step();
        return (host, clock, timer, label, shadow, events);
    }

    [Fact]
    public void TheLabelFollowsTheCalendarClockAndTheTimeOutComesOnce()
    {
        var (host, clock, timer, label, shadow, events) = RunningTimer();
        using var _ = clock;
        timer.SetTimeLeft(TimeSpan.FromSeconds(65));
        Assert.Equal("before", label.Content); // setting the time does not start the display
        timer.Run();
        // Run writes the label itself, before the next step: 65 s is 1 min 5 s.
        Assert.Equal("0ч  1м 5с ", label.Content);
        Assert.Equal(label.Content, shadow.Content);

        // Refreshes come every 0.33 s of real time and read the clock each time.
        clock.Clock.AdvanceSeconds(2);
        host.Step(10); // 0.167 s: no refresh yet
        Assert.Equal("0ч  1м 5с ", label.Content);
        // Twenty steps of 1/60 s make 0.333 s, just past the 0.33 s interval, so this refresh sees
        // the two seconds that went by: 65 - 2 = 63 s.
        host.Step(10);
        Assert.Equal("0ч  1м 3с ", label.Content);

        // The clock has now moved 2 + 63 = 65 s, so exactly nothing is left at the next refresh.
        // That refresh raises the event instead of writing a zero.
        clock.Clock.AdvanceSeconds(63);
        host.StepSeconds(1);
        Assert.Single(events);
        Assert.Equal("0ч  1м 3с ", label.Content); // the last text stays
        host.StepSeconds(2);
        Assert.Single(events);
    }

    [Fact]
    public void AStoppedCountdownShowsTheRightTimeWhenItRunsAgainAndAPassedEndRaisesAtOnce()
    {
        var (host, clock, timer, label, _, events) = RunningTimer();
        using var __ = clock;
        timer.SetTimeLeft(TimeSpan.FromMinutes(10));
        timer.Run();
        Assert.Equal("0ч  10м 0с ", label.Content);
        timer.Stop();
        clock.Clock.AdvanceSeconds(125);
        host.StepSeconds(1);
        Assert.Equal("0ч  10м 0с ", label.Content);
        timer.Run();
        // Stopping halts the refreshes but does not move the end: 600 - 125 = 475 s, which is 7
        // min 55 s.
        Assert.Equal("0ч  7м 55с ", label.Content);

        timer.Stop();
        clock.Clock.AdvanceSeconds(3600);
        host.StepSeconds(1);
        // The end passed while the timer was stopped, and a stopped timer raises nothing. The Run
        // that follows finds the end behind it and raises within the call.
        Assert.Empty(events);
        timer.Run();
        Assert.Single(events);
        Assert.Equal("0ч  7м 55с ", label.Content);

        // A new countdown is a new run with its own time-out.
        timer.SetTimeLeft(TimeSpan.FromSeconds(1));
        timer.Run();
        Assert.Equal("0ч  0м 1с ", label.Content);
        clock.Clock.AdvanceSeconds(1);
        host.StepSeconds(0.5f);
        Assert.Equal(2, events.Count);
    }

    /// <summary>
    /// Zero left counts as timed out, so Run raises without writing either label, and later steps
    /// do not raise again.
    /// </summary>
    [Fact]
    public void ExactlyZeroLeftRaisesAtOnceAndLeavesTheLabel()
    {
        var (host, clock, timer, label, shadow, events) = RunningTimer();
        using var _ = clock;
        timer.SetTimeLeft(TimeSpan.Zero);
        timer.Run();
        Assert.Single(events);
        Assert.Equal(("before", "before"), (label.Content, shadow.Content));
        host.StepSeconds(1);
        Assert.Single(events);
    }

    [Fact]
    public void RunBeforeAnyTimeIsSetLogsAndChangesNothing()
    {
        using var log = new LogCapture();
        var (host, clock, timer, label, _, events) = RunningTimer();
        using var _ = clock;
        timer.Run();
        var hours = label.GameObject.AddComponent<SimpleTimerHours>();
        hours.lblTimer = label;
        hours.Run();
        host.StepSeconds(1);
        // One error comes from each of the two timers. The second of stepping after the calls adds
        // no more, so a refused Run leaves no refresh going.
        Assert.Equal(2, log.Containing("Timer !initiated").Count(l => l.Level == LogLevel.Error));
        Assert.Equal("before", label.Content);
        Assert.Empty(events);
    }

    [Fact]
    public void SimpleTimerHoursRefreshesTwiceASecondAndTimesOut()
    {
        var host = new HeadlessHost();
        using var clock = new FakeClockScope();
        var canvas = UiFactory.CreateCanvas();
        var label = UiFactory.CreateText("label", canvas.Transform, "before");
        var t = label.GameObject.AddComponent<SimpleTimerHours>();
        t.lblTimer = label;
        t.miliseconds = false;
        int timeOuts = 0;
        t.timeOut += () => timeOuts++;
        host.Step();
        // One second above 26 hours makes the next refresh visible as a change from 1 to 0
        // seconds.
        t.Init(TimeSpan.FromHours(26) + TimeSpan.FromSeconds(1));
        t.Run();
        Assert.Equal("26ч  0м 1с ", label.Content);
        clock.Clock.AdvanceSeconds(1);
        host.Step(24); // 0.4 s
        Assert.Equal("26ч  0м 1с ", label.Content);
        // The 24 steps before and these 6 make 30, or 0.5 s, which is the refresh interval here.
        host.Step(6);
        Assert.Equal("26ч  0м 0с ", label.Content);
        clock.Clock.AdvanceSeconds(26 * 3600);
        host.StepSeconds(0.6f);
        Assert.Equal(1, timeOuts);
        Assert.Equal("26ч  0м 0с ", label.Content);
    }

    [Fact]
    public void AFailingListenerDoesNotKeepTheOthersFromHearingTheTimeOut()
    {
        using var log = new LogCapture();
        var (host, clock, timer, _, _, events) = RunningTimer();
        using var _ = clock;
        // This listener stands between the one from RunningTimer and "second", so two events prove
        // that the call goes on past the exception, which is logged once.
        timer.timeOut += () => throw new InvalidOperationException("listener broke");
        timer.timeOut += () => events.Add("second");
        // A negative time has already run out, so Run raises without any step.
        timer.SetTimeLeft(TimeSpan.FromSeconds(-5));
        timer.Run();
        Assert.Equal(2, events.Count);
        Assert.Single(log.Containing("listener broke"));
    }

    /// <summary>
    /// The rows cover each side of a group border, zeros inside a group (1005) and both ends of the
    /// range. long.MinValue has no positive counterpart in a long, so code that simply negated the
    /// value first would fail on it.
    /// </summary>
    public static TheoryData<long, string> Grouping => new()
    {
        { 0, "0" },
        { 7, "7" },
        { 999, "999" },
        { 1000, "1 000" },
        { 1005, "1 005" },
        { 12345, "12 345" },
        { 100000, "100 000" },
        { 1000000, "1 000 000" },
        { 1234567, "1 234 567" },
        { int.MaxValue, "2 147 483 647" },
        { 1_000_000_000_000, "1 000 000 000 000" },
        { long.MaxValue, "9 223 372 036 854 775 807" },
        { -1234, "-1 234" },
        { long.MinValue, "-9 223 372 036 854 775 808" },
    };

    [Theory]
    [MemberData(nameof(Grouping))]
    public void ToCurrencyGroupsDigitsInThrees(long value, string expected)
    {
        Assert.Equal(expected, value.ToCurrency());
        // The int overload is checked only for values that fit, because the cast would cut larger
        // ones to another number.
        if (value is >= int.MinValue and <= int.MaxValue) Assert.Equal(expected, ((int)value).ToCurrency());
    }
}
