namespace Orrinet.Engine.Audio;

/// <summary>
/// Plays voices: one playing of a clip. Voice ids are positive; 0 means "could not play". Volumes passed
/// here already include the mixer's bus gains.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/> <paramref name="startSeconds"/> into it.</summary>
    int Play(AudioClip clip, float startSeconds, float volume, float pitch, bool loop, string bus);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    /// <summary>True until the voice ends or is stopped; a paused voice still counts.</summary>
    bool IsPlaying(int voice);
    /// <summary>Seconds into the clip.</summary>
    float GetPosition(int voice);
    /// <summary>Holds every voice where it is (the mixer's paused flag).</summary>
    void SetOutputPaused(bool paused);
    /// <summary>Once a frame, before the game's updates.</summary>
    void Update();
}
