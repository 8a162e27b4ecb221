namespace Orrinet.Engine.Audio;

/// <summary>A set of bus gains the mixer can blend to (the normal mix, the mix with the music ducked).</summary>
public sealed class AudioMixerSnapshot
{
    public string Name { get; }
    public float Music { get; set; }
    public float Sounds { get; set; }
    public float Announcer { get; set; }

    public AudioMixerSnapshot(string name, float music = 1f, float sounds = 1f, float announcer = 1f)
    {
        Name = name; Music = music; Sounds = sounds; Announcer = announcer;
    }

    public float GetGain(string bus) => bus switch
    {
        AudioMixer.Music => Music,
        AudioMixer.Sounds => Sounds,
        AudioMixer.Announcer => Announcer,
        _ => 1f,
    };
}

/// <summary>
/// Three buses, "music", "sounds" and "announcer", each with a linear gain 0..1 that multiplies the volume
/// of every source sent to it. Snapshots blend over time on the unscaled clock; the paused flag holds all sound.
/// </summary>
public sealed class AudioMixer
{
    public const string Music = "music";
    public const string Sounds = "sounds";
    public const string Announcer = "announcer";
    public static readonly IReadOnlyList<string> Buses = new[] { Music, Sounds, Announcer };

    private readonly float[] _gains = { 1f, 1f, 1f };
    private readonly float[] _from = new float[3], _to = new float[3];
    private float _elapsed, _duration;
    private bool _transitioning;
    private bool _paused;
    private readonly List<AudioMixerSnapshot> _snapshots = new();

    public AudioMixer()
    {
        _snapshots.Add(new AudioMixerSnapshot("normal"));
    }

    /// <summary>Raised when the paused flag changes.</summary>
    internal event Action<bool>? PausedChanged;

    /// <summary>Multiplies every bus.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Holds every playing sound where it is until cleared.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            PausedChanged?.Invoke(value);
        }
    }

    public bool IsTransitioning => _transitioning;
    public IReadOnlyList<AudioMixerSnapshot> Snapshots => _snapshots;
    /// <summary>All gains 1; present from the start.</summary>
    public AudioMixerSnapshot Normal => _snapshots[0];

    public AudioMixerSnapshot AddSnapshot(string name, float music = 1f, float sounds = 1f, float announcer = 1f)
    {
        var s = FindSnapshot(name);
        if (s == null) { s = new AudioMixerSnapshot(name); _snapshots.Add(s); }
        s.Music = music; s.Sounds = sounds; s.Announcer = announcer;
        return s;
    }

    public AudioMixerSnapshot? FindSnapshot(string name) => _snapshots.Find(s => s.Name == name);

    private static int Index(string bus) => bus switch { Music => 0, Sounds => 1, Announcer => 2, _ => -1 };

    /// <summary>The bus's current gain (1 for a name that is not a bus).</summary>
    public float GetGain(string bus)
    {
        int i = Index(bus);
        return i < 0 ? 1f : _gains[i];
    }

    /// <summary>Sets a bus's gain at once; a running blend no longer moves that bus.</summary>
    public void SetGain(string bus, float gain)
    {
        int i = Index(bus);
        if (i < 0) { Log.Warning($"Audio: there is no bus \"{bus}\""); return; }
        _gains[i] = Clamp(gain);
        _from[i] = _to[i] = _gains[i];
    }

    /// <summary>The volume a source of <paramref name="volume"/> on <paramref name="bus"/> plays at.</summary>
    public float EffectiveVolume(string bus, float volume) => Clamp(volume) * GetGain(bus) * Clamp(MasterVolume);

    public void TransitionTo(AudioMixerSnapshot snapshot, float seconds)
    {
        if (snapshot == null) return;
        TransitionToSnapshots(new[] { snapshot }, new[] { 1f }, seconds);
    }

    /// <summary>Blends toward the weighted mean of the snapshots' gains over <paramref name="seconds"/>.</summary>
    public void TransitionToSnapshots(IReadOnlyList<AudioMixerSnapshot> snapshots, IReadOnlyList<float> weights, float seconds)
    {
        if (snapshots == null || weights == null || snapshots.Count == 0 || snapshots.Count != weights.Count)
        {
            Log.Warning("Audio: a snapshot blend needs one weight per snapshot");
            return;
        }
        float total = 0;
        for (int i = 0; i < weights.Count; i++) total += Math.Max(0f, weights[i]);
        if (!(total > 0)) { Log.Warning("Audio: a snapshot blend needs a positive weight"); return; }
        for (int b = 0; b < 3; b++)
        {
            float g = 0;
            for (int i = 0; i < snapshots.Count; i++) g += Math.Max(0f, weights[i]) * snapshots[i].GetGain(Buses[b]);
            _from[b] = _gains[b];
            _to[b] = Clamp(g / total);
        }
        _elapsed = 0;
        _duration = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        _transitioning = true;
        if (_duration == 0) Advance(0);
    }

    /// <summary>Moves a running blend on by <paramref name="dt"/> seconds.</summary>
    internal void Advance(float dt)
    {
        if (!_transitioning) return;
        _elapsed += Math.Max(0f, dt);
        float t = _duration <= 0 ? 1f : Math.Min(1f, _elapsed / _duration);
        for (int b = 0; b < 3; b++) _gains[b] = _from[b] + (_to[b] - _from[b]) * t;
        if (t >= 1f) _transitioning = false;
    }

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
