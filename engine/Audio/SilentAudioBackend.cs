namespace Orrinet.Engine.Audio;

/// <summary>The fallback when there is no sound device: keeps time like the recording backend, records nothing.</summary>
public sealed class SilentAudioBackend : RecordingAudioBackend
{
    public SilentAudioBackend(Func<double>? clock = null) : base(clock, keepLog: false) { }
}
