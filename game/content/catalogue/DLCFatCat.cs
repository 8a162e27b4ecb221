using Orrinet.Engine;
using Orrinet.Engine.Json;

namespace Orrinet.Game.Content;

/// <summary>
/// A fat-cat challenge pack ("fatcat" category, its level under "level"), and the record "fatcat list"
/// {"name": "fatcat", "upload": [...], "uploaded": [...]} of challenge packs asked for and downloaded.
/// </summary>
public sealed class DLCFatCat : DLCPack
{
    public const string Key = "fatcat list";

    public override void Init() { assetBundleCategory = "fatcat"; updateShaders = false; }

    public string? GetLevel() => GetText("level");

    public static void AddToUploadFatCat(string fatcat) => DLCCatlist.AddOnce(Key, "fatcat", "upload", fatcat);

    public static bool IsFatCatUploaded(string cat) => GetFatCatList() is { } r && DLCCatlist.Contains(r["uploaded"], cat);

    public static List<string> GetFatCatsForUpload()
    {
        var result = new List<string>();
        var record = GetFatCatList();
        if (record == null) return result;
        Log.Info("GetFatCatsForUpload");
        var uploaded = DLCCatlist.Names(record["uploaded"]);
        foreach (var name in DLCCatlist.Names(record["upload"]))
        {
            Log.Info("GetFatCatsForUpload upload: " + name);
            if (!uploaded.Contains(name)) result.Add(name);
        }
        return result;
    }

    public static void AddUploadedFatCat(string fatcat) => DLCCatlist.AddOnce(Key, "fatcat", "uploaded", fatcat);

    public static List<string> GetUploadedFatCat() => DLCCatlist.Names(GetFatCatList()?["uploaded"]);

    /// <summary>The parsed record "fatcat list", or null.</summary>
    public static JSONNode? GetFatCatList() => DLCResource.ReadRecord(Key);
}
