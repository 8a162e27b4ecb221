using System.Globalization;
using Orrinet.Engine;

namespace Orrinet.Game.Content;

/// <summary>
/// The log of a content server that does not answer: each kind of report the first time in a run, then at most
/// once a minute, with the count of the reports held back meanwhile. The retries behind it go on every few seconds.
/// </summary>
public static class UnansweredLog
{
    public const float QuietSeconds = 60f;

    // Per kind of report (its text), so one silent check does not hide another's first line.
    private static readonly Dictionary<string, (float Last, int Held)> reports = new(StringComparer.Ordinal);

    [ResetsRunState]
    private static void ResetRun() => reports.Clear();

    public static void Report(LogLevel level, string line)
    {
        float now = Time.UnscaledElapsed;
        if (reports.TryGetValue(line, out var seen) && now - seen.Last < QuietSeconds)
        {
            reports[line] = (seen.Last, seen.Held + 1);
            return;
        }
        reports[line] = (now, 0);
        if (seen.Held > 0) line += $" (and {seen.Held.ToString(CultureInfo.InvariantCulture)} more since the last report)";
        switch (level)
        {
            case LogLevel.Error: Log.Error(line); break;
            case LogLevel.Warning: Log.Warning(line); break;
            default: Log.Info(line); break;
        }
    }
}
