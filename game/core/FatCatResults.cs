using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Json;

namespace Orrinet.Game.Core;

/// <summary>
/// Challenge scores the server did not take yet, queued oldest first under the preference
/// "fatcat results" as [{"uuid", "catid", "score"}] (all texts). Every change is flushed at once.
/// </summary>
public static class FatCatResults
{
    public const string PreferenceKey = "fatcat results";

    /// <summary>Where a stored queue that is not a JSON array is kept before it is replaced.</summary>
    public const string DamagedPreferenceKey = "fatcat results damaged";

    /// <summary>Queues a score; a lower queued score of the same challenge and cat is replaced in place.</summary>
    public static void AddResult(string uuid, string catid, int score)
    {
        var results = GetResults();
        JSONNode? target = null;
        foreach (var entry in results.Children)
        {
            if (entry["uuid"].Value == uuid && entry["catid"].Value == catid && Num(entry["score"]) < score)
            {
                target = entry;
                break;
            }
        }
        if (target == null)
        {
            target = JSONNode.NewObject();
            results.Add(target);
        }
        target["uuid"] = uuid;
        target["catid"] = catid;
        target["score"] = score.ToString(CultureInfo.InvariantCulture);
        SetResultsChanged();
        Save(results);
    }

    /// <summary>Removes the oldest entry.</summary>
    public static void RemoveFirst()
    {
        if (!Preferences.HasKey(PreferenceKey)) return;
        var results = GetResults();
        if (results.Count == 0) return;
        results.RemoveAt(0);
        Save(results);
    }

    public static void RemoveAll()
    {
        Preferences.SetString(PreferenceKey, "[]");
        Preferences.Save();
    }

    /// <summary>The queue; an empty array when nothing is stored.</summary>
    public static JSONNode GetResults()
    {
        if (!Preferences.HasKey(PreferenceKey)) return JSONNode.NewArray();
        string text = Preferences.GetString(PreferenceKey);
        var parsed = JSONNode.Parse(text);
        if (parsed != null && parsed.IsArray) return parsed;
        Log.Error($"Challenge results: the stored queue is not a JSON array; it is kept under \"{DamagedPreferenceKey}\" and the queue starts empty");
        Preferences.SetString(DamagedPreferenceKey, text);
        return JSONNode.NewArray();
    }

    public static void Save(JSONNode resultsJson)
    {
        Preferences.SetString(PreferenceKey, resultsJson.ToString());
        Preferences.Save();
    }

    public static void SetResultsChanged()
    {
        var settings = Managers.Settings(nameof(FatCatResults));
        if (settings == null) return;
        settings.MarkChanged(SettingsController.FatcatResults);
        settings.Set();
        settings.Save();
    }

    private static int Num(JSONNode n) =>
        n.IsString && int.TryParse(n.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
