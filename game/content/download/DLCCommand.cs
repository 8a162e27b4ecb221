namespace Orrinet.Game.Content;

/// <summary>Foreground commands are waited for by a screen; background ones run unseen.</summary>
public enum DLCCommandType
{
    Silent = 0,
    Splash = 1,
}

/// <summary>One pack of a download command: its content directory and its bundle name ("all" for the whole directory).</summary>
public record struct DLCPackInfo(string Directory, string Name);

/// <summary>What one part of the game wants downloaded: packs in order, the resource type they serve, a finished callback.</summary>
public sealed class DLCCommand
{
    private readonly Action<DLCCommand>? _onUploadFinished;

    public DLCCommand(DLCCommandType type, DLCResourceType resource, Action<DLCCommand>? onUploadFinished)
    {
        Type = type;
        Resource = resource;
        _onUploadFinished = onUploadFinished;
    }

    public List<DLCPackInfo> Packs { get; set; } = [];
    public DLCCommandType Type { get; set; }
    public DLCResourceType Resource { get; set; }

    /// <summary>The server portion this command brings (its index in the meta file), or −1 when it is not a portion.</summary>
    public int PortionIndex { get; set; } = -1;

    /// <summary>Set when the queue gave the command up: a pack kept failing. Reset when it starts again.</summary>
    public bool Failed { get; internal set; }

    /// <summary>The pack that kept failing, when <see cref="Failed"/>.</summary>
    public DLCPackInfo? FailedPack { get; internal set; }

    public void AddPack(string directory, string name) => Packs.Add(new DLCPackInfo(directory, name));

    public void OnUploadFinished() => _onUploadFinished?.Invoke(this);
}
