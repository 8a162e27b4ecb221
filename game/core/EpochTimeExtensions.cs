using Orrinet.Engine;

namespace Orrinet.Game.Core;

/// <summary>Dates and epoch seconds (whole seconds since 1970-01-01 UTC, 64-bit, cut toward zero).</summary>
public static class EpochTimeExtensions
{
    /// <summary>Epoch seconds of <paramref name="dateTime"/>; a local time goes through its time zone first.</summary>
    public static long ToEpochTime(this DateTime dateTime) => EpochTime.ToSeconds(dateTime);

    /// <summary>The UTC date and time <paramref name="intDate"/> seconds after the epoch.</summary>
    public static DateTime ToDateTimeFromEpoch(this long intDate) => EpochTime.ToDateTime(intDate);

    /// <summary>Now, in epoch seconds, by the shared wall clock.</summary>
    public static long NowEpoch() => EpochTime.NowSeconds();
}
