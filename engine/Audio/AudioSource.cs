/*
 * Holds at most one backend voice, identified by a number where 0 means none. Play and a seek
 * during playback both go through StartVoice, which stops the old voice, starts a new one and
 * registers the source with the audio system. That system then calls Refresh each frame, which
 * passes on mixer changes and drops the voice once the backend reports it ended. Stop, a change of
 * clip and disabling the object all release the voice.
 */
namespace Orrinet.Engine.Audio;

/// <summary>
/// Plays one clip at a time on a mixer bus. <see cref="Time"/> set before <see cref="Play"/> is where the clip
/// starts; while playing it reads the position and setting it jumps there. Disabling the object stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f, _pitch = 1f;
    /// <summary>
    /// Where the next Play begins, in seconds; Play uses it once and Stop clears it, so a seek must
    /// come after Stop.
    /// </summary>
    private float _startTime;
    private int _voice;
    private bool _paused;
    /// <summary>
    /// Volume last sent to the backend, kept so that unchanged frames send nothing. -1 lies outside
    /// 0..1 and so matches no real volume.
    /// </summary>
    private float _appliedVolume = -1f;

    [Orrinet.Engine.Content.TemplateField("clip")]
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (value == _clip) return;
            if (_voice != 0) Stop();
            _clip = value;
        }
    }

    [Orrinet.Engine.Content.TemplateField("volume")]
    public float Volume
    {
        get => _volume;
        set { _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; RefreshVolume(); }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 4f) : 1f;
            if (_voice != 0) AudioEngine.Backend.SetPitch(_voice, _pitch);
        }
    }

    /// <summary>
    /// Handed to the backend only when a voice starts, so a change during playback waits for the
    /// next start or seek.
    /// </summary>
    [Orrinet.Engine.Content.TemplateField("loop")]
    public bool Loop { get; set; }

    private bool _mute;
    public bool Mute
    {
        get => _mute;
        set { _mute = value; RefreshVolume(); }
    }

    /// <summary>Mixer bus: <see cref="AudioMixer.Music"/>, <see cref="AudioMixer.Sounds"/> or <see cref="AudioMixer.Announcer"/>.</summary>
    public string Bus { get; set; } = AudioMixer.Sounds;
    public bool PlayOnAwake { get; set; }

    /// <summary>Playing (and not paused).</summary>
    public bool IsPlaying => _voice != 0 && !_paused && AudioEngine.Backend.IsPlaying(_voice);
    public bool IsPaused => _voice != 0 && _paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => _voice != 0 && AudioEngine.Backend.IsPlaying(_voice) ? AudioEngine.Backend.GetPosition(_voice) : _startTime;
        set
        {
            // Without a clip the length is 0 and any time clamps to 0, so the clip must be set
            // before the time.
            float len = _clip?.Length ?? 0f;
            float t = float.IsFinite(value) ? Math.Clamp(value, 0f, Math.Max(0f, len)) : 0f;
            if (_voice != 0 && AudioEngine.Backend.IsPlaying(_voice))
            {
                // StartVoice clears the paused flag, so it is saved here and the new voice is
                // paused again.
                bool wasPaused = _paused;
                StartVoice(t);
                if (wasPaused && _voice != 0) { AudioEngine.Backend.Pause(_voice); _paused = true; }
            }
            else _startTime = t;
        }
    }

    /// <summary>Position in samples per channel.</summary>
    public long TimeSamples => _clip == null ? 0 : (long)(Time * (double)_clip.SampleRate);

    /// <summary>
    /// For example, volume 0.5 on a bus at gain 0.4 with master volume 1 gives 0.2.
    /// </summary>
    internal float EffectiveVolume => _mute ? 0f : AudioEngine.Mixer.EffectiveVolume(Bus, _volume);

    public void Play()
    {
        if (_clip == null) { Log.Warning($"AudioSource on \"{Name}\" has no clip to play"); return; }
        if (!IsActiveAndEnabled) { Log.Warning($"AudioSource on \"{Name}\" cannot play while inactive"); return; }
        StartVoice(_startTime);
        _startTime = 0;
    }

    private void StartVoice(float at)
    {
        var backend = AudioEngine.Backend;
        if (_voice != 0) backend.Stop(_voice);
        _paused = false;
        _appliedVolume = EffectiveVolume;
        _voice = backend.Play(_clip!, at, _appliedVolume, _pitch, Loop, Bus);
        if (_voice != 0) AudioEngine.System.Track(this);
    }

    public void Stop()
    {
        if (_voice != 0) AudioEngine.Backend.Stop(_voice);
        _voice = 0;
        _paused = false;
        _startTime = 0;
    }

    public void Pause()
    {
        if (_voice == 0 || _paused) return;
        AudioEngine.Backend.Pause(_voice);
        _paused = true;
    }

    public void UnPause()
    {
        if (_voice == 0 || !_paused) return;
        AudioEngine.Backend.Resume(_voice);
        _paused = false;
    }

    /// <summary>Called every frame by the audio system while a voice is held; false once it has ended.</summary>
    internal bool Refresh()
    {
        // A stopped source stays in the system's list until this returns false and removes it.
        if (_voice == 0 || IsDestroyed) return false;
        if (!AudioEngine.Backend.IsPlaying(_voice)) { _voice = 0; _paused = false; return false; }
        RefreshVolume();
        return true;
    }

    private void RefreshVolume()
    {
        if (_voice == 0) return;
        float v = EffectiveVolume;
        if (v == _appliedVolume) return;
        _appliedVolume = v;
        AudioEngine.Backend.SetVolume(_voice, v);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnCloned(CloneMap map)
    {
        // A copied voice number would let the clone stop or alter the sound its source is playing.
        _voice = 0;
        _paused = false;
        _appliedVolume = -1f;
    }
}
