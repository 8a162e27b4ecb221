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
