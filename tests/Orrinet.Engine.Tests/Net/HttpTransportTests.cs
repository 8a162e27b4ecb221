/*
 * Runs the HTTP transports against a content server on loopback, a bare TCP listener and a folder
 * on disk. A transport hands its callbacks to a MainThreadQueue, and they run only when the test
 * thread drains that queue, which Pump does while it waits. SendAndWait and StreamAndWait wrap
 * this for buffered and streamed requests. The ServedFolder fixture is shared by the tests, so
 * every fault is added with Times: 1 to keep it from affecting later ones.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Orrinet.ContentServer;
using Orrinet.Engine.Net;
using Orrinet.Engine.Tests.Services;

namespace Orrinet.Engine.Tests.Net;

/// <summary>A content server on a free loopback port over a small folder: one text file and a 3 MiB file.</summary>
public sealed class ServedFolder : IAsyncLifetime
{
    public TempDir Dir { get; } = new();
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the first test that uses the
    /// fixture.
    /// </summary>
    public ContentServerHost Server { get; private set; } = null!;
    /// <summary>
    /// The extra 123 bytes make the length 3,145,851, which is no multiple of the fragment sizes
    /// used, so a download ends in a short fragment.
    /// </summary>
    public byte[] Big { get; } = new byte[3 * 1024 * 1024 + 123];

    public async ValueTask InitializeAsync()
    {
        // A fixed seed gives the same bytes on every run.
        new Random(7).NextBytes(Big);
        Directory.CreateDirectory(Dir.File("android"));
        File.WriteAllText(Dir.File("android/hello.txt"), "hello, cat");
        File.WriteAllBytes(Dir.File("android/big.bin"), Big);
        Server = await ContentServerHost.StartAsync(Dir.Path);
    }

    /// <summary>
    /// The path needs its leading slash, since the two parts are simply joined.
    /// </summary>
    public string Url(string path) => Server.BaseAddress + path;

    public async ValueTask DisposeAsync()
    {
        // The server stops before the folder it serves is removed.
        await Server.DisposeAsync();
        Dir.Dispose();
    }
}

/// <summary>Drains a private main-thread queue on the test's thread until a condition holds or a deadline passes.</summary>
internal static class Pump
{
    /// <summary>
    /// The condition is tested before the deadline, so a result that is already there never times
    /// out. It sleeps only when a drain ran nothing, and throws instead of hanging the run.
    /// </summary>
    public static void Until(MainThreadQueue queue, Func<bool> done, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("nothing arrived in time");
            if (queue.Drain() == 0) Thread.Sleep(5);
        }
    }

    /// <summary>Drains for a while, for checks that nothing more arrives.</summary>
    public static void For(MainThreadQueue queue, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
            if (queue.Drain() == 0) Thread.Sleep(5);
    }
}

public sealed class HttpTransportTests(ServedFolder served) : IClassFixture<ServedFolder>
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so callbacks left over from one
    /// test cannot show up in another's queue.
    /// </summary>
    private readonly MainThreadQueue queue = new();

    private HttpReply SendAndWait(IHttpTransport transport, HttpRequest request)
    {
        HttpReply? reply = null;
        int thread = -1;
        transport.Send(request, r => { reply = r; thread = Environment.CurrentManagedThreadId; });
        Pump.Until(queue, () => reply != null);
        // The callback must have run on the thread that drains the queue, not on a network thread.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        return reply!;
    }

    private (List<HttpStreamReply> replies, List<(long, long)> progress, byte[] body) StreamAndWait(IHttpTransport transport, HttpRequest request, double seconds = 15)
    {
        var replies = new List<HttpStreamReply>();
        var progress = new List<(long, long)>();
        var body = new MemoryStream();
        transport.Stream(request, r =>
        {
            replies.Add(r);
            foreach (var f in r.Fragments) body.Write(f.Span);
        }, (got, total) => progress.Add((got, total)));
        // Stops at a complete reply or at one without a response, which is how a failure ends a
        // stream. The count check guards the index into an empty list.
        Pump.Until(queue, () => replies.Count > 0 && (replies[^1].IsComplete || !replies[^1].HasResponse), seconds);
        return (replies, progress, body.ToArray());
    }

    [Fact]
    public void A_buffered_get_answers_on_the_draining_thread_with_status_and_body()
    {
        var transport = new HttpTransport(queue);
        var ok = SendAndWait(transport, new HttpRequest(served.Url("/android/hello.txt")));
        Assert.True(ok.HasResponse);
        Assert.Equal(200, ok.Status);
        Assert.Equal("hello, cat", ok.Text);

        var missing = SendAndWait(transport, new HttpRequest(served.Url("/android/none.txt")));
        Assert.True(missing.HasResponse);
        Assert.Equal(404, missing.Status);

        // Both ends of a byte range are inclusive, so 100-199 is 100 bytes, matching AsSpan(100,
        // 100).
        var range = SendAndWait(transport, new HttpRequest(served.Url("/android/big.bin"))
        {
            Headers = new Dictionary<string, string> { ["Range"] = "bytes=100-199" },
        });
        Assert.Equal(206, range.Status);
        Assert.Equal(served.Big.AsSpan(100, 100).ToArray(), range.Body);
    }

    [Fact]
    public void A_post_carries_its_body_its_content_type_and_only_the_headers_it_names()
    {
        // Port 0 lets the system pick a free port, which is read back once the listener has
        // started.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        string? head = null, body = null;
        // A bare listener that records the request as it arrives on the wire.
        var server = new Thread(() =>
        {
            using var client = listener.AcceptTcpClient();
            using var stream = client.GetStream();
            var buffer = new byte[8192];
            var text = new System.Text.StringBuilder();
            // Head and body can arrive in separate reads, so the text is gathered across them; a
            // read of zero means the client has closed the connection.
            while (!text.ToString().Contains("\r\n\r\n") || text.ToString().Split("\r\n\r\n")[1].Length < 13)
            {
                int n = stream.Read(buffer);
                if (n == 0) break;
                text.Append(System.Text.Encoding.UTF8.GetString(buffer, 0, n));
            }
            var parts = text.ToString().Split("\r\n\r\n", 2);
            (head, body) = (parts[0], parts[1]);
            stream.Write("HTTP/1.1 201 Created\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8);
        })
        { IsBackground = true };
        server.Start();
        var reply = SendAndWait(new HttpTransport(queue), new HttpRequest($"http://127.0.0.1:{port}/api/currency/diff/x")
        {
            Method = "POST",
            Body = "{\"coins\": \"5\"}"u8.ToArray(),
            ContentType = "application/json; charset=UTF-8",
        });
        // The thread assigns head and body before it writes its response, so both are set once it
        // has finished.
        server.Join(TimeSpan.FromSeconds(10));
        listener.Stop();
        Assert.Equal((201, "ok"), (reply.Status, reply.Text));
        Assert.Equal("{\"coins\": \"5\"}", body);
        var lines = head!.Split("\r\n");
        Assert.Equal("POST /api/currency/diff/x HTTP/1.1", lines[0]);
        // Comparing the whole sorted list makes any additional header, such as User-Agent, fail
        // the test.
        Assert.Equal(["Content-Length", "Content-Type", "Host"], lines.Skip(1).Select(l => l.Split(':')[0]).Order());
        Assert.Contains("Content-Type: application/json; charset=UTF-8", lines);
    }

    [Fact]
    public void Nothing_is_delivered_before_the_queue_is_drained()
    {
        HttpReply? reply = null;
        new HttpTransport(queue).Send(new HttpRequest(served.Url("/android/hello.txt")), r => reply = r);
        // Waits for the callback to be queued without draining, so the null check proves that it
        // is held back and not merely late.
        var clock = Stopwatch.StartNew();
        while (queue.Count == 0 && clock.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        Assert.Null(reply);
        queue.Drain();
        Assert.NotNull(reply);
    }

    [Fact]
    public void A_streamed_download_comes_in_bounded_fragments_with_progress_and_one_complete_reply()
    {
        var (replies, progress, body) = StreamAndWait(new HttpTransport(queue),
            new HttpRequest(served.Url("/android/big.bin")) { FragmentSize = 256 * 1024 });
        Assert.All(replies, r => Assert.All(r.Fragments, f => Assert.InRange(f.Length, 1, 256 * 1024)));
        Assert.Equal(served.Big, body);
        Assert.True(replies[^1].IsComplete);
        Assert.Single(replies, r => r.IsComplete);
        // 3,145,851 bytes in pieces of at most 262,144 need 13 fragments, and they must be spread
        // over at least as many replies.
        Assert.True(replies.Count >= 13, $"only {replies.Count} replies");
        Assert.Equal((served.Big.LongLength, served.Big.LongLength), progress[^1]);
        // Comparing the sequence with its sorted self checks that the byte count never goes down.
        Assert.Equal(progress.Select(p => p.Item1).Order(), progress.Select(p => p.Item1));
    }

    /// <summary>
    /// A status of 0 marks the cases that must end in a failure without any complete reply. An HTTP
    /// error status is a response, so those rows expect HttpFailure.None.
    /// </summary>
    public static TheoryData<string, FaultKind, HttpFailure, int> StreamFaults => new()
    {
        { "404 for a present file", FaultKind.NotFound, HttpFailure.None, 404 },
        { "500", FaultKind.ServerError, HttpFailure.None, 500 },
        { "stall mid-body", FaultKind.Stall, HttpFailure.Timeout, 0 },
        { "cut connection", FaultKind.Cut, HttpFailure.Broken, 0 },
        { "announced length longer than the body", FaultKind.WrongLength, HttpFailure.Broken, 0 },
    };

    [Theory]
    [MemberData(nameof(StreamFaults))]
    public void A_faulty_stream_ends_in_one_final_reply(string why, FaultKind kind, HttpFailure failure, int status)
    {
        _ = why;
        // 300,000 bytes is about a tenth of the file, so a stall or cut falls in the middle of the
        // body.
        served.Server.Faults.Add(new Fault(kind, "big.bin", Times: 1) { AfterBytes = 300_000 });
        var (replies, _, _) = StreamAndWait(new HttpTransport(queue),
            new HttpRequest(served.Url("/android/big.bin")) { IdleTimeout = TimeSpan.FromSeconds(2) });
        var last = replies[^1];
        Assert.Equal(failure, last.Failure);
        if (status != 0)
        {
            Assert.Equal(status, last.Status);
            Assert.True(last.IsComplete);
            Assert.Single(replies);
            Assert.Empty(last.Fragments);
        }
        else
        {
            Assert.False(last.IsComplete);
            Assert.DoesNotContain(replies, r => r.IsComplete);
        }
        // Keeps draining after the final reply, so that a late extra one would be added to the
        // list and fail the check below.
        Pump.For(queue, 0.3);
        Assert.Same(last, replies[^1]);
    }

    /// <summary>
    /// Ten bytes at 5 per second take about two seconds, well beyond the 800 ms request timeout. A
    /// stream is bounded by its idle timeout instead, which the steady trickle does not reach.
    /// </summary>
    [Fact]
    public void A_slow_trickle_finishes_although_it_takes_longer_than_the_request_time_out()
    {
        served.Server.Faults.Add(new Fault(FaultKind.Trickle, "hello.txt", Times: 1) { BytesPerSecond = 5 });
        var clock = Stopwatch.StartNew();
        var (replies, _, body) = StreamAndWait(new HttpTransport(queue), new HttpRequest(served.Url("/android/hello.txt"))
        {
            RequestTimeout = TimeSpan.FromMilliseconds(800),
            IdleTimeout = TimeSpan.FromSeconds(2),
        });
        Assert.True(replies[^1].IsComplete, replies[^1].Error);
        Assert.Equal("hello, cat", System.Text.Encoding.UTF8.GetString(body));
        // Confirms that the trickle really outlasted the request timeout; otherwise the test would
        // prove nothing.
        Assert.True(clock.Elapsed > TimeSpan.FromMilliseconds(800));
    }

    [Fact]
    public void A_buffered_exchange_that_stalls_times_out_after_its_request_time_out()
    {
        served.Server.Faults.Add(new Fault(FaultKind.Stall, "hello.txt", Times: 1) { AfterBytes = 3 });
        var clock = Stopwatch.StartNew();
        var reply = SendAndWait(new HttpTransport(queue), new HttpRequest(served.Url("/android/hello.txt")) { RequestTimeout = TimeSpan.FromMilliseconds(600) });
        Assert.Equal(HttpFailure.Timeout, reply.Failure);
        Assert.False(reply.HasResponse);
        // The lower bound leaves some slack below 600 ms for timer precision, and the upper one
        // stays under the ten seconds Pump allows.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.5, 5);
    }

    [Fact]
    public void No_listener_is_a_connect_failure()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Stopping the listener leaves a port number that was free a moment ago and on which
        // nothing now answers.
        listener.Stop();
        var reply = SendAndWait(new HttpTransport(queue), new HttpRequest($"http://127.0.0.1:{port}/x"));
        Assert.Equal(HttpFailure.Connect, reply.Failure);
    }

    [Fact]
    public void An_aborted_stream_delivers_nothing_more()
    {
        // At 400,000 bytes per second the file needs nearly eight seconds, so most of it is still
        // to come when the first reply triggers the abort.
        served.Server.Faults.Add(new Fault(FaultKind.Trickle, "big.bin", Times: 1) { BytesPerSecond = 400_000 });
        var replies = new List<HttpStreamReply>();
        IHttpExchange? exchange = null;
        // The callback runs only inside Pump, after Stream has returned and exchange is assigned,
        // so it can use the variable it captures.
        exchange = new HttpTransport(queue).Stream(new HttpRequest(served.Url("/android/big.bin")) { FragmentSize = 16 * 1024 }, r =>
        {
            replies.Add(r);
            exchange!.Abort();
        });
        Pump.Until(queue, () => replies.Count > 0);
        Assert.True(exchange.IsFinished);
        Pump.For(queue, 0.5);
        Assert.Single(replies);
        // Aborting an exchange that has already finished must be harmless.
        exchange.Abort();
    }

    /// <summary>
    /// An unsupported scheme and unparsable text are both reported through the queued callback, not
    /// thrown from Send, so callers have one failure path.
    /// </summary>
    [Fact]
    public void Bad_addresses_fail_without_a_request()
    {
        var transport = new HttpTransport(queue);
        Assert.Equal(HttpFailure.BadAddress, SendAndWait(transport, new HttpRequest("ftp://127.0.0.1/x")).Failure);
        Assert.Equal(HttpFailure.BadAddress, SendAndWait(transport, new HttpRequest("not a url")).Failure);
    }

    [Fact]
    public void A_folder_answers_like_the_server_and_keeps_to_its_root()
    {
        var folder = new FolderTransport(served.Dir.Path, queue);
        // ForAddress chooses the transport from the address alone: a folder's base address or a
        // plain path gives a FolderTransport, an HTTP address an HttpTransport.
        Assert.IsType<FolderTransport>(HttpTransport.ForAddress(folder.BaseAddress));
        Assert.IsType<FolderTransport>(HttpTransport.ForAddress(served.Dir.Path));
        Assert.IsType<HttpTransport>(HttpTransport.ForAddress(served.Server.BaseAddress));

        var ok = SendAndWait(folder, new HttpRequest(folder.BaseAddress + "/android/hello.txt"));
        Assert.Equal((200, "hello, cat"), (ok.Status, ok.Text));
        Assert.Equal(404, SendAndWait(folder, new HttpRequest(folder.BaseAddress + "/android/none.txt")).Status);
        // A path that climbs above the root is refused as a bad address, unlike a missing file
        // inside it, which gives 404. An HTTP address is refused in the same way.
        Assert.Equal(HttpFailure.BadAddress, SendAndWait(folder, new HttpRequest(folder.BaseAddress + "/../outside.txt")).Failure);
        Assert.Equal(HttpFailure.BadAddress, SendAndWait(folder, new HttpRequest(served.Url("/android/hello.txt"))).Failure);

        var (replies, progress, body) = StreamAndWait(folder, new HttpRequest(folder.BaseAddress + "/android/big.bin") { FragmentSize = 1 << 20 });
        Assert.Equal(served.Big, body);
        Assert.True(replies[^1].IsComplete);
        // Item2 is the total, which the folder has to report as the full file length.
        Assert.Equal(served.Big.LongLength, progress[^1].Item2);
    }
}
