using System.Diagnostics;

namespace Orrinet.Engine.Net;

/// <summary>Thrown by <see cref="TransportBase.OpenAsync"/> for a failure it can name itself.</summary>
public sealed class HttpTransportException(HttpFailure failure, string message) : Exception(message)
{
    public HttpFailure Failure { get; } = failure;
}

/// <summary>An opened response: its status, announced length (-1 unknown) and body, released together.</summary>
public sealed class OpenedResponse(int status, long length, Stream? body, IDisposable? owner = null) : IDisposable
{
    public int Status { get; } = status;
    public long Length { get; } = length;
    public Stream? Body { get; } = body;

    public void Dispose()
    {
        Body?.Dispose();
        owner?.Dispose();
    }
}

/// <summary>
/// What every transport shares: the work runs on the thread pool, every outcome is posted to the main-thread
/// queue, an aborted exchange delivers nothing, time-outs and broken bodies become failed outcomes, and a
/// streamed body is cut into fragments with at most a few of them waiting for the main thread at a time.
/// A transport only says how a request is opened.
/// </summary>
public abstract class TransportBase : IHttpTransport
{
    // A streamed reply is posted at the latest this long after its first bytes, so progress keeps moving on a slow link.
    private static readonly TimeSpan FlushInterval = TimeSpan.FromMilliseconds(200);
    private const int MaxRepliesInFlight = 4;

    private readonly MainThreadQueue queue;

    protected TransportBase(MainThreadQueue? queue)
    {
        this.queue = queue ?? MainThreadQueue.Main;
    }

    /// <summary>Opens the response to <paramref name="request"/>; throws <see cref="HttpTransportException"/> for a named failure.</summary>
    protected abstract Task<OpenedResponse> OpenAsync(HttpRequest request, CancellationToken token);

    public IHttpExchange Send(HttpRequest request, Action<HttpReply> done)
    {
        var exchange = new Exchange(queue);
        if (done == null) return exchange.Finish();
        _ = Task.Run(() => RunBuffered(request, exchange, done));
        return exchange;
    }

    public IHttpExchange Stream(HttpRequest request, Action<HttpStreamReply> onReply, Action<long, long>? progress = null)
    {
        var exchange = new Exchange(queue);
        if (onReply == null) return exchange.Finish();
        _ = Task.Run(() => RunStreamed(request, exchange, onReply, progress));
        return exchange;
    }

