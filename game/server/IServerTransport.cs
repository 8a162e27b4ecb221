using Orrinet.Engine;
using Orrinet.Engine.Net;

namespace Orrinet.Game.Server;

/// <summary>
/// Sends requests and hands each outcome back on the main thread: a response for a completed
/// exchange, null for one that failed, was aborted or timed out.
/// </summary>
public interface IServerTransport
{
    void Send(ServerRequest request, Action<ServerResponse?> done);
}
