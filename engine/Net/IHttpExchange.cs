namespace Orrinet.Engine.Net;

/// <summary>An exchange in flight.</summary>
public interface IHttpExchange
{
    /// <summary>Stops the exchange; nothing is delivered for it from then on. Main thread; safe to call twice.</summary>
    void Abort();

    /// <summary>True once the last delivery was made or the exchange was aborted.</summary>
    bool IsFinished { get; }
}
