using System.Net;

namespace Orrinet.Engine.Net;

/// <summary>
/// HTTP and HTTPS over the process's one <see cref="HttpClient"/>: 5 s to connect, the request's own time-outs
/// after that (see <see cref="HttpRequest"/>), no redirects (an address keeps the host it was given), no cookies,
/// no cache, no default headers. Replies arrive on the main thread.
/// </summary>
public sealed class HttpTransport : TransportBase
{
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);

    private static readonly Lazy<HttpClient> s_client = new(CreateClient);

    /// <summary>The transport on the main-thread queue of the frame loop.</summary>
    public static HttpTransport Shared { get; } = new();

    /// <summary>A transport whose replies go to <paramref name="queue"/> (tests drain their own); it shares the one client.</summary>
    public HttpTransport(MainThreadQueue? queue = null) : base(queue) { }

    /// <summary>
    /// The transport for a base address: a folder (a path or a "file://" address) is read through a
    /// <see cref="FolderTransport"/> rooted there, anything else goes over HTTP.
    /// </summary>
    public static IHttpTransport ForAddress(string address, MainThreadQueue? queue = null)
    {
        if (FolderTransport.TryRootOf(address, out string root)) return new FolderTransport(root, queue);
        return queue == null ? Shared : new HttpTransport(queue);
    }

    protected override async Task<OpenedResponse> OpenAsync(HttpRequest request, CancellationToken token)
    {
        if (!Uri.TryCreate(request.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new HttpTransportException(HttpFailure.BadAddress, "not an http or https address");
        using var message = new HttpRequestMessage(new HttpMethod(request.Method), uri);
        if (request.Headers != null)
            foreach (var (name, value) in request.Headers)
                message.Headers.TryAddWithoutValidation(name, value);
        if (request.Body != null)
        {
            message.Content = new ByteArrayContent(request.Body);
            if (request.ContentType != null) message.Content.Headers.TryAddWithoutValidation("Content-Type", request.ContentType);
        }
        var response = await s_client.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        try
        {
            long length = response.Content.Headers.ContentLength ?? -1;
            var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            return new OpenedResponse((int)response.StatusCode, length, body, response);
        }
        catch
        {
            response.Dispose();
            throw;
        }
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = ConnectTimeout,
            AllowAutoRedirect = false,
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        // No default headers: a request carries exactly the headers it names.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
