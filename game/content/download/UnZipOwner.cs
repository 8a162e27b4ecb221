using Orrinet.Engine;

namespace Orrinet.Game.Content;

/// <summary>Called on the main thread when an extraction ends; true means it failed.</summary>
public delegate void OnUnZipFinished(bool error);

/// <summary>
/// Runs at most one <see cref="UnZipJob"/> at a time and polls it once per frame. When the job is correct, its
/// checked file is moved from the job's own folder to the extraction folder here, on the main thread, so an
/// aborted job (whose work may still be ending on its thread) never writes where the next job writes.
/// </summary>
public sealed class UnZipOwner : Behaviour
{
    private OnUnZipFinished? callback;
    private UnZipJob? unzipjob;

    public bool IsBusy => unzipjob != null;

    // Work folders of jobs that a kill cut short in an earlier run; this owner has started none yet.
    protected override void Awake() => UnZipJob.SweepWorkFolders(ContentPaths.DlcRoot);

    /// <summary>Starts one extraction; refused, with no callback, while another runs.</summary>
    public void UnZipFile(string archive, string? password, string folder, string bundleName, string crc32, OnUnZipFinished onFinished, string? md5 = null)
    {
        if (unzipjob != null)
        {
            Log.Error("current job in processing");
            return;
        }
        callback = onFinished;
        unzipjob = new UnZipJob(archive, password, folder, bundleName, crc32, md5);
        unzipjob.Start();
    }

    /// <summary>Drops the running job; its callback is never called.</summary>
    public void Abort()
    {
        if (unzipjob == null) return;
        Log.Error("UnZip Thread Abort");
        unzipjob.Abort();
        unzipjob = null;
        callback = null;
    }

    protected override void Update()
    {
        var job = unzipjob;
        if (job == null || !job.Update()) return;
        unzipjob = null;
        var done = callback;
        callback = null;
        bool error = !job.IsCorrect || !MoveIntoFolder(job);
        done?.Invoke(error);
    }

    protected override void OnDestroy() => Abort();

    // The extracted file replaces an earlier one of the same name in the extraction folder.
    private static bool MoveIntoFolder(UnZipJob job)
    {
        try
        {
            if (job.ExtractedFile == null) return false;
            File.Move(job.ExtractedFile, Path.Combine(job.outFolder, job.bundleName), overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"UnZip {job.bundleName}: the extracted file cannot be put in place ({e.Message})");
            return false;
        }
        finally
        {
            job.DeleteWorkFolder();
        }
    }
}