    private async Task RunBuffered(HttpRequest request, Exchange exchange, Action<HttpReply> done)
    {
        using var timer = new CancellationTokenSource(request.RequestTimeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(exchange.Token, timer.Token);
        bool responded = false;
        HttpReply reply;
        try
        {
            using var response = await OpenAsync(request, linked.Token).ConfigureAwait(false);
            responded = true;
            byte[] body = response.Body == null
                ? HttpReply.NoBody
                : await ReadWhole(response.Body, response.Length, request.MaxBodySize, linked.Token).ConfigureAwait(false);
            reply = new HttpReply { Status = response.Status, Body = body };
        }
        catch (Exception e)
        {
            var (failure, reason) = Classify(e, exchange, timer, responded);
            reply = new HttpReply { Failure = failure, Error = reason };
        }
        exchange.Post(() => done(reply), last: true);
    }

    private async Task RunStreamed(HttpRequest request, Exchange exchange, Action<HttpStreamReply> onReply, Action<long, long>? progress)
    {
        // One timer: first the wait for the response headers, then re-armed before every read of the body.
        using var timer = new CancellationTokenSource(request.RequestTimeout);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(exchange.Token, timer.Token);
        using var inFlight = new SemaphoreSlim(MaxRepliesInFlight);
        bool responded = false;
        long received = 0, total = -1;
        try
        {
            using var response = await OpenAsync(request, linked.Token).ConfigureAwait(false);
            responded = true;
            total = response.Length;
            if (response.Status != 200 || response.Body == null)
            {
                var whole = new HttpStreamReply { Status = response.Status, IsComplete = true, Total = total };
                exchange.Post(() => onReply(whole), last: true);
                return;
            }

            int size = Math.Max(1, request.FragmentSize);
            var buffer = new byte[size];
            int filled = 0;
            var sinceFlush = Stopwatch.StartNew();
            while (true)
            {
                timer.CancelAfter(request.IdleTimeout);
                int n = await response.Body.ReadAsync(buffer.AsMemory(filled), linked.Token).ConfigureAwait(false);
                if (n == 0) break;
                filled += n;
                received += n;
                if (filled < size && sinceFlush.Elapsed < FlushInterval) continue;
                // A main thread slow to take the replies is not a silent server: no idle clock while waiting for it.
                timer.CancelAfter(Timeout.InfiniteTimeSpan);
                await inFlight.WaitAsync(linked.Token).ConfigureAwait(false);
                PostFragment(exchange, inFlight, onReply, progress, buffer, filled, received, total, complete: false);
                buffer = new byte[size];
                filled = 0;
                sinceFlush.Restart();
            }
            if (total >= 0 && received != total)
                throw new HttpTransportException(HttpFailure.Broken, $"the body ended after {received} of {total} bytes");
            PostFragment(exchange, null, onReply, progress, buffer, filled, received, total, complete: true);
        }
        catch (Exception e)
        {
            var (failure, reason) = Classify(e, exchange, timer, responded);
            var failed = new HttpStreamReply { Failure = failure, Error = reason, Received = received, Total = total };
            exchange.Post(() => onReply(failed), last: true);
        }
    }

    private static void PostFragment(Exchange exchange, SemaphoreSlim? inFlight, Action<HttpStreamReply> onReply, Action<long, long>? progress,
        byte[] buffer, int filled, long received, long total, bool complete)
    {
        var reply = new HttpStreamReply
        {
            Status = 200,
            Fragments = filled > 0 ? [buffer.AsMemory(0, filled)] : [],
            IsComplete = complete,
            Received = received,
            Total = total,
        };
        exchange.Post(() =>
        {
            if (filled > 0) progress?.Invoke(received, total);
            onReply(reply);
        }, last: complete, always: () => { try { inFlight?.Release(); } catch (ObjectDisposedException) { } });
    }

    private static async Task<byte[]> ReadWhole(Stream body, long length, long limit, CancellationToken token)
    {
        if (length > limit) throw new HttpTransportException(HttpFailure.TooLarge, $"the body is {length} bytes, more than {limit}");
        using var memory = length >= 0 ? new MemoryStream((int)length) : new MemoryStream();
        var buffer = new byte[81920];
        while (true)
        {
            int n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            if (memory.Length + n > limit) throw new HttpTransportException(HttpFailure.TooLarge, $"the body is longer than {limit} bytes");
            memory.Write(buffer, 0, n);
        }
        if (length >= 0 && memory.Length != length)
            throw new HttpTransportException(HttpFailure.Broken, $"the body ended after {memory.Length} of {length} bytes");
        return memory.ToArray();
    }

    private static (HttpFailure, string) Classify(Exception e, Exchange exchange, CancellationTokenSource timer, bool responded)
    {
        if (e is HttpTransportException named) return (named.Failure, named.Message);
        if (exchange.Token.IsCancellationRequested) return (HttpFailure.Broken, "aborted");
        if (e is OperationCanceledException)
        {
            if (timer.IsCancellationRequested) return (HttpFailure.Timeout, responded ? "no data within the idle time-out" : "no response within the time-out");
            // The connect time-out of the HTTP client ends as a cancellation of its own.
            return (HttpFailure.Connect, "no connection within the connect time-out");
        }
        if (e is HttpRequestException request)
        {
            if (request.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError && !responded)
                return (HttpFailure.Connect, request.Message);
            return (HttpFailure.Broken, request.Message);
        }
        if (e is IOException or ObjectDisposedException) return (HttpFailure.Broken, e.Message);
        if (e is UnauthorizedAccessException) return (HttpFailure.BadAddress, e.Message);
        return (HttpFailure.Broken, $"{e.GetType().Name}: {e.Message}");
    }

    /// <summary>The caller's handle; deliveries check it on the main thread, so nothing runs after an abort.</summary>
    private sealed class Exchange(MainThreadQueue queue) : IHttpExchange
    {
        private readonly CancellationTokenSource cancel = new();
        private volatile bool aborted;
        private volatile bool finished;

        public CancellationToken Token => cancel.Token;

        public bool IsFinished => finished;

        public void Abort()
        {
            if (aborted) return;
            aborted = true;
            finished = true;
            try { cancel.Cancel(); } catch (ObjectDisposedException) { }
        }

        public Exchange Finish()
        {
            finished = true;
            return this;
        }

        public void Post(Action deliver, bool last, Action? always = null) => queue.Post(() =>
        {
            always?.Invoke();
            if (aborted) return;
            if (last) finished = true;
            deliver();
        });
    }
}
