using Orrinet.Engine;
using Orrinet.Engine.Json;

namespace Orrinet.Game.Content;

/// <summary>One location: its level pack, its cat, the cat's preview and the city's treasury. The empty record (all null) means none.</summary>
public record struct MilkCat(string? milk, string? cat, string? cat_preview, string? treasury)
{
    public static readonly MilkCat Empty = default;
}

/// <summary>
/// The cat catalogue: locations and packs from the resource records, and the record "cats"
/// {"name": "cats", "opened": [...], "uploaded": [...]} of opened and downloaded cats.
/// </summary>
public static class DLCCatlist
{
    public const string Key = "cats";

    /// <summary>Raised with the cat's name on every <see cref="AddOpenedCat"/>.</summary>
    public static event Action<string>? OnAddCatEventHandler;

    public static List<MilkCat> GetCatList()
    {
        var list = new List<MilkCat>();
        var record = DLCResource.GetDlcResource(DLCResourceType.milk);
        if (record == null) return list;
        foreach (var portion in record["data"]["portions"].Children)
        {
            var m = new MilkCat("", "", "", "");
            foreach (var entry in portion["portion"].Children)
            {
                string package = entry["package"].Value;
                switch (entry["directory"].Value)
                {
                    case "milk": m.milk = package; break;
                    case "cat": m.cat = package; break;
                    case "cat_preview": m.cat_preview = package; break;
                    case "treasury": m.treasury = package; break;
                }
            }
            list.Add(m);
        }
        return list;
    }

    public static List<MilkCat> GetCatListUnsorted() => GetCatList();

    /// <summary>The level pack of the location after the first one (not the last) whose level pack is <paramref name="currentPack"/>; null otherwise.</summary>
    public static string? GetNextGamepack(string currentPack)
    {
        var next = GetNextMilkCat(currentPack);
        return next.milk;
    }

    public static MilkCat GetNextMilkCat(string currentPack)
    {
        var list = GetCatList();
        for (int i = 0; i + 1 < list.Count; i++)
            if (list[i].milk == currentPack) return list[i + 1];
        return MilkCat.Empty;
    }

    public static MilkCat GetPreviousMilkCat(string currentPack)
    {
        var list = GetCatList();
        for (int i = 1; i < list.Count; i++)
            if (list[i].milk == currentPack) return list[i - 1];
        return MilkCat.Empty;
    }

    public static List<string> GetCatPreviewList()
    {
        var list = new List<string>();
        var record = DLCResource.GetDlcResource(DLCResourceType.cat_preview);
        if (record == null) return list;
        foreach (var e in record["data"]["list"].Children) list.Add(e["package"].Value);
        return list;
    }

    public static List<string> GetCookieList() => PackagesOf(DLCResourceType.cookie);
    public static List<string> GetCookieMessagesList() => PackagesOf(DLCResourceType.cookie_messages);
    public static List<string> GetFortuneList() => PackagesOf(DLCResourceType.fortune);

    private static List<string> PackagesOf(DLCResourceType type)
    {
        var list = new List<string>();
        var record = DLCResource.GetDlcResource(type);
        if (record == null) return list;
        string directory = type.ToString();
        foreach (var portion in record["data"]["portions"].Children)
            foreach (var e in portion["portion"].Children)
                if (e["directory"].Value == directory) list.Add(e["package"].Value);
        return list;
    }

    /// <summary>Opens a cat: adds it to "opened" once, flags the change, and always raises the cat-added event.</summary>
    public static void AddOpenedCat(string cat)
    {
        var record = GetCats();
        if (record == null)
        {
            record = JSONNode.NewObject();
            record["name"] = "cats";
            record["opened"][0] = cat;
            ContentProfile.SetChanged("cats changed");
            Store(record);
            // The flag goes to disk with the record, so a stop before the next profile save does not lose it.
            ContentProfile.Current.Store();
        }
        else
        {
            var opened = record["opened"];
            if (!opened.IsArray)
            {
                record["opened"] = JSONNode.NewArray();
                record["opened"].Add(cat);
                ContentProfile.SetChanged("cats changed");
                Store(record);
            }
            else if (!Contains(opened, cat))
            {
                ContentProfile.SetChanged("cats changed");
                opened.Add(cat);
                Store(record);
            }
            ContentProfile.Current.Store();
        }
        OnAddCatEventHandler?.Invoke(cat);
    }

    public static bool IsCatOpened(string cat) => GetCats() is { } r && Contains(r["opened"], cat);

    public static List<string> GetOpenedCats() => Names(GetCats()?["opened"]);

    /// <summary>Forgets the opened cats, keeping the rest of the record.</summary>
    public static void DellOpenedCats()
    {
        var record = GetCats();
        if (record == null)
        {
            record = JSONNode.NewObject();
            record["name"] = "cats";
        }
        else record.Remove("opened");
        Store(record);
    }

    public static void DelUserCats()
    {
        if (!Preferences.HasKey(Key)) return;
        Preferences.DeleteKey(Key);
        Preferences.Save();
    }

    /// <summary>The parsed record "cats", or null.</summary>
    public static JSONNode? GetCats() => DLCResource.ReadRecord(Key);

    public static void AddUploadedCat(string cat) => AddOnce(Key, "cats", "uploaded", cat);

    public static bool IsCatUploaded(string cat) => GetCats() is { } r && Contains(r["uploaded"], cat);

    public static List<string> GetUploadedCats() => Names(GetCats()?["uploaded"]);

    /// <summary>The opened cats that are not downloaded yet, in opened order.</summary>
    public static List<string> GetCatsForUpload()
    {
        var record = GetCats();
        var uploaded = Names(record?["uploaded"]);
        return Names(record?["opened"]).Where(n => !uploaded.Contains(n)).ToList();
    }

    // Shared with the fat-cat list: adds a name once to a stored list, creating the record with its "name" first.
    internal static void AddOnce(string key, string recordName, string listKey, string name)
    {
        var record = DLCResource.ReadRecord(key);
        if (record != null && Contains(record[listKey], name)) return;
        if (record == null)
        {
            record = JSONNode.NewObject();
            record["name"] = recordName;
        }
        if (!record[listKey].IsArray) record[listKey] = JSONNode.NewArray();
        record[listKey].Add(name);
        Preferences.SetString(key, record.ToString());
        Preferences.Save();
    }

    internal static bool Contains(JSONNode? list, string name)
    {
        if (list == null || !list.IsArray) return false;
        foreach (var n in list.Children)
            if (n.Value == name) return true;
        return false;
    }

    internal static List<string> Names(JSONNode? list)
    {
        var names = new List<string>();
        if (list == null || !list.IsArray) return names;
        foreach (var n in list.Children) names.Add(n.Value);
        return names;
    }

    private static void Store(JSONNode record)
    {
        Preferences.SetString(Key, record.ToString());
        Preferences.Save();
    }
}
