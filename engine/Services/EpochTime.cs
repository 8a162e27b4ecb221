namespace Orrinet.Engine;

/// <summary>
/// Seconds since 1970-01-01 UTC as 64-bit numbers, so stamps stay right past 2038.
/// Fractions are cut toward zero, before 1970 too.
/// </summary>
public static class EpochTime
{
    private static readonly long EpochTicks = DateTime.UnixEpoch.Ticks;

    /// <summary>Smallest and largest seconds that a <see cref="DateTime"/> can hold.</summary>
    public static readonly long MinSeconds = (DateTime.MinValue.Ticks - EpochTicks) / TimeSpan.TicksPerSecond;
    public static readonly long MaxSeconds = (DateTime.MaxValue.Ticks - EpochTicks) / TimeSpan.TicksPerSecond;

    /// <summary>Epoch seconds of <paramref name="time"/>; a time without a kind counts as UTC.</summary>
    public static long ToSeconds(DateTime time)
    {
        long utcTicks = time.Kind == DateTimeKind.Local ? time.ToUniversalTime().Ticks : time.Ticks;
        return (utcTicks - EpochTicks) / TimeSpan.TicksPerSecond;
    }

    public static long ToSeconds(DateTimeOffset time) => (time.UtcTicks - EpochTicks) / TimeSpan.TicksPerSecond;

    /// <summary>The UTC time of <paramref name="seconds"/>; values outside the calendar are clamped, with a warning.</summary>
    public static DateTime ToDateTime(long seconds)
    {
        if (seconds < MinSeconds || seconds > MaxSeconds)
        {
            Log.Warning($"Epoch seconds {seconds} are outside the calendar; clamped");
            seconds = Math.Clamp(seconds, MinSeconds, MaxSeconds);
        }
        return new DateTime(EpochTicks + seconds * TimeSpan.TicksPerSecond, DateTimeKind.Utc);
    }

    public static DateTimeOffset ToDateTimeOffset(long seconds) => new(ToDateTime(seconds));

    public static long NowSeconds(IWallClock clock) => ToSeconds(clock.UtcNow);

    /// <summary>Now by the shared <see cref="WallClock.Current"/>.</summary>
    public static long NowSeconds() => NowSeconds(WallClock.Current);
}
