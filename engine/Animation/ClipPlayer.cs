namespace Orrinet.Engine.Animation;

/// <summary>
/// Plays named clips on its object, one at a time (the pieces' move, select and destroy clips).
/// The first animation step after <see cref="Play(string)"/> shows time 0 without advancing and fires the
/// events at 0 (never inside Play itself). Every later step first fires the events that the previous step
/// passed, in clip order (events of one time in the order they were added), then advances and writes the
/// pose: so trigger contacts, which run after animation, have seen a pose before the events at its time
/// run, and a move's last event comes in the frame after its last pose. A clip played once stops at its
/// end and its last events fire exactly once; events a long frame skips over all fire, in order.
/// </summary>
public sealed class ClipPlayer : Behaviour, IAnimationStep
{
    private sealed record Entry(string Name, AnimationClip Clip);

    private List<Entry> _clips = new();
    private ClipRun? _run;
    private string? _runName;
    private EventQueue _events = new();

    /// <summary>The clip <see cref="Play()"/> plays, and that plays on enable when <see cref="PlayAutomatically"/>.</summary>
    public AnimationClip? Clip { get; set; }
    public bool PlayAutomatically { get; set; }
    /// <summary>Rate of play; 0 pauses. Negative rates are not supported and count as 0.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Plays on real frame time (for screens shown while the game is paused).</summary>
    public bool UnscaledTime { get; set; }

    // ---- clips ----

    /// <summary>Adds a clip under a name; a clip already there under that name is replaced.</summary>
    public void AddClip(AnimationClip? clip, string name)
    {
        if (clip == null || string.IsNullOrEmpty(name))
        {
            Log.Warning($"ClipPlayer on \"{Name}\": AddClip needs a clip and a name");
            return;
        }
        int i = _clips.FindIndex(e => e.Name == name);
        if (i >= 0)
        {
            if (_runName == name && !ReferenceEquals(_clips[i].Clip, clip)) StopRun();
            _clips[i] = new Entry(name, clip);
        }
        else _clips.Add(new Entry(name, clip));
    }

    public void AddClip(AnimationClip clip) => AddClip(clip, clip?.Name ?? "");

    public void RemoveClip(string name)
    {
        int i = _clips.FindIndex(e => e.Name == name);
        if (i < 0) return;
        if (_runName == name) StopRun();
        _clips.RemoveAt(i);
    }

    public AnimationClip? GetClip(string name) => _clips.Find(e => e.Name == name)?.Clip;
    public int ClipCount => _clips.Count;

    // ---- playing ----

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play()
    {
        if (Clip == null) { Log.Warning($"ClipPlayer on \"{Name}\": no default clip"); return false; }
        return Begin(Clip, Clip.Name, Clip.WrapMode);
    }

    /// <summary>Plays a named clip from its start with the clip's own wrap mode.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip == null) { Log.Warning($"ClipPlayer on \"{Name}\": no clip named \"{name}\""); return false; }
        return Begin(clip, name, clip.WrapMode);
    }

    /// <summary>Plays a named clip from its start, once or looping.</summary>
    public bool Play(string name, WrapMode mode)
    {
        var clip = GetClip(name);
        if (clip == null) { Log.Warning($"ClipPlayer on \"{Name}\": no clip named \"{name}\""); return false; }
        return Begin(clip, name, mode);
    }

    private bool Begin(AnimationClip clip, string name, WrapMode mode)
    {
        if (!GameObject.Exists()) return false;
        _run = new ClipRun(clip, ClipBinding.Bind(clip, GameObject), mode);
        _runName = name;
        return true;
    }

    /// <summary>Stops the clip where it is. Events that the last step already reached still fire on the next step.</summary>
    public void Stop() => StopRun();

    public void Stop(string name)
    {
        if (_runName == name) StopRun();
    }

    private void StopRun()
    {
        _run = null;
        _runName = null;
    }

    /// <summary>A clip is playing and has not reached its end.</summary>
    public bool IsPlaying => _run != null && !_run.Finished;

    public bool IsPlayingClip(string name) => IsPlaying && _runName == name;

    public string? CurrentClipName => _run != null ? _runName : null;
    public AnimationClip? CurrentClip => _run?.Clip;

    /// <summary>Seconds into the current clip (within the current pass of a loop). Setting it jumps there.</summary>
    public float Time
    {
        get => _run?.Time ?? 0f;
        set => _run?.Seek(value);
    }

    /// <summary>Time played over the clip's length, loops included.</summary>
    public float NormalizedTime => _run?.NormalizedTime ?? 0f;

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        AnimationSystem.Current.Add(this);
        if (PlayAutomatically && _run == null && Clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Runtime.Current.GetSystem<AnimationSystem>()?.Remove(this);
        _events.Clear();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        // The copy shares the clips but none of the playing state.
        _clips = new List<Entry>(_clips);
        _run = null;
        _runName = null;
        _events = new EventQueue();
    }

    void IAnimationStep.AnimationStep(float delta, float unscaledDelta)
    {
        _events.Fire(GameObject, "Clip", _runName);
        var run = _run;
        if (run == null || IsDestroyed || !IsActiveAndEnabled) return;
        float dt = (UnscaledTime ? unscaledDelta : delta) * Math.Max(0f, Speed);
        run.Step(dt, _events.Pending, _events.AtStart);
        _events.FireStart(GameObject, "Clip", _runName);
    }
}
