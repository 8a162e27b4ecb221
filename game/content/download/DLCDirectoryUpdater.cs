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
public sealed class DLCDirectoryUpdater : DLCPackWorkerBase
{
    /// <summary>Pause before a failed bundle is tried again, in seconds of game time.</summary>
    public const float RetryDelay = 2f;

    /// <summary>Attempts at one bundle before the directory is given up for this run of the updater.</summary>
    public const int MaxAttempts = 3;

    public readonly List<DLCAssetBundle> difference = [];
    private DLCAssetBundle _currentAssetBundle;
    public int differenceIndex = -1;
    private int failures;

    public void UpdateDirectory(DLCPackRun pack)
    {
        Begin(pack);
        CheckVersion();
    }

    public override void Abort()
    {
        if (!abort) Log.Error("Pack Abort");
        base.Abort();
    }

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
            Finish(true);
            return;
        }
        var server = VersionFileOrFetch(CheckVersion);
        if (server == null) return;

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
        Log.Error((result is DLCFetchResult.NoResponse or DLCFetchResult.BadStatus or DLCFetchResult.TooLarge ? "Error UpdatePackage " : "Error UnZip Package ")
            + _currentAssetBundle.name);
        failures++;
        if (failures >= MaxAttempts || result == DLCFetchResult.Refused)
        {
            Log.Error($"Directory updater: \"{_directory}/{_currentAssetBundle.name}\" failed {failures} time(s); the directory waits for the queue's retry");
            Finish(true);
            return;
        }
        float delay = RetryDelay * (1 << (failures - 1));
        if (run?.Later is { } later) later(() => UploadPack(false), delay);
        else UploadPack(false);
    }

    /// <summary>Reports the result once, unless aborted.</summary>
    public void OnUpdateFinished() => Finish(error);
}
