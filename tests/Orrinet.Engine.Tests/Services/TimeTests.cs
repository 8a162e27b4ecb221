/*
 * Checks the conversion between epoch seconds and .NET dates, and the clocks that supply the
 * current time. The Moments table is used in both directions, from date to seconds and back, so a
 * new row has to hold for both theories. The clock tests move a FakeWallClock by hand and read it
 * through EpochTime. The one test that replaces the process-wide WallClock.Current sits in the
 * GlobalState collection, so that no other test runs beside it.
 */
using System.Globalization;
using Orrinet.Engine;

namespace Orrinet.Engine.Tests.Services;

public class EpochTimeTests
{
    /// <summary>
    /// Covers both sides of the 32-bit limits and both ends of the DateTime range. The expected
    /// seconds drop the fraction, so 1.999 s after 1970 gives 1.
    /// </summary>
    public static TheoryData<string, long> Moments => new()
    {
        { "1970-01-01T00:00:00.0000000Z", 0 },
        { "2024-02-29T12:00:00.0000000Z", 1_709_208_000 },
        { "2038-01-19T03:14:07.0000000Z", int.MaxValue },
        { "2038-01-19T03:14:08.0000000Z", 2_147_483_648 },
        { "2106-02-07T06:28:16.0000000Z", 4_294_967_296 },
        { "9999-12-31T23:59:59.9999999Z", 253_402_300_799 },
        { "1970-01-01T00:00:01.9990000Z", 1 },
        { "1969-12-31T23:59:59.0000000Z", -1 },
        // Cut toward zero, not down: half a second before 1970 is 0, one and a half is -1.
        { "1969-12-31T23:59:59.5000000Z", 0 },
        { "1969-12-31T23:59:58.5000000Z", -1 },
        { "1901-12-13T20:45:52.0000000Z", int.MinValue },
        { "0001-01-01T00:00:00.0000000Z", -62_135_596_800 },
    };

    /// <summary>
    /// AdjustToUniversal keeps the result in UTC; without it, Parse would turn the "Z" times into
    /// the machine's local time.
    /// </summary>
    private static DateTime Utc(string text) =>
        DateTime.Parse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    [Theory]
    [MemberData(nameof(Moments))]
    public void SecondsOfAMoment(string moment, long seconds)
    {
        DateTime utc = Utc(moment);
        Assert.Equal(seconds, EpochTime.ToSeconds(utc));
        Assert.Equal(seconds, EpochTime.ToSeconds(new DateTimeOffset(utc)));
        // Rows in the first and last year are skipped because a zone shift could push them outside
        // the range DateTime can hold.
        if (utc.Year is > 1 and < 9999)
        {
            Assert.Equal(seconds, EpochTime.ToSeconds(utc.ToLocalTime()));
            Assert.Equal(seconds, EpochTime.ToSeconds(new DateTimeOffset(utc).ToOffset(TimeSpan.FromHours(-7))));
        }
        // A date without a kind must count as UTC, so the result cannot depend on the machine's
        // zone.
        Assert.Equal(seconds, EpochTime.ToSeconds(DateTime.SpecifyKind(utc, DateTimeKind.Unspecified)));
    }

    [Theory]
    [MemberData(nameof(Moments))]
    public void MomentOfWholeSeconds(string moment, long seconds)
    {
        DateTime back = EpochTime.ToDateTime(seconds);
        Assert.Equal(DateTimeKind.Utc, back.Kind);
        Assert.Equal(seconds, EpochTime.ToSeconds(back));
        // Within a second of the moment, on the side of 1970.
        DateTime exact = Utc(moment);
        Assert.True((exact - back).Duration() < TimeSpan.FromSeconds(1));
        // Truncation toward zero lands on the 1970 side: 1.999 s comes back as 1 s, which is
        // earlier, and -1.5 s comes back as -1 s, which is later.
        Assert.True(exact >= DateTime.UnixEpoch ? back <= exact : back >= exact);
        Assert.Equal(seconds, EpochTime.ToDateTimeOffset(seconds).ToUnixTimeSeconds());
    }

