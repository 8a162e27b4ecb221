using Orrinet.Engine;
using Orrinet.Engine.Net;

namespace Orrinet.Game.Server;

/// <summary>
/// One request to the game server. <paramref name="LogUrl"/> is the address as a log line may show it, with
/// the user token masked; <paramref name="Headers"/> are sent besides the body's content type.
/// </summary>
public sealed record ServerRequest(string Method, string Url, byte[]? Body, string? ContentType, TimeSpan ConnectTimeout, TimeSpan RequestTimeout)
{
    public string LogUrl { get; init; } = Url;

    public IReadOnlyDictionary<string, string>? Headers { get; init; }
}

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
