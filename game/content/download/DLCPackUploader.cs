using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Net;

namespace Orrinet.Game.Content;

/// <summary>
/// Brings one named bundle of one directory up to the server's version: the version check against the run's
/// version file and the device's record, the archive streamed to "dlc/D/N.zip" fragment by fragment, the
/// extraction on the worker thread into "dlc/D/unzip/", then the bundle moved into place and its version
/// recorded (<see cref="DLCInstall"/>: a crash leaves the old bundle or the new one). A recorded bundle whose file
/// is gone counts as not installed. One result per attempt, none after <see cref="Abort"/>.
/// </summary>
public sealed class DLCPackUploader : DLCPackWorkerBase
{
    public const int FragmentSize = HttpRequest.DefaultFragmentSize;

    private string _assetBundleName = "";
    private DLCAssetBundle assetbundle;

    public void UploadPack(DLCPackRun pack)
    {
        Begin(pack);
        _assetBundleName = pack.Name;
        CheckVersion();
    }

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
        var server = VersionFileOrFetch(CheckVersion);
        if (server == null) return;

        // A half-done install of an earlier run is settled before the record is read.
        DLCInstall.Repair(_directory, _assetBundleName);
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
        if (c != -2 && !DLCInstall.IsOnDisk(_directory, _assetBundleName))
        {
            Log.Warning($"Pack uploader: \"{_directory}/{_assetBundleName}\" is recorded but its file is gone; fetched again");
            c = -2;
        }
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
        fetch = new DLCBundleFetch(run!, _directory, assetbundle, result => Finish(result != DLCFetchResult.Installed));
        fetch.Start();
    }
}
