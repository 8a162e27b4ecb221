/*
 * Plays clips by keeping one Voice per started playback in _voices, keyed by the number Play
 * returns. Play picks a decoded sound or a music stream; the other calls look the voice up and do
 * nothing, or answer 0 or false, when it is gone. Update has to run regularly: it feeds streams,
 * restarts looping sounds and frees finished voices. A voice is held while its own Paused or the
 * shared _outputPaused is set.
 */
using System.Runtime.InteropServices;
using Orrinet.Engine;
using Orrinet.Engine.Audio;
using Raylib_cs;

namespace Orrinet.Desktop;

/// <summary>
/// Sound through Raylib. Clips play as sounds: from the start through an alias of one shared sound, from
/// part-way through a sound cut from that point. Short compressed clips (OGG) are decoded once for this;
/// long ones (music) play as streams, which seek and loop by themselves and are fed while the host waits
/// between frames. Positions are kept on the clock: Raylib's stream position runs ahead by what it buffered.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Compressed clips longer than this stream instead of being decoded whole.</summary>
    private const float StreamLongerThan = 12f;

    /// <summary>
    /// Kept in the clip's BackendHandle for later plays. Samples stays because a start from
    /// part-way is cut out of it.
    /// </summary>
    private sealed class ClipSound
    {
        public Sound Full;
        public required float[] Samples;
        public int Channels, Rate;
        public long Frames;
    }

    private sealed class Voice
    {
        public required AudioClip Clip;
        public Sound Sound;
        public bool IsAlias, IsMusic;
        public Music Music;
        public IntPtr MusicData;
        public float Volume, Pitch;
        public bool Loop, Paused, Released;
        /// <summary>
        /// BasePosition is the clip position in seconds at clock time Since. A change of pitch or a
        /// pause must first fold the elapsed time into it.
        /// </summary>
        public double BasePosition, Since;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private int _next;
    private bool _outputPaused;

    private RaylibAudioBackend() { }

    /// <summary>Opens the sound device; null when there is none (the caller stays silent).</summary>
    public const string NoDeviceMessage = "No sound device could be opened; the game runs silent";

    public static RaylibAudioBackend? TryOpen()
    {
        // Bigger stream buffers ride out the slow frames of an unfocused window.
        Raylib.SetAudioStreamBufferSizeDefault(8192);
        Raylib.InitAudioDevice();
        // The caller says so, once the game's log is open.
        if (!Raylib.IsAudioDeviceReady()) return null;
        Log.Info("Sound device opened");
        return new RaylibAudioBackend();
    }

    private static double Now => Raylib.GetTime();

    /// <summary>
    /// Returns the cached sound or builds it, decoding only when the clip has no samples. On null
    /// nothing is cached, so the next play tries again.
    /// </summary>
    private ClipSound? Prepare(AudioClip clip)
    {
        if (clip.BackendHandle is ClipSound cs) return cs;
        float[]? samples = clip.Samples;
        int channels = clip.Channels, rate = clip.SampleRate;
        if (samples == null && clip.Encoded is { } bytes) (samples, channels, rate) = Decode(clip.Name, bytes);
        if (samples is not { Length: > 0 } || channels <= 0) return null;
        // Samples are interleaved: 88200 floats in 2 channels make 44100 frames.
        long frames = samples.Length / channels;
        Sound full;
        fixed (float* p = samples)
        {
            var wave = new Wave { SampleCount = (uint)frames, SampleRate = (uint)rate, SampleSize = 32, Channels = (uint)channels, Data = p };
            full = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(full)) { Log.Warning($"Sound \"{clip.Name}\" could not be prepared"); return null; }
        cs = new ClipSound { Full = full, Samples = samples, Channels = channels, Rate = rate, Frames = frames };
        clip.BackendHandle = cs;
        return cs;
    }

    private static (float[]? samples, int channels, int rate) Decode(string name, byte[] bytes)
    {
        Wave wave;
        fixed (byte* data = bytes)
        fixed (byte* ext = ".ogg\0"u8)
            wave = Raylib.LoadWaveFromMemory((sbyte*)ext, data, bytes.Length);
        if (wave.Data == null || wave.SampleCount == 0) { Log.Warning($"Sound \"{name}\" could not be decoded"); return (null, 0, 0); }
        float* s = Raylib.LoadWaveSamples(wave);
        var samples = new float[(long)wave.SampleCount * wave.Channels];
        new ReadOnlySpan<float>(s, samples.Length).CopyTo(samples);
        Raylib.UnloadWaveSamples(s);
        var result = (samples, (int)wave.Channels, (int)wave.SampleRate);
        Raylib.UnloadWave(wave);
        return result;
    }

    /// <summary>
    /// Returns the voice number, counted from 1, or 0 when nothing was started. A voice is
    /// registered only after it has started, so a failed one never reaches Update.
    /// </summary>
    public int Play(AudioClip clip, float startSeconds, float volume, float pitch, bool loop, string bus)
    {
        if (clip == null) return 0;
        var v = new Voice { Clip = clip, Volume = volume, Pitch = pitch, Loop = loop, BasePosition = Math.Max(0, startSeconds), Since = Now };
        // Only encoded clips without samples can stream, and one of exactly 12 seconds is still
        // decoded whole.
        if (clip.Samples == null && clip.Encoded != null && clip.Length > StreamLongerThan) { if (!StartMusic(v, startSeconds)) return 0; }
        else if (!StartSound(v, startSeconds)) return 0;
        int id = ++_next;
        _voices[id] = v;
        if (_outputPaused) PauseVoice(v);
        return id;
    }

    /// <summary>
    /// Update also uses this to restart a loop, so it leaves the clock position to the caller.
    /// </summary>
    private bool StartSound(Voice v, float start)
    {
        var cs = Prepare(v.Clip);
        if (cs == null) return false;
        // At 44100 Hz a start of 1.5 s is frame 66150, which in stereo lies 132300 floats into
        // Samples. A start at or past the end fails.
        long from = (long)(start * cs.Rate);
        if (from <= 0)
        {
            v.Sound = Raylib.LoadSoundAlias(cs.Full);
            v.IsAlias = true;
        }
        else
        {
            if (from >= cs.Frames) return false;
            fixed (float* p = cs.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)(cs.Frames - from), SampleRate = (uint)cs.Rate, SampleSize = 32,
                    Channels = (uint)cs.Channels, Data = p + from * cs.Channels,
                };
                v.Sound = Raylib.LoadSoundFromWave(wave);
            }
            v.IsAlias = false;
        }
        if (!Raylib.IsSoundValid(v.Sound)) return false;
        Raylib.SetSoundVolume(v.Sound, v.Volume);
        Raylib.SetSoundPitch(v.Sound, v.Pitch);
        Raylib.PlaySound(v.Sound);
        return true;
    }

    private bool StartMusic(Voice v, float start)
    {
        var bytes = v.Clip.Encoded!;
        // The decoder reads from this memory for as long as the stream lives, so it must not move.
        var mem = (IntPtr)NativeMemory.Alloc((nuint)bytes.Length);
        Marshal.Copy(bytes, 0, mem, bytes.Length);
        Music m;
        fixed (byte* ext = ".ogg\0"u8) m = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)mem, bytes.Length);
        if (m.CtxData == null || m.FrameCount == 0)
        {
            NativeMemory.Free((void*)mem);
            Log.Warning($"Sound \"{v.Clip.Name}\" could not be decoded");
            return false;
        }
        // Set before the struct is copied into the voice, since later calls use that copy.
        m.Looping = v.Loop;
        v.Music = m; v.MusicData = mem; v.IsMusic = true;
        Raylib.SetMusicVolume(m, v.Volume);
        Raylib.SetMusicPitch(m, v.Pitch);
        Raylib.PlayMusicStream(m);
        if (start > 0) Raylib.SeekMusicStream(m, start);
        // Fills the buffers right away instead of waiting for the next Pump.
        Raylib.UpdateMusicStream(m);
        return true;
    }

    private static void Release(Voice v)
    {
        if (v.Released) return;
        v.Released = true;
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
            // Freed only after the stream is unloaded, because the decoder reads from it until
            // then.
            NativeMemory.Free((void*)v.MusicData);
            v.IsMusic = false;
            return;
        }
        Raylib.StopSound(v.Sound);
        // Unloading an alias leaves the shared sound for other voices; a cut sound owns its data.
        if (v.IsAlias) Raylib.UnloadSoundAlias(v.Sound); else Raylib.UnloadSound(v.Sound);
    }

    private bool Running(Voice v) => !v.Paused && !_outputPaused;

    /// <summary>
    /// With BasePosition 2, pitch 1.5 and 4 s since Since this gives 8. It is neither wrapped nor
    /// capped; GetPosition does that.
    /// </summary>
    private double RawPosition(Voice v) => v.BasePosition + (Running(v) ? (Now - v.Since) * v.Pitch : 0);

    private static bool Sounding(Voice v) => v.IsMusic ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Sound);

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v)) Release(v);
    }

    private static void PauseVoice(Voice v)
    {
        if (v.IsMusic) Raylib.PauseMusicStream(v.Music); else Raylib.PauseSound(v.Sound);
    }

    private static void ResumeVoice(Voice v)
    {
        if (v.IsMusic) Raylib.ResumeMusicStream(v.Music); else Raylib.ResumeSound(v.Sound);
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        // Read before Paused is set, since RawPosition adds no elapsed time for a paused voice.
        v.BasePosition = RawPosition(v);
        v.Paused = true;
        if (!_outputPaused) PauseVoice(v);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        // Time spent paused must not count, so the clock restarts here.
        v.Since = Now;
        if (!_outputPaused) ResumeVoice(v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Volume = volume;
        if (v.IsMusic) Raylib.SetMusicVolume(v.Music, volume); else Raylib.SetSoundVolume(v.Sound, volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        // The time so far is booked at the old pitch; otherwise the position would jump.
        v.BasePosition = RawPosition(v);
        v.Since = Now;
        v.Pitch = pitch;
        if (v.IsMusic) Raylib.SetMusicPitch(v.Music, pitch); else Raylib.SetSoundPitch(v.Sound, pitch);
    }

    /// <summary>
    /// Held voices count as playing, and so does a looping one in the gap before Update restarts
    /// it.
    /// </summary>
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.Paused || _outputPaused || Sounding(v) || v.Loop);

    public float GetPosition(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return 0f;
        double len = v.Clip.Length, p = RawPosition(v);
        if (len <= 0) return 0f;
        // In a clip of 4 s, a raw 9.5 becomes 1.5 when looping and 4 when not.
        return (float)(v.Loop ? p % len : Math.Min(p, len));
    }

    /// <summary>
    /// Leaves each voice's own Paused alone, so voices paused one by one stay paused afterwards.
    /// </summary>
    public void SetOutputPaused(bool paused)
    {
        if (paused == _outputPaused) return;
        foreach (var v in _voices.Values)
        {
            if (v.Paused) continue;
            // RawPosition still sees the old _outputPaused here; setting the field before this
            // loop would lose the time played since Since.
            if (paused) { v.BasePosition = RawPosition(v); PauseVoice(v); }
            else { v.Since = Now; ResumeVoice(v); }
        }
        _outputPaused = paused;
        if (!paused) foreach (var v in _voices.Values) v.Since = Now;
    }

    /// <summary>Feeds the music streams; the host also calls this while it waits between frames.</summary>
    public void Pump()
    {
        foreach (var v in _voices.Values)
            if (v.IsMusic && !v.Paused && !_outputPaused) Raylib.UpdateMusicStream(v.Music);
    }

    public void Update()
    {
        Pump();
        // Held sounds do not report as playing, so without this return they would look finished
        // and be removed.
        if (_outputPaused) return;
        _ended.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.Paused || Sounding(v)) continue;
            if (v.Loop && !v.IsMusic)
            {
                // Sounds have no loop of their own: start again from the top.
                Release(v);
                // The same voice gets a fresh sound, so its number stays valid and it can be
                // released again.
                v.Released = false;
                v.BasePosition = 0; v.Since = Now;
                if (StartSound(v, 0)) continue;
                // The old sound is already unloaded; this mark keeps the loop below from unloading
                // it twice.
                v.Released = true;
            }
            _ended.Add(id);
        }
        foreach (int id in _ended)
            if (_voices.Remove(id, out var v)) Release(v);
    }

    /// <summary>
    /// Voices go first, while the device they play on is still open.
    /// </summary>
    public void Dispose()
    {
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
