using Orrinet.Engine;

namespace Orrinet.Game.Content;

/// <summary>
/// Brings every installed bundle of a directory up to date (the pack name "all"). Not built yet: an attempt
/// reports an error at once, so a command that asks for it ends in the queue's bounded retries and a reported
/// failure instead of waiting forever.
/// </summary>
public sealed class DLCDirectoryUpdater : IDLCPackWorker
{
    private bool abort;

    public void UpdateDirectory(DLCPackRun run)
    {
        if (abort) return;
        Log.Error($"DirectoryUpdater: updating the whole of \"{run.Directory}\" is not available in this build");
        run.OnFinished(true);
    }

    public void Abort() => abort = true;
}
