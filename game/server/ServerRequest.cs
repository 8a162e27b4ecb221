using Orrinet.Engine;
using Orrinet.Engine.Net;

namespace Orrinet.Game.Server;

/// <summary>
/// One request to the game server. <paramref name="LogUrl"/> is the address as a log line may show it, with
/// the user token masked; <paramref name="Headers"/> are sent besides the body's content type.
/// </summary>
public sealed record ServerRequest(string Method, string Url, byte[]? Body, string? ContentType, TimeSpan ConnectTimeout, TimeSpan RequestTimeout)
{
    public string LogUrl { get; init; } = Url;

    public IReadOnlyDictionary<string, string>? Headers { get; init; }
}
