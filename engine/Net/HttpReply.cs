namespace Orrinet.Engine.Net;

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
