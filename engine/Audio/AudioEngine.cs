namespace Orrinet.Engine.Audio;

/// <summary>
/// The current runtime's sound: its backend and mixer. Headless runs get a <see cref="RecordingAudioBackend"/>;
/// the desktop host sets <see cref="DefaultBackend"/> (or <see cref="Backend"/>) to the real one.
/// </summary>
public static class AudioEngine
{
    /// <summary>Makes the backend of a runtime that has none yet.</summary>
    public static Func<IAudioBackend> DefaultBackend { get; set; } = Recording;

    private static IAudioBackend Recording() => new RecordingAudioBackend();

    [ResetsRunState]
    private static void ResetRun() => DefaultBackend = Recording;

    internal static AudioSystem System
    {
        get
        {
            var rt = Runtime.Current;
            var s = rt.GetSystem<AudioSystem>();
            if (s == null)
            {
                IAudioBackend backend;
                try { backend = DefaultBackend(); }
                catch (Exception e)
                {
                    Log.Error($"Audio: the sound backend could not start, staying silent: {e.Message}");
                    backend = new SilentAudioBackend();
                }
                s = new AudioSystem(backend);
                rt.AddSystem(s);
            }
            return s;
        }
    }

    public static IAudioBackend Backend
    {
        get => System.Backend;
        set => System.Backend = value ?? new SilentAudioBackend();
    }

    public static AudioMixer Mixer => System.Mixer;
}

/// <summary>Per-runtime sound state: advances mixer blends and keeps playing voices at their bus volume.</summary>
internal sealed class AudioSystem : IFrameSystem
{
    private readonly List<AudioSource> _playing = new();
    private IAudioBackend _backend;

    public AudioMixer Mixer { get; } = new();

    public AudioSystem(IAudioBackend backend)
    {
        _backend = backend;
        Mixer.PausedChanged += p => _backend.SetOutputPaused(p);
    }

    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            if (value == _backend) return;
            foreach (var s in _playing.ToArray()) s.Stop();
            _playing.Clear();
            _backend = value;
            _backend.SetOutputPaused(Mixer.Paused);
        }
    }

    public void Track(AudioSource s)
    {
        if (!_playing.Contains(s)) _playing.Add(s);
    }

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.Input) return;
        Mixer.Advance(Time.UnscaledDelta);
        try { _backend.Update(); }
        catch (Exception e) { Log.Exception("Audio backend update failed", e); }
        for (int i = _playing.Count - 1; i >= 0; i--)
            if (!_playing[i].Refresh()) _playing.RemoveAt(i);
    }
}
