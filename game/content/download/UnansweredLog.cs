using System.Globalization;
using Orrinet.Engine;

namespace Orrinet.Game.Content;

/// <summary>
/// The log of a content server that does not answer: the first time in a run, then at most once a minute,
/// with the count of the reports held back meanwhile. The retries behind it go on every few seconds.
/// </summary>
public static class UnansweredLog
{
    public const float QuietSeconds = 60f;

    private static float? last;
    private static int held;

    [ResetsRunState]
    private static void ResetRun()
    {
        last = null;
        held = 0;
    }

    public static void Report(LogLevel level, string line)
    {
        float now = Time.UnscaledElapsed;
        if (last is { } t && now - t < QuietSeconds)
        {
            held++;
            return;
        }
        if (held > 0) line += $" (and {held.ToString(CultureInfo.InvariantCulture)} more since the last report)";
        last = now;
        held = 0;
        switch (level)
        {
            case LogLevel.Error: Log.Error(line); break;
            case LogLevel.Warning: Log.Warning(line); break;
            default: Log.Info(line); break;
        }
    }
}
