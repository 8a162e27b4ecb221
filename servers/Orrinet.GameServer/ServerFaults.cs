using System.Collections.Concurrent;

namespace Orrinet.GameServer;

/// <summary>What a fault does to a matching request.</summary>
public sealed record Fault
{
    /// <summary>Waits this long before going on (answering, or passing to the route).</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Answers with this status instead of the route; null passes to the route.</summary>
    public int? Status { get; init; }

    /// <summary>The body of a replaced answer, sent as it is.</summary>
    public string Body { get; init; } = "";

    public string ContentType { get; init; } = "application/json";

    /// <summary>Closes the connection without an answer.</summary>
    public bool Drop { get; init; }

    /// <summary>Lets the route run first and then drops the answer (the change is made, the reply is lost).</summary>
    public bool DropAfter { get; init; }

    /// <summary>How many requests it applies to before it is spent; null for all.</summary>
    public int? Times { get; init; }

    public static Fault Answer(int status, string body, string contentType = "application/json") =>
        new() { Status = status, Body = body, ContentType = contentType };
}

/// <summary>
/// Faults for the client's tests, keyed by path prefix (and method). Only code in the same process can set
/// them; a server started from the command line has none. Every request seen is counted by path prefix.
/// </summary>
public sealed class ServerFaults
{
    private readonly List<(string Prefix, string? Method, Fault Fault)> rules = [];
    private readonly object gate = new();

    /// <summary>Paths of the requests seen, in order (the token segment included; tests only).</summary>
    public ConcurrentQueue<(string Method, string Path, string? ContentType)> Seen { get; } = new();

    public void Set(string pathPrefix, Fault fault, string? method = null)
    {
        lock (gate) rules.Insert(0, (pathPrefix, method, fault));
    }

    public void Clear()
    {
        lock (gate) rules.Clear();
    }

    public int Count(string pathPrefix) => Seen.Count(s => s.Path.StartsWith(pathPrefix, StringComparison.Ordinal));

    internal async Task Middleware(HttpContext context, RequestDelegate next)
    {
        string path = context.Request.Path.Value ?? "";
        Seen.Enqueue((context.Request.Method, path + context.Request.QueryString, context.Request.ContentType));
        Fault? fault = null;
        lock (gate)
        {
            for (int i = 0; i < rules.Count; i++)
            {
                var (prefix, method, f) = rules[i];
                if (!path.StartsWith(prefix, StringComparison.Ordinal)) continue;
                if (method != null && !string.Equals(method, context.Request.Method, StringComparison.OrdinalIgnoreCase)) continue;
                if (f.Times == 0) continue;
                fault = f;
                if (f.Times is { } n) rules[i] = (prefix, method, f with { Times = n - 1 });
                break;
            }
        }
        if (fault == null)
        {
            await next(context);
            return;
        }
        if (fault.Delay > TimeSpan.Zero)
        {
            try { await Task.Delay(fault.Delay, context.RequestAborted); }
            catch (OperationCanceledException) { return; }
        }
        if (fault.Drop)
        {
            context.Abort();
            return;
        }
        if (fault.DropAfter)
        {
            var body = context.Response.Body;
            context.Response.Body = Stream.Null;
            try { await next(context); }
            finally { context.Response.Body = body; }
            context.Abort();
            return;
        }
        if (fault.Status is { } status)
        {
            context.Response.StatusCode = status;
            // Not-modified and no-content answers carry no body over HTTP.
            if (status is 204 or 304) return;
            context.Response.ContentType = fault.ContentType;
            await context.Response.WriteAsync(fault.Body);
            return;
        }
        await next(context);
    }
}
