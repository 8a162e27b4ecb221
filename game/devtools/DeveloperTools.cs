namespace Orrinet.Game.DevTools;

/// <summary>
/// The one switch of the developer tools: a developer build (dotnet build -p:Developer=true) has their screens,
/// a player's build none. The tools' logic is compiled into both, so the tests check it; only the ways in are gated.
/// </summary>
public static class DeveloperTools
{
#if DEVELOPER
    private static readonly bool Built = true;
#else
    private static readonly bool Built = false;
#endif

    /// <summary>True in a developer build.</summary>
    public static bool Enabled => Built;
}
