using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Json;

namespace Orrinet.Game.Content;

/// <summary>Content languages; the names are the language keys of the version file ("def" serves the rest).</summary>
public enum DLCLanguage
{
    def = 0,
    de = 1,
    en = 2,
    fr = 3,
    ja = 4,
    ru = 5,
    sp = 6,
}

/// <summary>One bundle entry of the version file, as text.</summary>
public record struct DLCAssetBundle(string name, string label, string version, string crc32, string md5, string url);

/// <summary>
/// The device's version records: under "dlcversion " followed by a directory, {"directory": D, "data": [
/// {"name", "version", "crc32", "md5", "url"} ...]}, one entry per installed bundle.
/// </summary>
public static class DLCVersionController
{
    public const string KeyPrefix = "dlcversion ";

    public static bool HasKeyDlcVersion(string directory) => Preferences.HasKey(KeyPrefix + directory);

    /// <summary>The parsed record, or null when there is none (or it is not a JSON object).</summary>
    public static JSONNode? GetDlcVersion(string directory)
    {
        if (!HasKeyDlcVersion(directory)) return null;
        var node = JSONNode.Parse(Preferences.GetString(KeyPrefix + directory));
        if (node is { IsObject: true }) return node;
        Log.Warning($"Content: the version record of \"{directory}\" is damaged; read as none");
        return null;
    }

    public static void SetDlcVersion(string directory, JSONNode record)
    {
        Preferences.SetString(KeyPrefix + directory, record.ToString());
        Preferences.Save();
    }

    /// <summary>Enters one installed bundle: overwrites the entries of that name, or appends one.</summary>
    public static void SetDLCAssetBundle(string directory, DLCAssetBundle bundle)
    {
        var record = GetDlcVersion(directory);
        if (record == null)
        {
            record = JSONNode.NewObject();
            record["directory"] = directory;
            record["data"] = JSONNode.NewArray();
            record["data"].Add(Entry(bundle));
            SetDlcVersion(directory, record);
            return;
        }
        var data = record["data"];
        bool matched = false;
        for (int i = 0; i < data.Count; i++)
        {
            if (data[i]["name"].Value != bundle.name) continue;
            Fill(data[i], bundle);
            matched = true;
        }
        if (!matched) data.Add(Entry(bundle));
        SetDlcVersion(directory, record);
    }

    /// <summary>A "version" text as a 32-bit number: white space and a sign allowed, anything else 0.</summary>
    public static int ParseVersion(string? text) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out int v) ? v : 0;

    private static JSONNode Entry(DLCAssetBundle b)
    {
        var e = JSONNode.NewObject();
        Fill(e, b);
        return e;
    }

    private static void Fill(JSONNode e, DLCAssetBundle b)
    {
        e["name"] = b.name;
        e["version"] = b.version;
        e["crc32"] = b.crc32;
        e["md5"] = b.md5;
        e["url"] = b.url;
    }
}
