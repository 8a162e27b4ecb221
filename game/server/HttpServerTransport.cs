using Orrinet.Engine;
using Orrinet.Engine.Net;

namespace Orrinet.Game.Server;

/// <summary>The game server over the engine's HTTP transport; answers arrive on that transport's main-thread queue.</summary>
public sealed class HttpServerTransport(IHttpTransport http) : IServerTransport
{
    /// <summary>Largest answer taken; the server's documents are small.</summary>
    public const long MaxAnswerBytes = 4L << 20;

    public void Send(ServerRequest request, Action<ServerResponse?> done)
    {
        var message = new HttpRequest(request.Url)
        {
            Method = request.Method,
            Body = request.Body,
            ContentType = request.ContentType,
            Headers = request.Headers,
            RequestTimeout = request.RequestTimeout,
            MaxBodySize = MaxAnswerBytes,
        };
        http.Send(message, reply => done(reply.HasResponse ? new ServerResponse(reply.Status, reply.Text) : null));
    }
}
