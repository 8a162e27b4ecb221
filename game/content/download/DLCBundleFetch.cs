using Orrinet.Engine;
using Orrinet.Engine.Net;

namespace Orrinet.Game.Content;

/// <summary>How one bundle fetch ended.</summary>
public enum DLCFetchResult
{
    Installed,
    /// <summary>The names or the archive address were refused, or the folder could not be prepared.</summary>
    Refused,
    /// <summary>No response: connection error, time-out, a transfer that broke off.</summary>
    NoResponse,
    /// <summary>A status other than 200.</summary>
    BadStatus,
    /// <summary>The archive could not be written, or the unzip worker was busy.</summary>
    WriteFailed,
    /// <summary>The archive ran past its ceiling (announced or received) and was stopped.</summary>
    TooLarge,
    /// <summary>Extraction reported an error, or left no extracted file.</summary>
    UnzipFailed,
    /// <summary>The extracted file could not be put in place or recorded.</summary>
    InstallFailed,
}

/// <summary>
/// The download, extraction and install of one bundle entry, shared by the pack uploader and the directory
/// updater: a fresh "N.zip" streamed to disk fragment by fragment, extracted on the worker thread into
/// "unzip/", then installed by <see cref="DLCInstall"/>. It reports once, and nothing after <see cref="Abort"/>.
/// </summary>
internal sealed class DLCBundleFetch
{
    private readonly DLCPackRun run;
    private readonly string directory;
    private readonly DLCAssetBundle entry;
    private readonly Action<DLCFetchResult> done;
    private IHttpExchange? request;
    private long written;
    private bool abort;
    private bool reported;

    public DLCBundleFetch(DLCPackRun run, string directory, DLCAssetBundle entry, Action<DLCFetchResult> done)
    {
        this.run = run;
        this.directory = directory;
        this.entry = entry;
        this.done = done;
    }

    public bool IsAborted => abort;

    /// <summary>
    /// Most bytes the archive may have: the size the version file gives, else the largest archive the unzip takes.
    /// A body that runs past it (a server that never ends its answer) is stopped instead of filling the disk.
    /// </summary>
    public long Ceiling => entry.size > 0 ? Math.Min(entry.size, UnZipJob.MaxArchiveBytes) : UnZipJob.MaxArchiveBytes;

