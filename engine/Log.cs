namespace Orrinet.Engine;

public enum LogLevel { Info, Warning, Error }

public static class Log
{
    public static event Action<LogLevel, string>? Written;
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);
    public static void Write(LogLevel level, string? message)
    {
        Console.Error.WriteLine($"[{level}] {message}");
        Written?.Invoke(level, message ?? "");
    }
}
