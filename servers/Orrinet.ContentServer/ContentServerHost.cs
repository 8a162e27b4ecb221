/*
 * Runs a small Kestrel server that tests can point a client at, watch and make misbehave.
 * StartAsync checks the folder, maps the routes, starts listening and only then learns the
 * address. Each GET or HEAD goes to Serve, which records the path, resolves it with FileFor and
 * asks Faults whether to spoil the answer; a clean file goes out through Results.File, a spoiled
 * one is written by hand in ServeFaulty. The request log and the fault switch are shared by
 * requests running in parallel and the test's own thread. Dispose the host to stop listening.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace Orrinet.ContentServer;

/// <summary>
/// Serves a content server folder (the content builder's "server" folder: "android/meta/...", archives) over
/// HTTP on 127.0.0.1, with range requests, and with the faults of <see cref="Faults"/> for tests. Only GET and
/// HEAD of files under the folder are answered; anything else is 404 or 405.
/// </summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    private readonly WebApplication app;
    /// <summary>
    /// Concurrent because handlers add to it in parallel while a test reads; Requests copies it, so
    /// a list already taken does not grow.
    /// </summary>
    private readonly ConcurrentQueue<string> requests = new();

    private ContentServerHost(WebApplication app, string root)
    {
        this.app = app;
        Root = root;
    }

    /// <summary>The folder served, as a full path.</summary>
    public string Root { get; }

    /// <summary>"http://127.0.0.1:PORT", no trailing "/".</summary>
    public string BaseAddress { get; private set; } = "";

    public FaultSwitch Faults { get; } = new();

    /// <summary>The paths asked for so far, in arrival order.</summary>
    public IReadOnlyList<string> Requests => requests.ToArray();

    /// <summary>
    /// Matches a case-sensitive part of the path, which starts with "/" and has no query string.
    /// Requests that ended in 404 count too, since Serve logs before it looks for the file.
    /// </summary>
    public int CountRequests(string pathContains) => requests.Count(r => r.Contains(pathContains, StringComparison.Ordinal));

    public void ClearRequests() => requests.Clear();

    /// <summary>Starts serving <paramref name="root"/> on 127.0.0.1:<paramref name="port"/> (0 picks a free port).</summary>
    public static async Task<ContentServerHost> StartAsync(string root, int port = 0)
    {
        // The trailing separator has to go, because FileFor appends one to Root for its prefix
        // test: "/srv/c/" kept as it is would give "/srv/c//", which no full path starts with.
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"no content folder at {full}");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        // The host must exist before the routes, as Serve is its instance method; BaseAddress
        // stays empty until the server has started.
        var host = new ContentServerHost(app, full);
        app.MapMethods("/{**path}", ["GET", "HEAD"], host.Serve);
        // The route above takes the GET and HEAD paths, so what arrives here uses another method.
        app.MapFallback(() => Results.StatusCode(405));
        await app.StartAsync().ConfigureAwait(false);
        // With port 0 the system picks the port while starting, so the real address can be read
        // only after StartAsync.
        var addresses = app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()?.Addresses
            : null;
        host.BaseAddress = (addresses?.FirstOrDefault() ?? $"http://127.0.0.1:{port}").TrimEnd('/');
        return host;
    }

    public async ValueTask DisposeAsync()
    {
        // The two-second limit keeps a stalled or endless answer from holding up the stop, and the
        // finally releases the app even when stopping throws.
        try { await app.StopAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false); }
        finally { await app.DisposeAsync().ConfigureAwait(false); }
    }

    private async Task<IResult> Serve(HttpContext context, string? path)
    {
        string urlPath = "/" + (path ?? "");
        requests.Enqueue(urlPath);
        string? file = FileFor(path);
        // Asked once per request, even when no file was found: NotFound and ServerError apply to
        // any path, while the other kinds need a file to spoil and otherwise give way to the 404
        // below.
        var fault = Faults.Take(urlPath);
        if (fault?.Kind == FaultKind.NotFound) return Results.NotFound();
        if (fault?.Kind == FaultKind.ServerError) return Results.StatusCode(500);
        if (file == null) return Results.NotFound();
        if (fault == null) return Results.File(file, ContentTypeOf(file), enableRangeProcessing: true);
        await ServeFaulty(context, file, fault).ConfigureAwait(false);
        // ServeFaulty has already written status, headers and body, so nothing may be added.
        return Results.Empty;
    }

    // Only files inside the folder; "..", rooted and hidden names are never served.
    private string? FileFor(string? path)
    {
        // An empty path is the bare "/", which has no file. A backslash would act as a separator
        // on Windows, past the split on "/" below, and Path.GetFullPath throws on a NUL character.
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains('\0')) return null;
        // The empty-segment test turns down "a//b", "a/" and a path with a leading slash; the dot
        // test turns down ".", ".." and names such as ".git".
        foreach (var segment in path.Split('/'))
            if (segment.Length == 0 || segment.StartsWith('.')) return null;
        string full = Path.GetFullPath(Path.Combine(Root, path));
        // Comparing with the separator included keeps a sibling such as "/srv/content2" from
        // passing as part of "/srv/content".
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        // File.Exists is false for a folder, so asking for one gives 404 and no listing.
        return File.Exists(full) ? full : null;
    }

    /// <summary>
    /// The match is case-sensitive: ".ZIP" goes out as a plain byte stream.
    /// </summary>
    private static string ContentTypeOf(string file) => Path.GetExtension(file) switch
    {
        ".txt" or ".json" => "text/plain; charset=utf-8",
        ".zip" => "application/zip",
        _ => "application/octet-stream",
    };

    private static async Task ServeFaulty(HttpContext context, string file, Fault fault)
    {
        var bytes = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
        var response = context.Response;
        var aborted = context.RequestAborted;
        // Status and headers must be set before the first body write, which sends them. A Range
        // header is ignored here: the answer is 200 and starts at byte 0, where a clean one could
        // be 206.
        response.StatusCode = 200;
        response.ContentType = ContentTypeOf(file);
        // WrongLength promises more than is sent: a 500-byte file is announced as 1500, and the
        // connection is cut after 500. A null length makes Endless go out without a
        // Content-Length.
        response.ContentLength = fault.Kind switch
        {
            FaultKind.WrongLength => bytes.Length + 1000,
            FaultKind.Endless => fault.Chunked ? null : Fault.EndlessLength,
            _ => bytes.Length,
        };
        // Used by Stall and Cut. For a 500-byte file, -5 becomes 0 and 9999 becomes 500, so the
        // slice stays inside the array.
        int head = (int)Math.Clamp(fault.AfterBytes, 0, bytes.Length);
        // A client that hangs up, as a fault often makes it do, surfaces as a cancelled or failed
        // write; both are swallowed so the request ends quietly.
        try
        {
            switch (fault.Kind)
            {
                case FaultKind.Stall:
                    await response.Body.WriteAsync(bytes.AsMemory(0, head), aborted).ConfigureAwait(false);
                    // The flush pushes the first bytes out, so the client sees the transfer begin
                    // before the silence.
                    await response.Body.FlushAsync(aborted).ConfigureAwait(false);
                    // Ends early when the client gives up, through the aborted token; otherwise
                    // the connection is dropped after the wait.
                    await Task.Delay(TimeSpan.FromMinutes(5), aborted).ConfigureAwait(false);
                    context.Abort();
                    break;
                case FaultKind.Cut:
                    await response.Body.WriteAsync(bytes.AsMemory(0, head), aborted).ConfigureAwait(false);
                    await response.Body.FlushAsync(aborted).ConfigureAwait(false);
                    context.Abort();
                    break;
                case FaultKind.WrongLength:
                    await response.Body.WriteAsync(bytes, aborted).ConfigureAwait(false);
                    await response.Body.FlushAsync(aborted).ConfigureAwait(false);
                    context.Abort();
                    break;
                case FaultKind.Endless:
                    // Only the client's abort (or the server's stop) ends it.
                    await response.Body.WriteAsync(bytes, aborted).ConfigureAwait(false);
                    // The filler follows the file's real bytes, so the client gets the true
                    // content first and zeros after it.
                    var filler = new byte[64 * 1024];
                    while (!aborted.IsCancellationRequested)
                        await response.Body.WriteAsync(filler, aborted).ConfigureAwait(false);
                    break;
                case FaultKind.Trickle:
                    // Small pieces at a steady pace, so the client sees data arrive all along.
                    int rate = Math.Max(1, fault.BytesPerSecond);
                    // Aims at about twenty pieces a second: at 1000 bytes per second a piece is 50
                    // bytes and the pause 0.05 seconds, so 500 bytes take about half a second.
                    // Below 20 the division gives 0, and the minimum of 1 keeps the loop moving.
                    int piece = Math.Max(1, rate / 20);
                    for (int at = 0; at < bytes.Length; at += piece)
                    {
                        // The last piece may be shorter, and its pause shrinks with it.
                        int n = Math.Min(piece, bytes.Length - at);
                        await response.Body.WriteAsync(bytes.AsMemory(at, n), aborted).ConfigureAwait(false);
                        await response.Body.FlushAsync(aborted).ConfigureAwait(false);
                        await Task.Delay(TimeSpan.FromSeconds((double)n / rate), aborted).ConfigureAwait(false);
                    }
                    break;
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
    }
}
