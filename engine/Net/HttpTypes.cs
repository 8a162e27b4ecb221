namespace Orrinet.Engine.Net;

/// <summary>One HTTP request. Defaults: GET, 10 s for the exchange, 10 s of silence allowed in a streamed body.</summary>
public sealed record HttpRequest(string Url)
{
    public const int DefaultFragmentSize = 1 << 20;
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan DefaultIdleTimeout = TimeSpan.FromSeconds(10);

    public string Method { get; init; } = "GET";

    /// <summary>Extra request headers; none by default.</summary>
    public IReadOnlyDictionary<string, string>? Headers { get; init; }

    /// <summary>The raw body, sent with <see cref="ContentType"/>; none for a GET.</summary>
    public byte[]? Body { get; init; }

    public string? ContentType { get; init; }

    /// <summary>
    /// A buffered exchange must end within this time. A streamed one must have its response headers within it;
    /// its body is then bounded by <see cref="IdleTimeout"/> instead, so a large download on a slow link finishes.
    /// </summary>
    public TimeSpan RequestTimeout { get; init; } = DefaultRequestTimeout;

    /// <summary>Longest wait for the next bytes of a streamed body.</summary>
    public TimeSpan IdleTimeout { get; init; } = DefaultIdleTimeout;

    /// <summary>Largest fragment a streamed reply carries.</summary>
    public int FragmentSize { get; init; } = DefaultFragmentSize;

    /// <summary>Largest body a buffered exchange accepts; a longer one fails as <see cref="HttpFailure.TooLarge"/>.</summary>
    public long MaxBodySize { get; init; } = 16L << 20;
}

/// <summary>Why an exchange ended without a usable response.</summary>
public enum HttpFailure
{
    /// <summary>A response arrived (any status).</summary>
    None,
    /// <summary>The address is not one this transport can reach (bad URL, wrong scheme, outside the folder).</summary>
    BadAddress,
    /// <summary>No connection within the connect time-out, or the connection was refused.</summary>
    Connect,
    /// <summary>The exchange, or a streamed body's wait for data, ran out of time.</summary>
    Timeout,
    /// <summary>The connection broke, or the body ended short of its announced length.</summary>
    Broken,
    /// <summary>A buffered body was longer than the request allows.</summary>
    TooLarge,
}

/// <summary>The outcome of a buffered exchange, delivered once on the main thread.</summary>
public sealed class HttpReply
{
    internal static readonly byte[] NoBody = [];

    /// <summary>The status code; 0 when no response arrived.</summary>
    public int Status { get; init; }

    public byte[] Body { get; init; } = NoBody;

    public HttpFailure Failure { get; init; }

    /// <summary>A short reason when <see cref="Failure"/> is set.</summary>
    public string? Error { get; init; }

    public bool HasResponse => Failure == HttpFailure.None;

    /// <summary>The body as UTF-8 text.</summary>
    public string Text => System.Text.Encoding.UTF8.GetString(Body);
}

/// <summary>
/// One reply of a streamed exchange, delivered on the main thread. A 200 response comes as a series of replies,
/// each with the fragments read since the previous one; the last is marked complete. Any other status comes as
/// one complete reply without fragments; a failure (no response, time-out, broken body) as one reply without a
/// response. Nothing follows a complete or failed reply.
/// </summary>
public sealed class HttpStreamReply
{
    public int Status { get; init; }

    public IReadOnlyList<ReadOnlyMemory<byte>> Fragments { get; init; } = [];

    /// <summary>True on the last reply of a transfer that ended whole.</summary>
    public bool IsComplete { get; init; }

    /// <summary>Body bytes received so far, this reply's included.</summary>
    public long Received { get; init; }

    /// <summary>The announced body length; -1 when unknown.</summary>
    public long Total { get; init; } = -1;

    public HttpFailure Failure { get; init; }

    public string? Error { get; init; }

    public bool HasResponse => Failure == HttpFailure.None;
}

/// <summary>An exchange in flight.</summary>
public interface IHttpExchange
{
    /// <summary>Stops the exchange; nothing is delivered for it from then on. Main thread; safe to call twice.</summary>
    void Abort();

    /// <summary>True once the last delivery was made or the exchange was aborted.</summary>
    bool IsFinished { get; }
}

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
