using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Net;

namespace Orrinet.Game.Content;

/// <summary>
/// Brings one named bundle of one directory up to the server's version: the version check against the run's
/// version file and the device's record, the archive streamed to "dlc/D/N.zip" fragment by fragment, the
/// extraction on the worker thread into "dlc/D/unzip/", then the bundle moved into place and its version
/// recorded. One result per attempt, none after <see cref="Abort"/>.
/// </summary>
public sealed class DLCPackUploader : IDLCPackWorker
{
    public const int FragmentSize = HttpRequest.DefaultFragmentSize;

    private Action<bool>? _onUploadFinished;
    private Action<string, int, int>? _onUploadProgress;
    private Action<string>? _onUnZipStart;
    private string _hostUrl = "";
    private string _directory = "";
    private string _assetBundleName = "";
    public bool error;
    private UnZipOwner? _unZipOwner;
    private DLCLanguage _language;
    private IHttpExchange? request;
    private DLCAssetBundle assetbundle;
    private bool abort;
    private DLCPackRun? run;
    private bool reported;

    /// <summary>The language whose list was used; def when the directory had none for the queue's.</summary>
    public DLCLanguage Language => _language;

    public void UploadPack(DLCPackRun pack)
    {
        run = pack;
        _hostUrl = pack.HostUrl;
        _directory = pack.Directory;
        _assetBundleName = pack.Name;
        _unZipOwner = pack.UnZipOwner;
        _language = pack.Language;
        _onUploadFinished = pack.OnFinished;
        _onUploadProgress = pack.OnProgress;
        _onUnZipStart = pack.OnUnZipStart;
        error = false;
        CheckVersion();
    }

    public void Abort()
    {
        if (abort) return;
        abort = true;
        if (request is { IsFinished: false })
        {
            Log.Error(assetbundle.name == null ? "CheckVersion abort" : "UploadPackStart abort");
            request.Abort();
        }
        request = null;
        _unZipOwner?.Abort();
    }

    /// <summary>The directory's version record, or null.</summary>
    public JSONNode? GetDlcVersionClient() => DLCVersionController.GetDlcVersion(_directory);

    /// <summary>Enters the chosen bundle entry in the directory's version record.</summary>
    public void RecordDLCAssetBundle() => DLCVersionController.SetDLCAssetBundle(_directory, assetbundle);

