using System.Collections;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Orrinet.Engine;
using Orrinet.Engine.Content;
using Orrinet.Engine.Net;
using Orrinet.Game.Core;

namespace Orrinet.Game.Content;

/// <summary>
/// Fetches one bundle from the content server through the version-keyed download cache instead of opening an
/// installed file, tells its subscribers, and removes itself. A failed attempt is tried again a second later
/// until the loader is destroyed. Nothing in the game starts one; the cache keeps the list of those in flight.
/// </summary>
public sealed class AssetbundleLoader : Behaviour
{
    public const float RetryDelay = 1f;

    private string _category = "";
    private string _name = "";
    private string _patch = "";
    private int _version = 1;

    public string Category => _category;
    public new string Name => _name;
    public string Patch => _patch;
    public int Version => _version;

    /// <summary>How the download cache fetches; the download queue's transport unless set.</summary>
    public IHttpTransport? transport;

    public event Action<string, string, AssetBundleContainer>? onAssetbundleLoaded;

    public void LoadFromCashOrDownload(string category, string name)
    {
        _category = category;
        _name = name;
        Log.Info("LoadFromCashOrDownload: category " + category + " name " + name);
        string host = SettingsController.dlcHost;
        bool matched = false;
        if (DLCVersionController.GetDlcVersion(category) is { } record)
            foreach (var e in record["data"].Children)
            {
                if (e["name"].Value != name) continue;
                // A stored address must stay on the content server, as archive addresses do.
                if (DLCVersionController.ArchiveUrl(host, e["url"].Value) is not { } url)
                {
                    Log.Warning($"AssetbundleLoader: the recorded address of {name} is refused");
                    continue;
                }
                _version = DLCVersionController.ParseVersion(e["version"].Value);
                _patch = url;
                matched = true;
            }
        if (!matched)
        {
            _patch = host + "/webgl/" + category + "/def/" + name + "/" + name;
            Log.Error("Package " + name + "not found in dlcversion_client");
        }
        if (Managers.settings is { DebugServerDLC: true }) _patch = host + "/webgl/" + category + "/" + name;
        StartDownload();
    }

    public void Restart() => StartDownload();

    public void DestroyThis() => Destroy(GameObject);

    public void SyncFiles() { }

    private void StartDownload() => StartRoutine(Download(), nameof(Download));

    private IEnumerator Download()
    {
        while (!BundleDownloadCache.Ready) yield return null;
        BundleDownloadCache.Result? result = null;
        BundleDownloadCache.Request(transport ?? DLCUploader.instance?.Transport ?? HttpTransport.ForAddress(SettingsController.dlcHost),
            _patch, _version, _category, _name, r => result = r);
        while (result == null) yield return null;
        if (!string.IsNullOrEmpty(result.Error))
        {
            Log.Error("Assetbundle Loader patch: " + _patch + ", error: " + result.Error);
            Invoke(nameof(Restart), RetryDelay);
            yield break;
        }
        var container = new AssetBundleContainer(result.Bundle);
        onAssetbundleLoaded?.Invoke(_category, _name, container);
        Destroy(GameObject);
    }
}

/// <summary>
/// The download cache for bundles, keyed by address and version: a stored copy is opened when it is there,
/// otherwise the bundle is downloaded, checked as every bundle is, and stored in the data folder's
/// "cache/bundles". An archive holding the bundle as its one entry is taken as well.
/// </summary>
public static class BundleDownloadCache
{
    public sealed record Result(Bundle? Bundle, string? Error);

    public static bool Ready => true;

    public static string Folder => Path.Combine(DataFolder.Path, "cache", "bundles");

    public static string PathOf(string url, int version)
    {
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32];
        return Path.Combine(Folder, $"{hash}-{version}");
    }

    public static void Request(IHttpTransport transport, string url, int version, string category, string name, Action<Result> done)
    {
        if (!ContentPaths.IsKnownDirectory(category) || !ContentPaths.IsValidName(name))
        {
            done(new Result(null, "name refused"));
            return;
        }
        string file = PathOf(url, version);
        if (File.Exists(file) && SafeFile.ReadAllBytes(file, Bundle.MaxFileBytes, out _) is { } cached && Bundle.Load(cached, name) is { } stored)
        {
            done(new Result(stored, null));
            return;
        }
        transport.Send(new HttpRequest(url) { MaxBodySize = Bundle.MaxFileBytes }, reply =>
        {
            if (!reply.HasResponse)
            {
                done(new Result(null, $"{reply.Failure}: {reply.Error}"));
                return;
            }
            if (reply.Status != 200)
            {
                done(new Result(null, "status " + reply.Status));
                return;
            }
            byte[] bytes = Unwrap(reply.Body, name) ?? reply.Body;
            var bundle = Bundle.Load(bytes, name);
            if (bundle == null)
            {
                done(new Result(null, "not a bundle the game accepts"));
                return;
            }
            if (DataFolder.EnsureDirectory(Folder)) AtomicFile.Write(file, bytes);
            done(new Result(bundle, null));
        });
    }

    // An archive whose one entry is the bundle itself (the content server's form): the entry's bytes.
    private static byte[]? Unwrap(byte[] body, string name)
    {
        try
        {
            using var zip = new ZipArchive(new MemoryStream(body), ZipArchiveMode.Read);
            if (zip.Entries.Count != 1 || zip.Entries[0].FullName != name || zip.Entries[0].Length > Bundle.MaxFileBytes) return null;
            using var s = zip.Entries[0].Open();
            return SafeFile.ReadExactly(s, zip.Entries[0].Length);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }
}
