using Orrinet.Engine;
using Orrinet.Engine.Json;

namespace Orrinet.Game.Content;

/// <summary>
/// Brings every installed bundle of one directory up to the server's version (the pack name "all"). Only bundles
/// in the directory's version record count: one is outdated when the server lists it with a greater version, or
/// when its file is gone from disk. Each is fetched and installed in turn and recorded at once, so an interrupted
/// update leaves the finished ones current. A failing bundle is tried again after a pause, a bounded number of
/// times; then the directory ends with an error and the queue's own retry takes over.
/// </summary>
public sealed class DLCDirectoryUpdater : IDLCPackWorker
{
    /// <summary>Pause before a failed bundle is tried again, in seconds of game time.</summary>
    public const float RetryDelay = 2f;

    /// <summary>Attempts at one bundle before the directory is given up for this run of the updater.</summary>
    public const int MaxAttempts = 3;

    private Action<bool>? _onUploadFinished;
    private string _hostUrl = "";
    private string _directory = "";
    public bool error;
    private UnZipOwner? _unZipOwner;
    private DLCLanguage _language;
    private Engine.Net.IHttpExchange? request;
    public readonly List<DLCAssetBundle> difference = [];
    private bool abort;
    private DLCAssetBundle _currentAssetBundle;
    public int differenceIndex = -1;
    private DLCPackRun? run;
    private DLCBundleFetch? fetch;
    private int failures;
    private bool reported;

    /// <summary>The language whose list was used; def when the directory had none for the queue's.</summary>
    public DLCLanguage Language => _language;

    public void UpdateDirectory(DLCPackRun pack)
    {
        run = pack;
        _hostUrl = pack.HostUrl;
        _directory = pack.Directory;
        _unZipOwner = pack.UnZipOwner;
        _language = pack.Language;
        _onUploadFinished = pack.OnFinished;
        error = false;
        CheckVersion();
    }

    public void Abort()
    {
        if (abort) return;
        Log.Error("Pack Abort");
        abort = true;
        if (request is { IsFinished: false }) request.Abort();
        request = null;
        if (fetch != null) fetch.Abort();
        else _unZipOwner?.Abort();
    }

    /// <summary>The directory's version record, or null.</summary>
    public JSONNode? GetDlcVersionClient() => DLCVersionController.GetDlcVersion(_directory);

    /// <summary>Enters the bundle being fetched in the directory's version record.</summary>
    public void RecordDLCAssetBundle() => DLCVersionController.SetDLCAssetBundle(_directory, _currentAssetBundle);

    private void CheckVersion()
    {
        if (abort)
        {
            Log.Error("CheckVersion abort");
            return;
        }
        if (!ContentPaths.IsKnownDirectory(_directory))
        {
            Log.Error($"Directory updater: \"{_directory}\" is not a content directory");
            error = true;
            OnUpdateFinished();
            return;
        }
        var server = DLCVersionController.DlcVersionServer;
        if (server == null)
        {
            request = DLCVersionController.FetchVersionFile(run!.Transport, _hostUrl, doc =>
            {
                request = null;
                if (abort) return;
                if (doc == null)
                {
                    error = true;
                    OnUpdateFinished();
                }
                else CheckVersion();
            });
            return;
        }

        foreach (var entry in DLCVersionController.GetDlcVersion(_directory)?["data"].Children ?? [])
            if (ContentPaths.IsValidName(entry["name"].Value)) DLCInstall.Repair(_directory, entry["name"].Value);
        var record = GetDlcVersionClient();
        var list = DLCVersionController.BundleList(server, _directory, ref _language);
        if (record == null || list.Count == 0 || record["data"].Count == 0)
        {
            OnUpdateFinished();
            return;
        }
        foreach (var installed in record["data"].Children)
        {
            string name = installed["name"].Value;
            if (!ContentPaths.IsValidName(name)) continue;
            int have = DLCVersionController.ParseVersion(installed["version"].Value);
            bool gone = !DLCInstall.IsOnDisk(_directory, name);
            foreach (var offered in list.Children)
            {
                if (offered["name"].Value != name) continue;
                if (DLCVersionController.ParseVersion(offered["version"].Value) > have || gone)
                    difference.Add(DLCVersionController.ReadBundle(offered));
            }
        }
        UploadPack(true);
    }

    private void UploadPack(bool next)
    {
        if (abort) return;
        if (difference.Count > 0)
        {
            if (next)
            {
                differenceIndex++;
                failures = 0;
            }
            if (differenceIndex < difference.Count)
            {
                _currentAssetBundle = difference[differenceIndex];
                Log.Info("Start downloading " + _currentAssetBundle.name);
                fetch = new DLCBundleFetch(run!, _directory, _currentAssetBundle, OnFetched);
                fetch.Start();
                return;
            }
        }
        OnUpdateFinished();
    }

    private void OnFetched(DLCFetchResult result)
    {
        fetch = null;
        if (abort) return;
        if (result == DLCFetchResult.Installed)
        {
            UploadPack(true);
            return;
        }
        Log.Error((result is DLCFetchResult.NoResponse or DLCFetchResult.BadStatus ? "Error UpdatePackage " : "Error UnZip Package ")
            + _currentAssetBundle.name);
        failures++;
        if (failures >= MaxAttempts || result == DLCFetchResult.Refused)
        {
            Log.Error($"Directory updater: \"{_directory}/{_currentAssetBundle.name}\" failed {failures} time(s); the directory waits for the queue's retry");
            error = true;
            OnUpdateFinished();
            return;
        }
        float delay = RetryDelay * (1 << (failures - 1));
        if (run?.Later is { } later) later(() => UploadPack(false), delay);
        else UploadPack(false);
    }

    /// <summary>Reports the result once, unless aborted.</summary>
    public void OnUpdateFinished()
    {
        if (abort || reported) return;
        reported = true;
        if (_onUploadFinished == null) Log.Error("Pack OnUpdateFinished: _onUploadFinished is null");
        else _onUploadFinished(error);
    }
}
