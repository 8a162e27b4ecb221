using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Json;

namespace Orrinet.Game.Content;

/// <summary>
/// Which items of each cookie, message and fortune pack were used, stored under the type name itself:
/// {"type", "progress": [{"package", "count", "levels": [index ...]}]}. Picks the item of the next game and
/// tells when the newest pack of a type is nearly used up.
/// </summary>
public static class UsedItemsSaver
{
    public const float ReachedShare = 0.85f;

    /// <summary>The type names that have a usage record; anything else could overwrite another preference.</summary>
    public static readonly IReadOnlyList<string> TypeNames = ["cookie", "cookie_messages", "fortune"];

    public static void SetUsedItemNum(string itemsName, string pack, int num, int count)
    {
        if (!Known(itemsName)) return;
        var record = Read(itemsName);
        if (record == null || !FindNum(record, pack, num))
        {
            record ??= NewRecord(itemsName);
            int at = GetPackNum(record, pack);
            JSONNode entry;
            if (at < 0)
            {
                entry = JSONNode.NewObject();
                record["progress"].Add(entry);
            }
            else entry = record["progress"][at];
            entry["package"] = pack;
            entry["count"] = count.ToString(CultureInfo.InvariantCulture);
            entry["levels"].Add(num.ToString(CultureInfo.InvariantCulture));
        }
        ContentProfile.SetChanged(itemsName + " changed");
        Store(itemsName, record);
        // The flag goes to disk with the record, so a stop before the next profile save does not lose it.
        ContentProfile.Current.Store();
    }

    /// <summary>
    /// The item for the next game, in 0 to <paramref name="count"/> − 1: one not used yet when there is one, else a used one.
    /// Candidates stop at the smaller of the stored count and <paramref name="count"/>, so a pack that now holds fewer
    /// items never yields an index past its end; an empty pack yields −1.
    /// </summary>
    public static int GetNotUsedItemNum(string itemsName, string pack, int count)
    {
        if (count <= 0)
        {
            Log.Warning($"UsedItemsSaver: pack \"{pack}\" of {itemsName} holds no items");
            return -1;
        }
        var record = Known(itemsName) ? Read(itemsName) : null;
        if (record == null) return GameRandom.Range(0, count);
        Log.Info(record.ToString());
        int at = GetPackNum(record, pack);
        Log.Info("UsedItemsSaver numPack " + at);
        if (at < 0) return GameRandom.Range(0, count);
        var entry = record["progress"][at];
        var used = new HashSet<int>();
        foreach (var n in entry["levels"].Children) used.Add(n.AsInt);
        Log.Info("UsedItemsSaver countReaded " + entry["levels"].Count);
        int stored = entry["count"].AsInt;
        int limit = stored > 0 ? Math.Min(stored, count) : count;
        var candidates = new List<int>();
        for (int i = 0; i < limit; i++)
            if (!used.Contains(i)) candidates.Add(i);
        if (candidates.Count > 0) return candidates[GameRandom.Range(0, candidates.Count)];
        // Everything that fits has been met: offer one of those again.
        return GameRandom.Range(0, limit);
    }

    /// <summary>More than 85 percent of the pack's stored count used.</summary>
    public static bool IsReached(string itemsName, string pack)
    {
        var record = Known(itemsName) ? Read(itemsName) : null;
        if (record == null) return false;
        int at = GetPackNum(record, pack);
        if (at < 0) return false;
        var entry = record["progress"][at];
        int stored = entry["count"].AsInt;
        if (stored <= 0) return false;
        return (float)entry["levels"].Count / stored > ReachedShare;
    }

    /// <summary>The reached test for the type's last downloaded pack.</summary>
    public static bool IsReached(string itemsName) => IsReached(itemsName, GetLastUploaded(itemsName));

    public static void SetLastUploaded(string itemsName, string pack)
    {
        ContentProfile.NotSync["dlc last uploaded " + itemsName] = pack;
        ContentProfile.Current.Store();
    }

    /// <summary>The type's last downloaded pack, or "null".</summary>
    public static string GetLastUploaded(string itemsName)
    {
        var notSync = ContentProfile.NotSync;
        string key = "dlc last uploaded " + itemsName;
        return notSync.HasKey(key) ? notSync[key].Value : "null";
    }

    /// <summary>The record's "progress" array, or null when there is no record.</summary>
    public static JSONNode? GetProgress(string itemsName) => Known(itemsName) ? Read(itemsName)?["progress"] : null;

    public static void ResetProgress(string itemsName)
    {
        if (!Known(itemsName) || !Preferences.HasKey(itemsName)) return;
        Preferences.DeleteKey(itemsName);
        Preferences.Save();
    }

    public static void SetProgress(string itemsName, JSONNode progress)
    {
        if (!Known(itemsName) || progress == null) return;
        var record = Read(itemsName) ?? NewRecord(itemsName, withProgress: false);
        record["progress"] = progress.Clone();
        ContentProfile.SetChanged(itemsName + " changed");
        Store(itemsName, record);
        ContentProfile.Current.Store();
    }

    /// <summary>
    /// Adds the server's entries of this type for packs the record does not hold yet. Packs it already holds
    /// keep their stored entry.
    /// </summary>
    public static void AddProgress(string itemsName, JSONNode progressServer)
    {
        if (!Known(itemsName) || progressServer == null) return;
        var record = Read(itemsName) ?? NewRecord(itemsName, withProgress: false);
        foreach (var e in progressServer.Children)
        {
            if (e["type"].Value != itemsName) continue;
            if (GetPackNum(record, e["package"].Value) >= 0) continue;
            record["progress"].Add(e.Clone());
        }
        Store(itemsName, record);
    }

    /// <summary>The pack's stored count minus its used indices; −1 without a record or an entry.</summary>
    public static int GetNumOfItemssLeft(string itemsName, string pack)
    {
        var record = Known(itemsName) ? Read(itemsName) : null;
        if (record == null) return -1;
        int at = GetPackNum(record, pack);
        if (at < 0) return -1;
        var entry = record["progress"][at];
        return entry["count"].AsInt - entry["levels"].Count;
    }

    internal static int GetPackNum(JSONNode usedItems, string pack)
    {
        var progress = usedItems["progress"];
        for (int i = 0; i < progress.Count; i++)
            if (progress[i]["package"].Value == pack) return i;
        return -1;
    }

    internal static bool FindNum(JSONNode usedItems, string pack, int num)
    {
        int at = GetPackNum(usedItems, pack);
        if (at < 0) return false;
        foreach (var n in usedItems["progress"][at]["levels"].Children)
            if (n.AsInt == num) return true;
        return false;
    }

    private static bool Known(string itemsName)
    {
        if (itemsName != null && TypeNames.Contains(itemsName)) return true;
        Log.Warning($"UsedItemsSaver: \"{itemsName}\" is not a type with used items");
        return false;
    }

    private static JSONNode NewRecord(string itemsName, bool withProgress = true)
    {
        var r = JSONNode.NewObject();
        r["type"] = itemsName;
        if (withProgress) r["progress"] = JSONNode.NewArray();
        return r;
    }

    private static JSONNode? Read(string itemsName) => DLCResource.ReadRecord(itemsName);

    private static void Store(string itemsName, JSONNode record)
    {
        Preferences.SetString(itemsName, record.ToString());
        Preferences.Save();
    }
}
