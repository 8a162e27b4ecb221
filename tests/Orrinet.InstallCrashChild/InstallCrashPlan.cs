using Orrinet.Engine.Json;

namespace Orrinet.InstallCrashChild;

/// <summary>
/// What the child installs: one bundle whose every new version alternates between two archives, "a" for even
/// versions and "b" for odd ones, so the file on disk tells which version it is.
/// </summary>
public static class InstallCrashPlan
{
    public const string Directory = "milk";
    public const string Name = "milk_paris";

    public static string Variant(int version) => version % 2 == 0 ? "a" : "b";

    /// <summary>The archive of a variant inside the server folder.</summary>
    public static string ArchivePath(string serverDir, string variant) =>
        Path.Combine(serverDir, "android", Directory, variant, Name + ".zip");

    /// <summary>A version file that lists the bundle at <paramref name="version"/> with that version's archive.</summary>
    public static JSONNode VersionFile(int version, string crcA, string crcB)
    {
        var entry = JSONNode.NewObject();
        entry["name"] = Name;
        entry["label"] = "Paris";
        entry["version"] = version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        entry["crc32"] = Variant(version) == "a" ? crcA : crcB;
        entry["md5"] = "";
        entry["url"] = $"/{Directory}/{Variant(version)}/{Name}.zip";
        var doc = JSONNode.NewObject();
        doc[Directory]["data"]["def"].Add(entry);
        return doc;
    }
}
