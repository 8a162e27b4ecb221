using Orrinet.Engine;

namespace Orrinet.Game.Server;

/// <summary>One request to the game server.</summary>
public sealed record ServerRequest(string Method, string Url, byte[]? Body, string? ContentType, TimeSpan ConnectTimeout, TimeSpan RequestTimeout);

/// <summary>A completed exchange: the status and the answer text.</summary>
public sealed record ServerResponse(int Status, string Text);

/// <summary>
/// Sends requests and hands each outcome back on the main thread: a response for a completed
/// exchange, null for one that failed, was aborted or timed out.
/// </summary>
public interface IServerTransport
{
    void Send(ServerRequest request, Action<ServerResponse?> done);
}

/// <summary>No network: every request ends uncompleted, on the next frame, as an unreachable server would.</summary>
public sealed class OfflineTransport : IServerTransport
{
    public static readonly OfflineTransport Instance = new();

    public void Send(ServerRequest request, Action<ServerResponse?> done) => MainThreadQueue.Main.Post(() => done(null));
}
