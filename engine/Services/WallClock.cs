namespace Orrinet.Engine;

/// <summary>The calendar clock: the only way game code learns the date and time of day.</summary>
public interface IWallClock
{
    /// <summary>Now in UTC (<see cref="DateTimeKind.Utc"/>).</summary>
    DateTime UtcNow { get; }

    /// <summary>Now in the clock's time zone.</summary>
    DateTime LocalNow { get; }

    /// <summary>The device's time zone.</summary>
    TimeZoneInfo TimeZone { get; }
}

/// <summary>The machine's clock. Nothing else in the code base reads the system time.</summary>
public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();

#pragma warning disable RS0030 // the one place that reads the system clock; everything else asks WallClock.Current
    public DateTime UtcNow => DateTime.UtcNow;

    public DateTime LocalNow => DateTime.Now;
#pragma warning restore RS0030

    public TimeZoneInfo TimeZone => TimeZoneInfo.Local;
}

/// <summary>A clock that stands still until told otherwise; for tests and the headless host.</summary>
public sealed class FakeWallClock : IWallClock
{
    private readonly object gate = new();
    private DateTime utcNow;
    private TimeZoneInfo zone;

    public FakeWallClock(DateTime utcNow, TimeZoneInfo? zone = null)
    {
        this.utcNow = AsUtc(utcNow);
        this.zone = zone ?? TimeZoneInfo.Utc;
    }

    public FakeWallClock(long epochSeconds, TimeZoneInfo? zone = null)
        : this(EpochTime.ToDateTime(epochSeconds), zone)
    {
    }

    public DateTime UtcNow
    {
        get { lock (gate) return utcNow; }
        set { lock (gate) utcNow = AsUtc(value); }
    }

    public DateTime LocalNow
    {
        get
        {
            lock (gate) return TimeZoneInfo.ConvertTimeFromUtc(utcNow, zone);
        }
    }

    public TimeZoneInfo TimeZone
    {
        get { lock (gate) return zone; }
        set { lock (gate) zone = value ?? TimeZoneInfo.Utc; }
    }

    /// <summary>Moves the clock by <paramref name="step"/> (backwards too, as a user changing the date would).</summary>
    public void Advance(TimeSpan step)
    {
        lock (gate)
        {
            long ticks = utcNow.Ticks + step.Ticks;
            ticks = Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
            utcNow = new DateTime(ticks, DateTimeKind.Utc);
        }
    }

    public void AdvanceSeconds(double seconds) => Advance(TimeSpan.FromSeconds(seconds));

    // A time without a kind is taken as UTC, the way stored times are written.
    private static DateTime AsUtc(DateTime value) => value.Kind switch
    {
        DateTimeKind.Utc => value,
        DateTimeKind.Local => value.ToUniversalTime(),
        _ => DateTime.SpecifyKind(value, DateTimeKind.Utc),
    };
}

/// <summary>The clock everyone uses unless handed another; the host or a test may replace it.</summary>
public static class WallClock
{
    private static IWallClock current = SystemWallClock.Instance;

    public static IWallClock Current
    {
        get => Volatile.Read(ref current);
        set => Volatile.Write(ref current, value ?? SystemWallClock.Instance);
    }

    [ResetsRunState]
    private static void ResetRun() => Current = SystemWallClock.Instance;
}
