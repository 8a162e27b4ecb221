namespace Orrinet.Engine.Net;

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
