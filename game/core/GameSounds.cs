using Orrinet.Engine;

namespace Orrinet.Game.Core;

/// <summary>What the board and the level ask of the audio service: named effects and announcer lines.</summary>
public interface IGameSounds
{
    /// <summary>Plays a named effect from <paramref name="position"/> seconds into its clip.</summary>
    void PlaySound(string name, float position);

    void StopSound(string name);

    void PlayDictor(string name);

    /// <summary>Fades the current music track out.</summary>
    void FadeOutMusic() { }

    /// <summary>Crossfades to the looping victory music.</summary>
    void PlayVictoryLoop() { }
}

/// <summary>
/// Where the board's pieces and the level's countdown send their sounds. The audio service binds
/// <see cref="Sink"/> when it starts; until then sounds are dropped (a headless board plays none).
/// </summary>
public static class GameSounds
{
    public static IGameSounds? Sink { get; set; }

    public static void Play(string name, float position = 0f)
    {
        if (string.IsNullOrEmpty(name)) return;
        try { Sink?.PlaySound(name, Math.Max(0f, position)); }
        catch (Exception e) { Log.Error($"Sound \"{name}\" failed: {e.Message}"); }
    }

    public static void Stop(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        try { Sink?.StopSound(name); }
        catch (Exception e) { Log.Error($"Stopping sound \"{name}\" failed: {e.Message}"); }
    }

    public static void FadeOutMusic()
    {
        try { Sink?.FadeOutMusic(); }
        catch (Exception e) { Log.Error($"Fading the music out failed: {e.Message}"); }
    }

    public static void VictoryLoop()
    {
        try { Sink?.PlayVictoryLoop(); }
        catch (Exception e) { Log.Error($"The victory music failed: {e.Message}"); }
    }

    public static void Dictor(string name)
    {
        if (string.IsNullOrEmpty(name)) return;
        try { Sink?.PlayDictor(name); }
        catch (Exception e) { Log.Error($"Announcer line \"{name}\" failed: {e.Message}"); }
    }
}
