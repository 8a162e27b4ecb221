namespace Orrinet.Engine.Net;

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