    private void CheckVersion()
    {
        if (abort)
        {
            Log.Error("CheckVersion abort");
            return;
        }
        if (!ContentPaths.IsKnownDirectory(_directory) || !ContentPaths.IsValidName(_assetBundleName))
        {
            Log.Error($"Pack uploader: \"{_directory}/{_assetBundleName}\" is not a pack name the game accepts");
            Finish(true);
            return;
        }
        var server = DLCVersionController.DlcVersionServer;
        if (server == null)
        {
            request = DLCVersionController.FetchVersionFile(run!.Transport, _hostUrl, doc =>
            {
                request = null;
                if (abort) return;
                if (doc == null) Finish(true);
                else
                {
                    Log.Info("DlcVersionServer: " + doc);
                    CheckVersion();
                }
            });
            return;
        }

        var record = GetDlcVersionClient();
        var list = DLCVersionController.BundleList(server, _directory, ref _language);
        int s = -1, index = -1;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i]["name"].Value != _assetBundleName) continue;
            s = DLCVersionController.ParseVersion(list[i]["version"].Value);
            index = i;
        }
        if (record == null && list.Count == 0)
        {
            Log.Warning($"Pack uploader: the server lists nothing in \"{_directory}\" and nothing is installed there");
            Finish(true);
            return;
        }
        int c = -2;
        if (record != null)
            foreach (var entry in record["data"].Children)
                if (entry["name"].Value == _assetBundleName) c = DLCVersionController.ParseVersion(entry["version"].Value);
        if (s <= c)
        {
            Finish(false);
            return;
        }
        if (index == -1)
        {
            Log.Warning($"Pack uploader: \"{_directory}/{_assetBundleName}\" is neither listed nor installed");
            Finish(true);
            return;
        }
        assetbundle = DLCVersionController.ReadBundle(list[index]);
        UploadPackStart();
    }

    private void UploadPackStart()
    {
        string? bundle = ContentPaths.BundlePath(_directory, _assetBundleName);
        string? url = SettingsControllerDebug
            ? DLCVersionController.DebugArchiveUrl(run!.DlcHost, _directory, _assetBundleName)
            : DLCVersionController.ArchiveUrl(run!.PackageBase, assetbundle.url);
        if (bundle == null || url == null)
        {
            Log.Error($"Pack uploader: the archive of \"{_assetBundleName}\" has an address the game refuses (\"{assetbundle.url}\")");
            Finish(true);
            return;
        }
        string archive = bundle + ".zip";
        try
        {
            Directory.CreateDirectory(UnzipFolder(bundle));
            if (File.Exists(archive)) File.Delete(archive);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Pack uploader: cannot prepare the folder of \"{_assetBundleName}\" ({e.Message})");
            Finish(true);
            return;
        }
        Log.Info("UploadPackStart assetbundle.url " + url);
        request = run.Transport.Stream(new HttpRequest(url) { FragmentSize = FragmentSize, IdleTimeout = run.ArchiveIdleTimeout },
            reply => OnArchiveReply(reply, bundle, archive),
            (got, total) =>
            {
                if (!abort) _onUploadProgress?.Invoke(assetbundle.label, ToInt(got), ToInt(total));
            });
    }

    private void OnArchiveReply(HttpStreamReply reply, string bundle, string archive)
    {
        if (abort)
        {
            Log.Error("UploadPackStart abort");
            return;
        }
        if (!reply.HasResponse)
        {
            Log.Error($"Error UpdatePackage {_assetBundleName} ({reply.Failure}: {reply.Error})");
            Finish(true);
            return;
        }
        if (reply.Status != 200)
        {
            Log.Error($"Error download: {_assetBundleName} crc32: {assetbundle.crc32}");
            Finish(true);
            return;
        }
        if (reply.Fragments.Count == 0 && !reply.IsComplete)
            Log.Warning("DLCPackUploader. fragments is null. assetbundle.name = " + _assetBundleName);
        try
        {
            if (reply.Fragments.Count > 0)
            {
                using var file = new FileStream(archive, FileMode.Append, FileAccess.Write, FileShare.None);
                foreach (var fragment in reply.Fragments) file.Write(fragment.Span);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Pack uploader: cannot write the archive of \"{_assetBundleName}\" ({e.Message})");
            request?.Abort();
            Finish(true);
            return;
        }
        if (!reply.IsComplete) return;
        request = null;
        Log.Info($"Start UnZIP {_assetBundleName} crc32: {assetbundle.crc32}");
        _onUnZipStart?.Invoke(_assetBundleName);
        if (_unZipOwner!.IsBusy)
        {
            Log.Error($"Pack uploader: the unzip worker is busy; \"{_assetBundleName}\" waits for the next attempt");
            Finish(true);
            return;
        }
        _unZipOwner.UnZipFile(archive, null, UnzipFolder(bundle), _assetBundleName, assetbundle.crc32,
            errorUnZip => OnUnZipAssetBungleFinished(errorUnZip, bundle, archive), assetbundle.md5);
    }

    private void OnUnZipAssetBungleFinished(bool errorUnZip, string bundle, string archive)
    {
        if (abort) return;
        Log.Info("OnUnZipAssetBungleFinished errorUnZip: " + (errorUnZip ? "True" : "False"));
        string extracted = Path.Combine(UnzipFolder(bundle), _assetBundleName);
        if (errorUnZip || !File.Exists(extracted))
        {
            Finish(true);
            return;
        }
        try
        {
            Log.Info("OnUnZipAssetBungleFinished copy file");
            // One rename replaces the old bundle, so there is never a moment without one.
            File.Move(extracted, bundle, overwrite: true);
            if (File.Exists(archive)) File.Delete(archive);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Pack uploader: \"{_assetBundleName}\" cannot be put in place ({e.Message})");
            Finish(true);
            return;
        }
        RecordDLCAssetBundle();
        Log.Info($"complite: download and unzip assetbundle {_assetBundleName}");
        Finish(false);
    }

    private void Finish(bool failed)
    {
        if (abort || reported) return;
        reported = true;
        error = failed;
        if (_onUploadFinished == null) Log.Error("Pack OnUpdateFinished: _onUploadFinished is null");
        else _onUploadFinished(error);
    }

    private static bool SettingsControllerDebug => Core.Managers.settings is { DebugServerDLC: true };

    private static string UnzipFolder(string bundle) => Path.Combine(Path.GetDirectoryName(bundle)!, "unzip");

    private static int ToInt(long v) => v > int.MaxValue ? int.MaxValue : (int)v;
}
