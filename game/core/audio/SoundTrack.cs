/*
 * Plays one clip per component and follows it by clock. Both PlaySound overloads end in Begin,
 * which adds the track and its source to an object and either starts the source or leaves that to
 * StartWhenDue, hooked to the processing event. From then on Update advances the counters, raises
 * the events and decides when the sound is over. A track ends through destroyTrack or, when its
 * object goes first, through OnDestroy; both check and set the destroyed flag, so destroy_action
 * is raised at most once.
 */
using Orrinet.Engine;
using Orrinet.Engine.Audio;

namespace Orrinet.Game.Core;

public delegate void CompleteSound(SoundTrack track, float timeOffset);
public delegate void ProcessingSound(SoundTrack track);
/// <summary>
/// atEndOfSound is true when the source ran out or the loop time was used up, and false when
/// DestroyTrack or the loss of the object cut the track short.
/// </summary>
public delegate void DestroySound(SoundTrack track, bool atEndOfSound, float timeOffset);

/// <summary>
/// One playing sound that keeps its own clock on real time (so it runs on through pauses of the game
/// clock and scene changes): it can start late, loops for a set time or once, and tells its listeners
/// when it wraps, every frame while it lives, and once when it ends.
/// </summary>
public sealed class SoundTrack : Behaviour
{
    public const string ObjectPrefix = "[~SOUND]";

    public bool ownObject;
    public AudioSource? audioSrc;
    /// <summary>
    /// The real time of the last update, not a place in the clip; the next step is measured from
    /// it.
    /// </summary>
    public float _last_time_position;
    /// <summary>
    /// Place within the clip, wrapped at its length, while _playing_time keeps the total: after 9 s
    /// of a looping 4 s clip this is 1 and _playing_time is 9.
    /// </summary>
    public float _time_position;
    public float _playing_time;
    public float _life_time;
    public float _loop_time;
    public float _delay_time;
    public bool _was_started;
    public float _length;
    public float startTime;
    public bool destroyed;

    public event CompleteSound? complete_action;
    public event ProcessingSound? start_action;
    public event ProcessingSound? processing;
    public event DestroySound? destroy_action;

    public AudioSource? AudioSrc => audioSrc;
    public AudioClip? Clip => audioSrc.Exists() ? audioSrc!.Clip : null;

    public float volume
    {
        get => audioSrc.Exists() ? audioSrc!.Volume : 0f;
        set { if (audioSrc.Exists()) audioSrc!.Volume = value; }
    }

    public float pitch
    {
        get => audioSrc.Exists() ? audioSrc!.Pitch : 1f;
        set { if (audioSrc.Exists()) audioSrc!.Pitch = value; }
    }

    public float time_position => _time_position;
    public float playing_time => _playing_time;
    public float life_time => _life_time;
    public float loop_time => _loop_time;
    public float delay_time => _delay_time;
    public bool was_started => _was_started;
    public float length => _length;
    public float created_time => startTime - _delay_time;

    /// <summary>Plays <paramref name="_clip"/> on an object of its own, named after the clip, which goes when the track ends.</summary>
    public static SoundTrack? PlaySound(AudioClip? _clip, float _volume, float _pitch, float _loop_time, float _delay_time, string? group)
    {
        if (_clip == null) return null;
        var go = new GameObject(ObjectPrefix + _clip.Name);
        var track = Begin(go, _clip, _volume, _pitch, _loop_time, _delay_time, group);
        track.ownObject = true;
        return track;
    }

    /// <summary>Plays <paramref name="_clip"/> on <paramref name="_target"/>; the object stays when the track ends.</summary>
    public static SoundTrack? PlaySound(GameObject? _target, AudioClip? _clip, float _volume, float _pitch, float _loop_time, float _delay_time, string? group)
    {
        if (_clip == null || !_target.Exists()) return null;
        return Begin(_target!, _clip, _volume, _pitch, _loop_time, _delay_time, group);
    }

    private static SoundTrack Begin(GameObject go, AudioClip clip, float volume, float pitch, float loopTime, float delay, string? group)
    {
        var track = go.AddComponent<SoundTrack>();
        var src = go.AddComponent<AudioSource>();
        track.audioSrc = src;
        if (!string.IsNullOrEmpty(group)) src.Bus = group;
        src.Clip = clip;
        src.Volume = volume;
        src.Pitch = pitch;
        track._delay_time = delay;
        track._length = clip.Length;
        // The loop time is compared with _playing_time: 0 means one pass of the clip, a negative
        // value means no limit, and a positive one is the total to play, so 10 with a 4 s clip
        // ends midway through the third pass.
        if (loopTime == 0) track._loop_time = track._length;
        else
        {
            src.Loop = true;
            track._loop_time = loopTime < 0 ? float.PositiveInfinity : loopTime;
        }
        float now = Time.Realtime;
        track.startTime = now;
        track._last_time_position = now;
        track._time_position = 0;
        track._playing_time = 0;
        if (delay > 0)
        {
            track.startTime += delay;
            // Update raises processing before the start too, so the wait is checked each frame
            // while the playing counters stay at 0.
            track.processing += track.StartWhenDue;
        }
        else
        {
            src.Play();
            track._was_started = true;
        }
        return track;
    }

