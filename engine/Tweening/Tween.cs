namespace Orrinet.Engine.Tweening;

public enum LoopMode
{
    /// <summary>Each pass runs from the start value to the end value.</summary>
    Restart,
    /// <summary>Passes alternate forwards and backwards.</summary>
    Yoyo,
}

/// <summary>
/// One running interpolation. Made by <see cref="Tweens"/>; the setters return the tween so calls chain.
/// Timing: the tween counts game time from the moment it was made (a tween made during a frame's updates
/// shows its start value in that frame's animation step). The delay runs first; start values are read
/// when the delay is over, so "by" moves are relative to where the object is then.
/// </summary>
public abstract class Tween
{
    [KeptAcrossRuns("a counter of ids; only its changes matter")]
    private static int s_nextId;

    private float _time;
    private bool _begun;
    private bool _killed;
    private bool _completed;
    private bool _speedBased;
    private float _duration;
    private Action? _onStart, _onUpdate, _onComplete;
    internal int createdFrame;

    protected Tween(float duration, GameObject? target)
    {
        Id = Interlocked.Increment(ref s_nextId);
        _duration = SafeDuration(duration);
        Target = target;
    }

    public int Id { get; }
    public string? Name { get; private set; }

    /// <summary>The object the tween belongs to: killed with it, and it stops silently once the object is destroyed.</summary>
    public GameObject? Target { get; private set; }

    /// <summary>Seconds of one pass (for a speed-based tween: known once the delay is over).</summary>
    public float Duration => _duration;
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.Default;
    /// <summary>Number of passes; -1 repeats for ever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopMode LoopMode { get; private set; }
    /// <summary>Counts real frame time, unaffected by <see cref="Time.Scale"/>.</summary>
    public bool Unscaled { get; private set; }
    public bool IsSpeedBased => _speedBased;

    /// <summary>Neither finished nor killed.</summary>
    public bool IsActive => !_killed && !_completed;
    public bool IsComplete => _completed;
    /// <summary>True once the delay is over.</summary>
    public bool HasStarted => _begun;
    /// <summary>Seconds counted since the tween was made, the delay included.</summary>
    public float Elapsed => _time;

    public Tween SetDelay(float seconds)
    {
        Delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetLoops(int loops, LoopMode mode = LoopMode.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(loops, 1);
        LoopMode = mode;
        return this;
    }

    public Tween SetName(string? name)
    {
        Name = name;
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        Unscaled = unscaled;
        return this;
    }

    /// <summary>Ties a value tween to an object, so that killing or destroying the object ends it.</summary>
    public Tween SetTarget(GameObject? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Reads the duration as a speed in units per second: the pass lasts distance / speed.</summary>
    public Tween SetSpeedBased(bool speedBased = true)
    {
        if (!_begun) _speedBased = speedBased;
        return this;
    }

    public Tween OnStart(Action? action) { _onStart = action; return this; }
    public Tween OnUpdate(Action? action) { _onUpdate = action; return this; }
    public Tween OnComplete(Action? action) { _onComplete = action; return this; }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Complete(); return; }
        _killed = true;
    }

    /// <summary>Jumps to the end value and finishes (an endless loop stops at the end of a forward pass).</summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (Target is not null && !Target.Exists()) { _killed = true; return; }
        if (!_begun) Begin();
        if (!IsActive) return;
        Finish();
    }

    // ---- what a kind of tween does ----

    /// <summary>Reads the start value; called once, when the delay is over.</summary>
    protected abstract void Capture();

    /// <summary>Writes the value at eased progress <paramref name="k"/> (0 start, 1 end).</summary>
    protected abstract void Apply(float k);

    /// <summary>Distance between start and end, for speed-based tweens; valid after <see cref="Capture"/>.</summary>
    protected virtual float Distance => 0f;

    /// <summary>a at k = 0 and b at k = 1, exactly.</summary>
    protected static float Lerp(float a, float b, float k) => a * (1f - k) + b * k;

    // ---- stepping ----

    internal void Advance()
    {
        if (!IsActive) return;
        if (Target is not null && !Target.Exists()) { _killed = true; return; }
        if (createdFrame != Time.FrameCount) _time += Unscaled ? Time.UnscaledDelta : Time.Delta;
        else createdFrame = -1; // only the creation frame stands still
        if (_time < Delay) return;
        if (!_begun)
        {
            Begin();
            if (!IsActive) return;
        }

        float local = _time - Delay;
        if (_duration <= 0f) { Finish(); return; }
        float passes = local / _duration;
        if (Loops > 0 && passes >= Loops) { Finish(); return; }
        int done = (int)MathF.Floor(passes);
        float p = (local - done * _duration) / _duration;
        if (LoopMode == LoopMode.Yoyo && (done & 1) == 1) p = 1f - p;
        Write(p);
        if (IsActive) Call(_onUpdate, "update");
    }

    private void Begin()
    {
        _begun = true;
        try { Capture(); }
        catch (Exception e) { Log.Exception($"Tween {Describe()} could not start", e); _killed = true; return; }
        if (_speedBased)
        {
            float speed = _duration;
            _duration = speed > 0f ? Distance / speed : 0f;
            if (!(speed > 0f)) Log.Warning($"Tween {Describe()}: speed {speed} is not positive, jumping to the end");
        }
        Call(_onStart, "start");
    }

    private void Finish()
    {
        // The last pass of a yoyo that ran an even number of passes ends where it began.
        float end = LoopMode == LoopMode.Yoyo && Loops > 0 && (Loops & 1) == 0 ? 0f : 1f;
        Write(end);
        if (!IsActive) return;
        Call(_onUpdate, "update");
        _completed = true;
        Call(_onComplete, "completion");
    }

    private void Write(float p)
    {
        try { Apply(Easing.Evaluate(Ease, p)); }
        catch (Exception e) { Log.Exception($"Tween {Describe()} failed", e); _killed = true; }
    }

    private void Call(Action? action, string what)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Log.Exception($"Tween {Describe()}: the {what} callback failed", e); }
    }

    internal void KillSilently() => _killed = true;

    private string Describe() => Name != null ? $"\"{Name}\"" : $"#{Id}";

    private static float SafeDuration(float d) => float.IsFinite(d) && d > 0 ? d : 0f;

    internal bool BelongsTo(GameObject root, bool includeChildren)
    {
        if (Target is null) return false;
        if (!includeChildren) return ReferenceEquals(Target, root);
        for (var t = Target.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, root)) return true;
        return false;
    }
}
