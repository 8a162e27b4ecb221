namespace Orrinet.Engine;

/// <summary>Identity of the engine layer.</summary>
public static class EngineInfo
{
    public const string AppName = "orrinet";
    public const string Title = "Orrinet";
}
