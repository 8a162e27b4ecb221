using System.Globalization;
using Orrinet.Engine;

namespace Orrinet.Game.Core;

/// <summary>Resource flows of the event analytics: the player gains (source) or spends (sink) a currency.</summary>
public enum AnalyticsResourceFlow
{
    Source,
    Sink,
}

/// <summary>One reported analytics event.</summary>
public sealed record AnalyticsEvent(string Kind, string Text)
{
    public override string ToString() => $"{Kind} {Text}";
}

/// <summary>
/// The game's door to the analytics services. Events are kept in memory (tests read them); writing them
/// to a log file comes with the start-up work. Service keys come from <see cref="BuildSettings"/>, never
/// from the source.
/// </summary>
public static class AnalyticsManager
{
    private static readonly object Gate = new();
    private static readonly List<AnalyticsEvent> recorded = [];

    /// <summary>Events reported so far, oldest first.</summary>
    public static IReadOnlyList<AnalyticsEvent> Recorded
    {
        get { lock (Gate) return recorded.ToArray(); }
    }

    public static bool IsStarted { get; private set; }

    /// <summary>Starts the event analytics and then the product analytics.</summary>
    public static void Init()
    {
        InitializeEventAnalytics();
        InitializeProductAnalytics();
    }

    public static void InitializeEventAnalytics() => IsStarted = true;

    public static void InitializeProductAnalytics()
    {
        // Without a key the product analytics stays off; the key is never logged.
        if (string.IsNullOrEmpty(BuildSettings.ProductAnalyticsKey))
            Log.Info("Analytics: no product analytics key configured; product analytics stays off");
        else
            Log.Info("Analytics: product analytics started");
    }

    /// <summary>A currency gained or spent: currency "coin", "fish", ..., the amount, item type and item id.</summary>
    public static void NewResourceEvent(AnalyticsResourceFlow flow, string currency, float amount, string itemType, string itemId)
    {
        string flowName = flow == AnalyticsResourceFlow.Source ? "source" : "sink";
        Record("resource", $"{flowName} {currency} {amount.ToString(CultureInfo.InvariantCulture)} {itemType} {itemId}");
    }

    public static void NewDesignEvent(string eventId) => Record("design", eventId);

    public static void NewDesignEvent(string eventId, float value) =>
        Record("design", $"{eventId} {value.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>Forgets the recorded events.</summary>
    public static void ClearRecorded()
    {
        lock (Gate) recorded.Clear();
    }

    private static void Record(string kind, string text)
    {
        lock (Gate) recorded.Add(new AnalyticsEvent(kind, text));
    }
}