    /// <summary>
    /// 253_402_300_800 is one second past the end of year 9999, the smallest value above the range.
    /// </summary>
    [Theory]
    [InlineData(long.MaxValue)]
    [InlineData(long.MinValue)]
    [InlineData(253_402_300_800)]
    public void SecondsOutsideTheCalendarAreClampedNotThrown(long seconds)
    {
        using var capture = new LogCapture();
        DateTime back = EpochTime.ToDateTime(seconds);
        Assert.Equal(seconds > 0 ? EpochTime.MaxSeconds : EpochTime.MinSeconds, EpochTime.ToSeconds(back));
        // Clamping must leave exactly one log entry that names the rejected value.
        Assert.Single(capture.Containing($"Epoch seconds {seconds}"));
    }
}

public class WallClockTests
{
    [Fact]
    public void AFakeClockStandsStillUntilMoved()
    {
        var clock = new FakeWallClock(2_000_000_000);
        Assert.Equal(2_000_000_000, EpochTime.NowSeconds(clock));
        clock.AdvanceSeconds(90.75);
        // The clock stands at 90.75 s past its start, and reading whole seconds drops the 0.75.
        Assert.Equal(2_000_000_090, EpochTime.NowSeconds(clock));
        clock.Advance(TimeSpan.FromDays(-1));
        Assert.Equal(2_000_000_090 - 86_400, EpochTime.NowSeconds(clock));
        Assert.Equal(DateTimeKind.Utc, clock.UtcNow.Kind);
    }

    [Fact]
    public void LocalTimeFollowsTheClocksZone()
    {
        var moscow = TimeZoneInfo.CreateCustomTimeZone("Test+3", TimeSpan.FromHours(3), "Test+3", "Test+3");
        var clock = new FakeWallClock(new DateTime(2030, 12, 31, 22, 30, 0, DateTimeKind.Utc), moscow);
        // 22:30 UTC plus three hours is 01:30 the next day, which here is also the next year.
        Assert.Equal(new DateTime(2031, 1, 1, 1, 30, 0), clock.LocalNow);
        Assert.Same(moscow, clock.TimeZone);
    }

    [Fact]
    public void TimesWithoutAKindAreTakenAsUtc()
    {
        var clock = new FakeWallClock(new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Unspecified));
        Assert.Equal(new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc), clock.UtcNow);
        // A local time is converted to UTC when set, while the unspecified one above kept its
        // digits.
        clock.UtcNow = new DateTime(2040, 1, 1, 0, 0, 0, DateTimeKind.Utc).ToLocalTime();
        Assert.Equal(new DateTime(2040, 1, 1, 0, 0, 0, DateTimeKind.Utc), clock.UtcNow);
    }

    [Fact]
    public void AdvancingPastTheCalendarClamps()
    {
        var clock = new FakeWallClock(DateTime.MaxValue.AddDays(-1));
        clock.Advance(TimeSpan.FromDays(10));
        // Ten days from one day before the maximum would overflow DateTime; the clock stops at the
        // last tick instead.
        Assert.Equal(DateTime.MaxValue.Ticks, clock.UtcNow.Ticks);
    }

    [Fact]
    public void TheSystemClockIsInUtc()
    {
        var system = SystemWallClock.Instance;
        Assert.Equal(DateTimeKind.Utc, system.UtcNow.Kind);
        Assert.Equal(DateTimeKind.Local, system.LocalNow.Kind);
    }
}

[Collection(GlobalState.Name)]
public class SharedWallClockTests
{
    [Fact]
    public void TheSharedClockCanBeReplacedAndRestored()
    {
        // Larger than a 32-bit integer can hold, so a narrowing on the way would show.
        var fake = new FakeWallClock(5_000_000_000);
        WallClock.Current = fake;
        try
        {
            Assert.Equal(5_000_000_000, EpochTime.NowSeconds());
        }
        finally
        {
            // Assigning null brings back the system clock. It is done in finally so that a failed
            // assertion cannot leave the fake clock in place for later tests.
            WallClock.Current = null!;
        }
        Assert.Same(SystemWallClock.Instance, WallClock.Current);
    }
}
