namespace Orrinet.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log: one line per message on stderr, and an event so tests and the
/// desktop shell can watch what was written.
/// </summary>
public static class Log
{
    /// <summary>Raised after every message, on the thread that wrote it.</summary>
    public static event Action<LogLevel, string>? Written;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string? message)
    {
        message ??= "";
        try
        {
            Console.Error.WriteLine(level switch
            {
                LogLevel.Warning => "[warning] ",
                LogLevel.Error => "[error] ",
                _ => "[info] ",
            } + message);
        }
        catch (IOException)
        {
            // A closed stderr must not take the game down with it.
        }
        Written?.Invoke(level, message);
    }
}
