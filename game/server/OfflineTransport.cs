using Orrinet.Engine;
using Orrinet.Engine.Net;

namespace Orrinet.Game.Server;

/// <summary>No network: every request ends uncompleted, on the next frame, as an unreachable server would.</summary>
public sealed class OfflineTransport : IServerTransport
{
    public static readonly OfflineTransport Instance = new();

    public void Send(ServerRequest request, Action<ServerResponse?> done) => MainThreadQueue.Main.Post(() => done(null));
}