    private void StartWhenDue(SoundTrack self)
    {
        if (Time.Realtime < startTime) return;
        // Unhooks itself first, so the start happens once. Raise is walking the list at this
        // moment, which is fine because removing a handler makes a new delegate.
        processing -= StartWhenDue;
        audioSrc?.Play();
        _was_started = true;
        Raise(start_action);
    }

    protected override void Update()
    {
        if (destroyed || !audioSrc.Exists()) return;
        float now = Time.Realtime;
        // Steps are scaled by pitch to count clip seconds: at pitch 2, half a real second adds 1.
        float delta = (now - _last_time_position) * audioSrc!.Pitch;
        bool playing = audioSrc.IsPlaying;
        if (_was_started && playing)
        {
            _time_position += delta;
            _playing_time += delta;
            // Keeps the overshoot instead of resetting to 0: 4.2 in a 4 s clip becomes 0.2, which
            // listeners get as the offset. The length test also avoids a remainder by zero.
            if (_length > 0 && _time_position >= _length)
            {
                _time_position %= _length;
                RaiseComplete(_time_position);
            }
        }
        // A silent source means the end only if nothing has paused it; without the pause checks,
        // pausing the mixer would destroy the track.
        if (_was_started && !playing && !audioSrc.Loop && !AudioEngine.Mixer.Paused && !audioSrc.IsPaused)
        {
            destroyTrack(true);
            return;
        }
        _life_time += delta;
        // Updated even while paused, so the first step after a pause does not count the paused
        // time as played.
        _last_time_position = now;
        if (_playing_time >= _loop_time) destroyTrack(true);
        else Raise(processing);
    }

    /// <summary>Ends the track now (not at the end of its sound).</summary>
    public void DestroyTrack() => destroyTrack(false);

    public void destroyTrack(bool atEndOfSound)
    {
        if (destroyed) return;
        // Set before the listeners run, so one that calls DestroyTrack returns at once, and the
        // later OnDestroy stays quiet.
        destroyed = true;
        float offset = _length > 0 ? _time_position % _length : 0f;
        if (destroy_action is { } handlers)
            foreach (DestroySound h in handlers.GetInvocationList())
            {
                // Each listener is caught separately, so a failing one blocks neither the others
                // nor the clean-up below, which comes last so that they can still read the clip
                // and volume.
                try { h(this, atEndOfSound, offset); }
                catch (Exception e) { Log.Error($"SoundTrack: a listener failed: {e}"); }
            }
        if (audioSrc.Exists()) audioSrc!.Stop();
        if (ownObject) Destroy(GameObject);
        else
        {
            Destroy(audioSrc);
            Destroy(this);
        }
    }

    /// <summary>Jumps the sound to <paramref name="time"/> seconds; the track's clock moves by the same amount.</summary>
    public void setTimePosition(float time)
    {
        if (!audioSrc.Exists()) return;
        audioSrc!.Time = time;
        // Shifts the total by the size of the jump: with 7 s played at position 3, going to 1
        // leaves 5 s played, so a limited loop time lasts 2 s longer.
        _playing_time += time - _time_position;
        _time_position = time;
    }

    public bool IsHandlerAttached(CompleteSound handler) => Attached(complete_action, handler);
    /// <summary>
    /// Looks in both events of this delegate type, so true does not tell which one holds the
    /// handler. Delegates compare by target and method, so a newly made one still matches.
    /// </summary>
    public bool IsHandlerAttached(ProcessingSound handler) => Attached(processing, handler) || Attached(start_action, handler);
    public bool IsHandlerAttached(DestroySound handler) => Attached(destroy_action, handler);

    private static bool Attached(Delegate? list, Delegate handler) =>
        list != null && list.GetInvocationList().Any(d => d.Equals(handler));

    // Destroyed from outside (its object went): the listeners still hear that it ended.
    protected override void OnDestroy()
    {
        if (destroyed) return;
        destroyed = true;
        if (destroy_action is { } handlers)
            foreach (DestroySound h in handlers.GetInvocationList())
            {
                try { h(this, false, _length > 0 ? _time_position % _length : 0f); }
                catch (Exception e) { Log.Error($"SoundTrack: a listener failed: {e}"); }
            }
    }

    private void Raise(ProcessingSound? handlers)
    {
        if (handlers == null) return;
        foreach (var h in Delegate.EnumerateInvocationList(handlers))
        {
            try { h(this); }
            catch (Exception e) { Log.Error($"SoundTrack: a listener failed: {e}"); }
        }
    }

    private void RaiseComplete(float offset)
    {
        if (complete_action == null) return;
        foreach (var h in Delegate.EnumerateInvocationList(complete_action))
        {
            try { h(this, offset); }
            catch (Exception e) { Log.Error($"SoundTrack: a listener failed: {e}"); }
        }
    }

    protected override void OnCloned(CloneMap map)
    {
        // Empties all four events, so listeners registered for one track are not called on behalf
        // of its copy; whoever wants news of the copy must subscribe to it.
        complete_action = null;
        start_action = null;
        processing = null;
        destroy_action = null;
    }
}
