namespace Orrinet.Engine.Net;

/// <summary>
/// Sends requests and hands every outcome and reply back on the main thread, through the main-thread queue.
/// The HTTP one and the folder one (a content server given as a folder) take the same calls.
/// </summary>
public interface IHttpTransport
{
    /// <summary>One exchange with the body read whole; <paramref name="done"/> is called once unless aborted.</summary>
    IHttpExchange Send(HttpRequest request, Action<HttpReply> done);

    /// <summary>
    /// One exchange with the body handed over in fragments as it arrives (see <see cref="HttpStreamReply"/>).
    /// <paramref name="progress"/> gets (received, total or -1) before each reply that carries fragments.
    /// </summary>
    IHttpExchange Stream(HttpRequest request, Action<HttpStreamReply> onReply, Action<long, long>? progress = null);
}