    public void Start()
    {
        string? bundle = ContentPaths.BundlePath(directory, entry.name);
        string? url = Core.Managers.settings is { DebugServerDLC: true }
            ? DLCVersionController.DebugArchiveUrl(run.DlcHost, directory, entry.name)
            : DLCVersionController.ArchiveUrl(run.PackageBase, entry.url);
        if (bundle == null || url == null)
        {
            Log.Error($"Bundle fetch: the archive of \"{entry.name}\" has an address the game refuses (\"{entry.url}\")");
            Report(DLCFetchResult.Refused);
            return;
        }
        string archive = bundle + ".zip";
        // The extraction writes there: a link must not lead it out of the data folder.
        if (!DataFolder.CheckInside(UnzipFolder(bundle), "the extraction folder"))
        {
            Report(DLCFetchResult.Refused);
            return;
        }
        try
        {
            Directory.CreateDirectory(UnzipFolder(bundle));
            if (File.Exists(archive)) File.Delete(archive);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Bundle fetch: cannot prepare the folder of \"{entry.name}\" ({e.Message})");
            Report(DLCFetchResult.Refused);
            return;
        }
        Log.Info("UploadPackStart assetbundle.url " + url);
        request = run.Transport.Stream(new HttpRequest(url) { FragmentSize = DLCPackUploader.FragmentSize, IdleTimeout = run.ArchiveIdleTimeout },
            reply => OnArchiveReply(reply, bundle, archive),
            (got, total) =>
            {
                if (!abort) run.OnProgress(entry.label, ToInt(got), ToInt(total));
            });
    }

    public void Abort()
    {
        if (abort) return;
        abort = true;
        if (request is { IsFinished: false })
        {
            Log.Error("UploadPackStart abort");
            request.Abort();
        }
        request = null;
        run.UnZipOwner.Abort();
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
            Log.Error($"Error UpdatePackage {entry.name} ({reply.Failure}: {reply.Error})");
            Report(DLCFetchResult.NoResponse);
            return;
        }
        if (reply.Status != 200)
        {
            Log.Error($"Error download: {entry.name} crc32: {entry.crc32}");
            Report(DLCFetchResult.BadStatus);
            return;
        }
        long incoming = 0;
        foreach (var fragment in reply.Fragments) incoming += fragment.Length;
        if (reply.Total > Ceiling || written + incoming > Ceiling)
        {
            StopTooLarge(archive, reply.Total > Ceiling ? $"announces {reply.Total} bytes" : "keeps coming");
            return;
        }
        if (reply.Fragments.Count == 0 && !reply.IsComplete)
            Log.Warning("DLCPackUploader. fragments is null. assetbundle.name = " + entry.name);
        try
        {
            if (reply.Fragments.Count > 0)
            {
                using var file = new FileStream(archive, FileMode.Append, FileAccess.Write, FileShare.None);
                foreach (var fragment in reply.Fragments) file.Write(fragment.Span);
                written += incoming;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Bundle fetch: cannot write the archive of \"{entry.name}\" ({e.Message})");
            request?.Abort();
            Report(DLCFetchResult.WriteFailed);
            return;
        }
        if (!reply.IsComplete) return;
        request = null;
        Log.Info($"Start UnZIP {entry.name} crc32: {entry.crc32}");
        run.OnUnZipStart?.Invoke(entry.name);
        if (run.UnZipOwner.IsBusy)
        {
            Log.Error($"Bundle fetch: the unzip worker is busy; \"{entry.name}\" waits for the next attempt");
            Report(DLCFetchResult.WriteFailed);
            return;
        }
        run.UnZipOwner.UnZipFile(archive, null, UnzipFolder(bundle), entry.name, entry.crc32,
            errorUnZip => OnUnZipAssetBungleFinished(errorUnZip, bundle, archive), entry.md5);
    }

    private void StopTooLarge(string archive, string how)
    {
        request?.Abort();
        request = null;
        Log.Error($"Error UpdatePackage {entry.name}: the archive {how}, past its ceiling of {Ceiling} bytes; the download is stopped and the partial file removed");
        try
        {
            if (File.Exists(archive)) File.Delete(archive);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Bundle fetch: the partial archive of \"{entry.name}\" stays ({e.Message}); the next download replaces it");
        }
        Report(DLCFetchResult.TooLarge);
    }

    private void OnUnZipAssetBungleFinished(bool errorUnZip, string bundle, string archive)
    {
        if (abort) return;
        Log.Info("OnUnZipAssetBungleFinished errorUnZip: " + (errorUnZip ? "True" : "False"));
        string extracted = Path.Combine(UnzipFolder(bundle), entry.name);
        if (errorUnZip || !File.Exists(extracted))
        {
            Report(DLCFetchResult.UnzipFailed);
            return;
        }
        if (run.InstallTurn is { } turn) turn(() => InstallExtracted(extracted, bundle, archive));
        else InstallExtracted(extracted, bundle, archive);
    }

    private void InstallExtracted(string extracted, string bundle, string archive)
    {
        if (abort) return;
        Log.Info("OnUnZipAssetBungleFinished copy file");
        if (!DLCInstall.Install(directory, entry, extracted, bundle))
        {
            Report(DLCFetchResult.InstallFailed);
            return;
        }
        try
        {
            if (File.Exists(archive)) File.Delete(archive);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Bundle fetch: the archive of \"{entry.name}\" stays ({e.Message}); the next download replaces it");
        }
        Log.Info($"complite: download and unzip assetbundle {entry.name}");
        Report(DLCFetchResult.Installed);
    }

    private void Report(DLCFetchResult result)
    {
        if (abort || reported) return;
        reported = true;
        done(result);
    }

    private static string UnzipFolder(string bundle) => Path.Combine(Path.GetDirectoryName(bundle)!, "unzip");

    private static int ToInt(long v) => v > int.MaxValue ? int.MaxValue : v < int.MinValue ? int.MinValue : (int)v;
}
