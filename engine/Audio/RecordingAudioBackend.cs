namespace Orrinet.Engine.Audio;

/// <summary>
/// Makes no sound but keeps time as if it did: voices advance with the host's real-time clock (times the
/// pitch), end at the end of their clip unless looping, and hold while paused. Records every play for tests.
/// </summary>
public class RecordingAudioBackend : IAudioBackend
{
    private sealed class Voice
    {
        public required AudioClip Clip;
        public required string Bus;
        public float Volume, Pitch;
        public bool Loop, Paused, Stopped;
        public double BasePosition;   // seconds into the clip when last frozen or started
        public double Since;          // clock reading when it last started running
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<AudioPlay> _plays = new();
    private readonly List<int> _stops = new();
    private readonly Func<double> _clock;
    private readonly bool _keepLog;
    private int _next;
    private bool _outputPaused;

    /// <param name="clock">Seconds of real time; the host's frame clock by default.</param>
    public RecordingAudioBackend(Func<double>? clock = null) : this(clock, keepLog: true) { }

    protected RecordingAudioBackend(Func<double>? clock, bool keepLog)
    {
        _clock = clock ?? (() => Runtime.Current.Clock.Realtime);
        _keepLog = keepLog;
    }

    public IReadOnlyList<AudioPlay> Plays => _plays;
    /// <summary>Voices stopped by a call (not those that ran out).</summary>
    public IReadOnlyList<int> Stops => _stops;
    public bool OutputPaused => _outputPaused;

    public float VolumeOf(int voice) => _voices.TryGetValue(voice, out var v) ? v.Volume : 0f;
    public float PitchOf(int voice) => _voices.TryGetValue(voice, out var v) ? v.Pitch : 0f;
    public bool IsPaused(int voice) => _voices.TryGetValue(voice, out var v) && v.Paused;

    /// <summary>Voices still playing (or paused), oldest first.</summary>
    public IEnumerable<AudioPlay> Playing()
    {
        foreach (var p in _plays) if (IsPlaying(p.Voice)) yield return p;
    }

    public void ClearLog() { _plays.Clear(); _stops.Clear(); }

    public virtual int Play(AudioClip clip, float startSeconds, float volume, float pitch, bool loop, string bus)
    {
        if (clip == null) return 0;
        int id = ++_next;
        double now = _clock();
        _voices[id] = new Voice { Clip = clip, Bus = bus, Volume = volume, Pitch = pitch, Loop = loop, BasePosition = Math.Max(0, startSeconds), Since = now };
        if (_keepLog) _plays.Add(new AudioPlay(id, clip.Name, startSeconds, volume, pitch, loop, bus, now));
        return id;
    }

    private bool Running(Voice v) => !v.Paused && !_outputPaused && !v.Stopped;

    private double RawPosition(Voice v) => v.BasePosition + (Running(v) ? (_clock() - v.Since) * v.Pitch : 0);

    private void Freeze(Voice v)
    {
        v.BasePosition = RawPosition(v);
        v.Since = _clock();
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        v.Stopped = true;
        if (_keepLog) _stops.Add(voice);
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        Freeze(v);
        v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        v.Since = _clock();
    }

    public void SetVolume(int voice, float volume) { if (_voices.TryGetValue(voice, out var v)) v.Volume = volume; }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        Freeze(v);
        v.Pitch = pitch;
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        if (v.Loop || RawPosition(v) < v.Clip.Length) return true;
        _voices.Remove(voice);
        return false;
    }

    public float GetPosition(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return 0f;
        double p = RawPosition(v), len = v.Clip.Length;
        if (len <= 0) return 0f;
        return (float)(v.Loop ? p % len : Math.Min(p, len));
    }

    public void SetOutputPaused(bool paused)
    {
        if (paused == _outputPaused) return;
        foreach (var v in _voices.Values) if (!v.Paused) Freeze(v);
        _outputPaused = paused;
        foreach (var v in _voices.Values) v.Since = _clock();
    }

    public void Update()
    {
        // Ended voices are dropped lazily by IsPlaying.
    }
}
