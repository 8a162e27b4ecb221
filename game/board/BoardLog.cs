namespace Orrinet.Game.Board;

/// <summary>
/// Where the board rules report what went wrong. Nothing is written until a sink is set, so the rules
/// stay usable headless; the game points this at its own log.
/// </summary>
public static class BoardLog
{
    /// <summary>Receives info lines.</summary>
    public static Action<string>? Info { get; set; }

    /// <summary>Receives error lines.</summary>
    public static Action<string>? Error { get; set; }

    internal static void WriteInfo(string message) => Info?.Invoke(message);

    internal static void WriteError(string message) => Error?.Invoke(message);
}
