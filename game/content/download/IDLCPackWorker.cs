using Orrinet.Engine;
using Orrinet.Engine.Json;
using Orrinet.Engine.Net;

namespace Orrinet.Game.Content;

/// <summary>
/// One attempt at one pack, made by the download queue: <see cref="DLCPackUploader"/> for a named bundle,
/// <see cref="DLCDirectoryUpdater"/> for "all". It reports once through <see cref="DLCPackRun.OnFinished"/>
/// (true for an error), possibly within the call that started it, and never after <see cref="Abort"/>.
/// </summary>
public interface IDLCPackWorker
{
    void Abort();
}
