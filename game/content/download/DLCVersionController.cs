using System.Globalization;
using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Net;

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

/// <summary>One bundle entry of the version file, as text; <c>size</c> is the archive's length in bytes, 0 when not given.</summary>
public record struct DLCAssetBundle(string name, string label, string version, string crc32, string md5, string url, long size = 0);

/// <summary>
/// The content server's version file and the device's version records. The version file
/// ({D: {"data": {language: [bundle entries]}}}) is fetched once per run and kept in the profile's run-time
/// tree under "dlcversion_server". The records live under "dlcversion " followed by a directory,
/// {"directory": D, "data": [{"name", "version", "crc32", "md5", "url"} ...]}, one entry per installed bundle.
/// </summary>
public static class DLCVersionController
{
    public const string KeyPrefix = "dlcversion ";
    public const string VersionFileName = "dlcversion.txt";
    public const string RuntimeKey = "dlcversion_server";

    /// <summary>The run's copy of the version file, or null before a successful fetch.</summary>
    public static JSONNode? DlcVersionServer
    {
        get
        {
            var runtime = ContentProfile.Current.Runtime;
            return runtime.HasKey(RuntimeKey) && runtime[RuntimeKey].IsObject ? runtime[RuntimeKey] : null;
        }
        set
        {
            var runtime = ContentProfile.Current.Runtime;
            if (value == null) runtime.Remove(RuntimeKey);
            else runtime[RuntimeKey] = value;
        }
    }

    /// <summary>
    /// Fetches the version file from <paramref name="url"/>. Only a 200 reply whose body is a JSON object counts:
    /// it becomes the run's copy and is handed to <paramref name="done"/>. Anything else (no response, another
    /// status, 304 with its empty body, a body that is not an object) is logged and hands back null, leaving the
    /// run's copy absent, so the caller's usual retry fetches again later rather than at once.
    /// </summary>
    public static IHttpExchange FetchVersionFile(IHttpTransport transport, string url, Action<JSONNode?> done)
    {
        return transport.Send(new HttpRequest(url), reply =>
        {
            JSONNode? doc = null;
            if (!reply.HasResponse) UnansweredLog.Report(LogLevel.Warning, $"Version file: no answer ({reply.Failure}: {reply.Error})");
            else if (reply.Status != 200) Log.Warning($"Version file: status {reply.Status}, not taken");
            else
            {
                doc = JSONNode.Parse(reply.Text);
                if (doc is not { IsObject: true })
                {
                    Log.Warning($"Version file: the body is not a JSON object ({reply.Body.Length} bytes), not taken");
                    doc = null;
                }
            }
            if (doc != null) DlcVersionServer = doc;
            done(doc);
        });
    }

    /// <summary>
    /// The bundle list of <paramref name="directory"/> for <paramref name="language"/>; when the directory has
    /// none for it, <paramref name="language"/> becomes def and the "def" list is used. Absent reads as empty.
    /// </summary>
    public static JSONNode BundleList(JSONNode? document, string directory, ref DLCLanguage language)
    {
        var data = document?[directory]["data"];
        if (data == null) return JSONNode.NewArray();
        if (!data.HasKey(language.ToString())) language = DLCLanguage.def;
        var list = data[language.ToString()];
        return list.IsArray ? list : JSONNode.NewArray();
    }

    /// <summary>A bundle entry of the version file as text.</summary>
    public static DLCAssetBundle ReadBundle(JSONNode entry) => new(
        entry["name"].Value, entry["label"].Value, entry["version"].Value, entry["crc32"].Value, entry["md5"].Value, entry["url"].Value,
        ReadSize(entry));

    // The archive's length: whole decimal text from 1 up to the pack ceiling; anything else is logged and read as
    // not given, so the download is held to the pack ceiling instead.
    private static long ReadSize(JSONNode entry)
    {
        var size = entry["size"];
        if (size.IsAbsent) return 0;
        if (size.IsString && long.TryParse(size.Value, NumberStyles.None, CultureInfo.InvariantCulture, out long v) && v is > 0 and <= UnZipJob.MaxArchiveBytes)
            return v;
        Log.Warning($"Version file: the size of \"{entry["name"].Value}\" is not a length in bytes up to {UnZipJob.MaxArchiveBytes}; the pack ceiling holds");
        return 0;
    }

    /// <summary>
    /// The archive address: the package base followed by the entry's "url". The "url" must be a plain path
    /// ("/" first, no "..", "\\", "?", "#", "@", "%" or "//"), and the result must keep the base's scheme, host
    /// and port; anything else is refused (null), so a version file cannot send the game elsewhere.
    /// </summary>
    public static string? ArchiveUrl(string packageBase, string entryUrl)
    {
        if (string.IsNullOrEmpty(entryUrl) || entryUrl[0] != '/' || entryUrl.Contains("//", StringComparison.Ordinal)
            || entryUrl.IndexOfAny(['\\', '?', '#', '@', '%', ':']) >= 0 || entryUrl.Any(char.IsControl))
            return null;
        foreach (var segment in entryUrl.Split('/'))
            if (segment is "." or "..") return null;
        if (!Uri.TryCreate(packageBase, UriKind.Absolute, out var baseUri)) return null;
        if (!Uri.TryCreate(packageBase + entryUrl, UriKind.Absolute, out var full)) return null;
        if (full.Scheme != baseUri.Scheme || full.Host != baseUri.Host || full.Port != baseUri.Port) return null;
        if (!full.AbsolutePath.StartsWith(baseUri.AbsolutePath.TrimEnd('/') + "/", StringComparison.Ordinal)) return null;
        return full.AbsoluteUri;
    }

    /// <summary>The archive address of the debug content server: host, "/android/", directory, "/", name, ".zip".</summary>
    public static string DebugArchiveUrl(string host, string directory, string name) => $"{host}/android/{directory}/{name}.zip";

    public static bool HasKeyDlcVersion(string directory) => Preferences.HasKey(KeyPrefix + directory);

    /// <summary>The parsed record, or null when there is none (or it is not a JSON object).</summary>
    public static JSONNode? GetDlcVersion(string directory)
    {
        if (!HasKeyDlcVersion(directory)) return null;
        var node = JSONNode.Parse(Preferences.GetString(KeyPrefix + directory));
        // Its list must be a list: entries added to anything else would be lost, and the bundle fetched for ever.
        if (node is { IsObject: true } && node["data"].IsArray) return node;
        Log.Warning($"Content: the version record of \"{directory}\" is damaged; read as none");
        return null;
    }

    /// <summary>Stores and flushes a record; false when the store could not be written.</summary>
    public static bool SetDlcVersion(string directory, JSONNode record)
    {
        Preferences.SetString(KeyPrefix + directory, record.ToString());
        return Preferences.Save();
    }

    /// <summary>Enters one installed bundle: overwrites the entries of that name, or appends one. False when the store could not be written.</summary>
    public static bool SetDLCAssetBundle(string directory, DLCAssetBundle bundle)
    {
        var record = GetDlcVersion(directory);
        if (record == null)
        {
            record = JSONNode.NewObject();
            record["directory"] = directory;
            record["data"] = JSONNode.NewArray();
            record["data"].Add(Entry(bundle));
            return SetDlcVersion(directory, record);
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
        return SetDlcVersion(directory, record);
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
