using System.Globalization;
using System.Text;
using System.Text.Json;
using Orrinet.Engine;

namespace Orrinet.Game.Core;

/// <summary>Resource flows of the event analytics: the player gains (source) or spends (sink) a currency.</summary>
public enum AnalyticsResourceFlow
{
    Source,
    Sink,
}

/// <summary>Progression statuses of the event analytics.</summary>
public enum AnalyticsProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>One reported analytics event.</summary>
public sealed record AnalyticsEvent(string Kind, string Text)
{
    public override string ToString() => $"{Kind} {Text}";
}

/// <summary>
/// The game's door to the analytics services, on the composition root's object. Every event is kept in
/// memory (tests read it) and, once the event analytics has started, appended as one JSON line to
/// "logs/analytics.jsonl" in the data folder. The product analytics only starts. Service keys come from
/// <see cref="BuildSettings"/>, never from the source.
/// </summary>
public sealed class AnalyticsManager : Behaviour
{
    public const string LogFolder = "logs";
    public const string LogFile = "analytics.jsonl";

    private static readonly object Gate = new();
    private static readonly List<AnalyticsEvent> recorded = [];
    private static string? logPath;
    private static bool warnedWrite;

    [ResetsRunState]
    private static void ResetRun()
    {
        ClearRecorded();
        Stop();
        lock (Gate) warnedWrite = false;
    }

    /// <summary>Events reported so far, oldest first.</summary>
    public static IReadOnlyList<AnalyticsEvent> Recorded
    {
        get { lock (Gate) return recorded.ToArray(); }
    }

    public static bool IsStarted { get; private set; }

    /// <summary>The file the events go to once started, or null.</summary>
    public static string? LogPath
    {
        get { lock (Gate) return logPath; }
    }

    /// <summary>Starts the event analytics and then the product analytics.</summary>
    public static void Init()
    {
        InitializeEventAnalytics();
        InitializeProductAnalytics();
    }

    public static void InitializeEventAnalytics()
    {
        string folder = Path.Combine(DataFolder.Path, LogFolder);
        string? path = DataFolder.CheckInside(folder, "the analytics folder") && DataFolder.EnsureDirectory(folder) ? Path.Combine(folder, LogFile) : null;
        if (path != null && !DataFolder.CheckInside(path, "the analytics file")) path = null;
        lock (Gate)
        {
            logPath = path;
            warnedWrite = false;
        }
        IsStarted = true;
        Log.Info(path != null ? $"Analytics: events go to {path}" : "Analytics: no log folder; events are kept in memory only");
    }

    public static void InitializeProductAnalytics()
    {
        // Without a key the product analytics stays off; the key is never logged.
        if (string.IsNullOrEmpty(BuildSettings.ProductAnalyticsKey))
            Log.Info("Analytics: no product analytics key configured; product analytics stays off");
        else
            Log.Info("Analytics: product analytics started (logging on, session start and end events on)");
    }

    /// <summary>A currency gained or spent: currency "coin", "fish", ..., the amount, item type and item id.</summary>
    public static void NewResourceEvent(AnalyticsResourceFlow flow, string currency, float amount, string itemType, string itemId)
    {
        string flowName = flow == AnalyticsResourceFlow.Source ? "source" : "sink";
        Record("resource", $"{flowName} {currency} {Num(amount)} {itemType} {itemId}", w =>
        {
            w.WriteString("flow", flowName);
            w.WriteString("currency", currency);
            w.WriteNumber("amount", amount);
            w.WriteString("item_type", itemType);
            w.WriteString("item_id", itemId);
        });
    }

    /// <summary>A design event: an id of colon-separated words.</summary>
    public static void NewDesignEvent(string eventId) => Record("design", eventId, w => w.WriteString("event_id", eventId));

    public static void NewDesignEvent(string eventId, float value) =>
        Record("design", $"{eventId} {Num(value)}", w =>
        {
            w.WriteString("event_id", eventId);
            w.WriteNumber("value", value);
        });

    /// <summary>A progression event with one to three progression names and, optionally, a score.</summary>
    public static void NewProgressionEvent(AnalyticsProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null, int? score = null)
    {
        string statusName = status.ToString().ToLowerInvariant();
        string[] names = new[] { progression01, progression02, progression03 }.Where(n => !string.IsNullOrEmpty(n)).Select(n => n!).ToArray();
        string text = $"{statusName} {string.Join(":", names)}" + (score is { } s ? $" {s.ToString(CultureInfo.InvariantCulture)}" : "");
        Record("progression", text, w =>
        {
            w.WriteString("status", statusName);
            w.WriteStartArray("progression");
            foreach (var n in names) w.WriteStringValue(n);
            w.WriteEndArray();
            if (score is { } sc) w.WriteNumber("score", sc);
        });
    }

    /// <summary>Forgets the recorded events.</summary>
    public static void ClearRecorded()
    {
        lock (Gate) recorded.Clear();
    }

    /// <summary>Stops writing to the file (tests, or a new data folder).</summary>
    public static void Stop()
    {
        lock (Gate) logPath = null;
        IsStarted = false;
    }

    private static void AppendOwnerOnly(string path, string text)
    {
        using var stream = AtomicFile.OpenAppendOwnerOnly(path);
        stream.Write(new UTF8Encoding(false).GetBytes(text));
    }

    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static void Record(string kind, string text, Action<Utf8JsonWriter> fields)
    {
        string? path;
        lock (Gate)
        {
            recorded.Add(new AnalyticsEvent(kind, text));
            path = logPath;
        }
        if (path == null) return;
        string line;
        using (var buffer = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteNumber("time", WallClock.Current.UtcNow.ToEpochTime());
                w.WriteString("kind", kind);
                fields(w);
                w.WriteEndObject();
            }
            // Event texts come from content and servers: the same masking as the log.
            line = Log.Redact(Encoding.UTF8.GetString(buffer.ToArray()));
        }
        lock (Gate)
        {
            try { AppendOwnerOnly(path, line + "\n"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (warnedWrite) return;
                warnedWrite = true;
                Log.Warning($"Analytics: {path} cannot be written ({e.Message}); events are kept in memory only");
            }
        }
    }
}
