using Orrinet.Engine;
using Orrinet.Engine.Json;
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

    /// <summary>
    /// Called with the install of an extracted bundle; the queue runs it when the packs before this one are done,
    /// so records keep the command's order. Without one the install runs at once.
    /// </summary>
    public Action<Action>? InstallTurn { get; init; }
}
