using Orrinet.Engine.Net;

namespace Orrinet.Game.Content;

/// <summary>What the download queue hands a pack worker for one attempt at one pack.</summary>
public sealed record DLCPackRun(
    string HostUrl,
    string Directory,
    string Name,
    UnZipOwner UnZipOwner,
    DLCLanguage Language,
    Action<bool> OnFinished,
    Action<string, int, int> OnProgress,
    Action<string>? OnUnZipStart,
    IHttpTransport Transport,
    string DlcHost,
    string PackageBase,
    TimeSpan ArchiveIdleTimeout)
{
    /// <summary>Runs an action after a pause of game time (the queue's delayed call); without one it runs at once.</summary>
    public Action<Action, float>? Later { get; init; }
}

/// <summary>
/// One attempt at one pack, made by the download queue: <see cref="DLCPackUploader"/> for a named bundle,
/// <see cref="DLCDirectoryUpdater"/> for "all". It reports once through <see cref="DLCPackRun.OnFinished"/>
/// (true for an error), possibly within the call that started it, and never after <see cref="Abort"/>.
/// </summary>
public interface IDLCPackWorker
{
    void Abort();
}
