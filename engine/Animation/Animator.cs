using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orrinet.Engine.Animation;

/// <summary>
/// A parameter-driven state machine on an object. Each animation step: events reached by the previous
/// step fire; then either a requested <see cref="Play"/> is applied or at most one transition is taken
/// (any-state transitions first, then the current state's, in list order; a trigger is used up by the
/// transition that reads it; on the very first step the default state is entered and may be left at once);
/// then the current state's clip advances. A state just entered shows its clip's start without advancing
/// and fires the clip's events at 0; other events fire at the start of the step after the one that passed them.
/// Transition durations are kept in the data but states switch at once. Disabling keeps the state and
/// the parameters.
/// </summary>
public sealed class Animator : Behaviour, IAnimationStep
{
    private struct Slot
    {
        public AnimatorParameterType Type;
        public float Float;
        public int Int;
        public bool Flag;
    }

    private AnimatorController? _controller;
    private Dictionary<string, Slot> _params = new();
    private Dictionary<AnimationClip, ClipBinding> _bindings = new(ReferenceEqualityComparer.Instance);
    private AnimatorState? _state;
    private ClipRun? _run;
    private int _stepsInState;
    private AnimatorState? _requested;
    private float _requestedTime;
    private EventQueue _events = new();
    private HashSet<string>? _warned;
    // At rest: its clip done (or none), no transition open to it, nothing queued. Stepping again would change
    // nothing until a parameter, the state or the controller changes, so the steps are skipped till then.
    private bool _settled;

    /// <summary>The state machine's data. Swapping it resets the parameters to its defaults and enters its default state on the next step.</summary>
    [Orrinet.Engine.Content.TemplateField("controller")]
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _settled = false;
            _params.Clear();
            _bindings.Clear();
            _state = null;
            _run = null;
            _requested = null;
            _warned = null;
            if (value == null) return;
            foreach (var p in value.Parameters)
                _params[p.Name] = new Slot { Type = p.Type, Float = p.DefaultValue, Int = p.DefaultInt, Flag = p.Type == AnimatorParameterType.Bool && p.DefaultBool };
        }
    }

    public float Speed { get; set; } = 1f;
    /// <summary>Runs on real frame time (popups animate while the game is paused).</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Kept for callers that switch copies into playback mode; it changes nothing here.</summary>
    public bool PlaybackMode { get; set; }
    public void StartPlayback() => PlaybackMode = true;
    public void StopPlayback() => PlaybackMode = false;

    // ---- state ----

    public AnimatorState? CurrentState => _state;
    public string? CurrentStateName => _state?.Name;
    public bool IsInState(string stateName) => _state != null && _state.Name == stateName;

    /// <summary>Fraction of the current state's clip played, loops included (a state without a clip reads 1 after its first step).</summary>
    public float NormalizedTime => _run != null ? _run.NormalizedTime : _stepsInState > 0 ? 1f : 0f;

    /// <summary>Goes to a state on the next step, from a fraction of its clip, without a transition.</summary>
    public bool Play(string stateName, float normalizedTime = 0f)
    {
        var s = _controller?.FindState(stateName);
        if (s == null)
        {
            Warn("state:" + stateName, _controller == null ? $"Animator on \"{Name}\": no controller to play \"{stateName}\" in" : $"Animator on \"{Name}\": no state \"{stateName}\" in \"{_controller.Name}\"");
            return false;
        }
        _requested = s;
        _settled = false;
        _requestedTime = float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 0f;
        return true;
    }

    /// <summary>Forgets the resolved clip targets, for when the objects under the animator changed.</summary>
    public void Rebind()
    {
        _bindings.Clear();
        _settled = false;
    }

    // ---- parameters ----

    public bool HasParameter(string name) => _params.ContainsKey(name);

    public void SetBool(string name, bool value)
    {
        ref var s = ref Find(name, AnimatorParameterType.Bool);
        if (!Unsafe.IsNullRef(ref s) && s.Flag != value) { s.Flag = value; _settled = false; }
    }

    public bool GetBool(string name)
    {
        ref var s = ref Find(name, AnimatorParameterType.Bool);
        return !Unsafe.IsNullRef(ref s) && s.Flag;
    }

    public void SetInteger(string name, int value)
    {
        ref var s = ref Find(name, AnimatorParameterType.Int);
        if (!Unsafe.IsNullRef(ref s) && s.Int != value) { s.Int = value; _settled = false; }
    }

    public int GetInteger(string name)
    {
        ref var s = ref Find(name, AnimatorParameterType.Int);
        return Unsafe.IsNullRef(ref s) ? 0 : s.Int;
    }

    public void SetFloat(string name, float value)
    {
        ref var s = ref Find(name, AnimatorParameterType.Float);
        if (!Unsafe.IsNullRef(ref s) && !s.Float.Equals(value)) { s.Float = value; _settled = false; }
    }

    public float GetFloat(string name)
    {
        ref var s = ref Find(name, AnimatorParameterType.Float);
        return Unsafe.IsNullRef(ref s) ? 0f : s.Float;
    }

    /// <summary>Sets a trigger; it stays set until a transition uses it or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name)
    {
        ref var s = ref Find(name, AnimatorParameterType.Trigger);
        if (!Unsafe.IsNullRef(ref s) && !s.Flag) { s.Flag = true; _settled = false; }
    }

    public void ResetTrigger(string name)
    {
        ref var s = ref Find(name, AnimatorParameterType.Trigger);
        if (!Unsafe.IsNullRef(ref s) && s.Flag) { s.Flag = false; _settled = false; }
    }

    public bool GetTrigger(string name)
    {
        ref var s = ref Find(name, AnimatorParameterType.Trigger);
        return !Unsafe.IsNullRef(ref s) && s.Flag;
    }

    private ref Slot Find(string name, AnimatorParameterType type)
    {
        // Without a controller there is nothing to set; models without one are common, so say nothing.
        if (_controller == null || name == null) return ref Unsafe.NullRef<Slot>();
        ref var s = ref CollectionsMarshal.GetValueRefOrNullRef(_params, name);
        if (Unsafe.IsNullRef(ref s))
        {
            Warn("param:" + name, $"Animator on \"{Name}\": \"{_controller.Name}\" has no parameter \"{name}\"");
            return ref s;
        }
        if (s.Type != type)
        {
            Warn("type:" + name, $"Animator on \"{Name}\": \"{name}\" is a {s.Type}, not a {type}");
            return ref Unsafe.NullRef<Slot>();
        }
        return ref s;
    }

    private void Warn(string key, string text)
    {
        _warned ??= new HashSet<string>();
        if (_warned.Add(key)) Log.Warning(text);
    }

    // ---- stepping ----

    void IAnimationStep.AnimationStep(float delta, float unscaledDelta)
    {
        if (_settled) return;
        _events.Fire(GameObject, "Animator state", _state?.Name);
        if (_controller == null || IsDestroyed || !IsActiveAndEnabled) return;

        // At rest already before this step: the transitions below then see the same time as the next step would.
        bool restBefore = _state != null && (_run == null ? _stepsInState > 0 : _run.Finished);
        bool moved = true;
        if (_requested != null)
        {
            var r = _requested;
            _requested = null;
            Enter(r, _requestedTime);
        }
        else
        {
            if (_state == null)
            {
                var entry = _controller.EntryState;
                if (entry == null) return;
                Enter(entry, 0f);
            }
            else moved = false;
            moved |= TryTransition();
        }

        var state = _state!;
        float dt = (UnscaledTime ? unscaledDelta : delta) * Math.Max(0f, Speed) * Math.Max(0f, state.Speed);
        _run?.Step(dt, _events.Pending, _events.AtStart);
        _stepsInState++;
        _events.FireStart(GameObject, "Animator state", state.Name);
        _settled = restBefore && !moved && _requested == null && (_run == null || _run.Finished) && _events.Count == 0;
    }

    private bool TryTransition()
    {
        var ctrl = _controller!;
        foreach (var t in ctrl.AnyStateTransitions)
        {
            if (!t.CanTransitionToSelf && t.Destination == _state!.Name) continue;
            if (Passes(t) && Take(t)) return true;
        }
        foreach (var t in _state!.Transitions)
            if (Passes(t) && Take(t)) return true;
        return false;
    }

    private bool Passes(AnimatorTransition t)
    {
        if (t.HasExitTime && NormalizedTime < t.ExitTime) return false;
        foreach (var c in t.Conditions)
            if (!Holds(c)) return false;
        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        ref var s = ref CollectionsMarshal.GetValueRefOrNullRef(_params, c.Parameter);
        if (Unsafe.IsNullRef(ref s)) return false;
        switch (s.Type)
        {
            case AnimatorParameterType.Bool:
            case AnimatorParameterType.Trigger:
                return c.Mode switch { ConditionMode.If => s.Flag, ConditionMode.IfNot => !s.Flag, _ => false };
            case AnimatorParameterType.Int:
                return c.Mode switch
                {
                    ConditionMode.Equals => s.Int == (int)MathF.Round(c.Threshold),
                    ConditionMode.NotEqual => s.Int != (int)MathF.Round(c.Threshold),
                    ConditionMode.Greater => s.Int > c.Threshold,
                    ConditionMode.Less => s.Int < c.Threshold,
                    _ => false,
                };
            case AnimatorParameterType.Float:
                return c.Mode switch { ConditionMode.Greater => s.Float > c.Threshold, ConditionMode.Less => s.Float < c.Threshold, _ => false };
            default:
                return false;
        }
    }

    private bool Take(AnimatorTransition t)
    {
        var dest = _controller!.FindState(t.Destination);
        if (dest == null)
        {
            Warn("dest:" + t.Destination, $"Animator on \"{Name}\": a transition leads to the missing state \"{t.Destination}\"");
            return false;
        }
        foreach (var c in t.Conditions)
        {
            ref var s = ref CollectionsMarshal.GetValueRefOrNullRef(_params, c.Parameter);
            if (!Unsafe.IsNullRef(ref s) && s.Type == AnimatorParameterType.Trigger) s.Flag = false;
        }
        Enter(dest, 0f);
        return true;
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        _state = state;
        _stepsInState = 0;
        _run = null;
        var clip = state.Clip;
        if (clip == null) return;
        if (!_bindings.TryGetValue(clip, out var binding))
            _bindings[clip] = binding = ClipBinding.Bind(clip, GameObject);
        if (binding.run is { } kept && kept.Mode == clip.WrapMode && kept.Length == clip.Length) kept.Restart();
        else binding.run = new ClipRun(clip, binding, clip.WrapMode);
        _run = binding.run;
        if (normalizedTime > 0f) _run.Seek(normalizedTime * clip.Length);
    }

    // ---- lifecycle ----

    protected internal override void OnEnable()
    {
        _settled = false;
        AnimationSystem.Current.Add(this);
    }

    protected internal override void OnDisable()
    {
        Runtime.Current.GetSystem<AnimationSystem>()?.Remove(this);
        _events.Clear();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        _params = new Dictionary<string, Slot>(_params);
        _bindings = new Dictionary<AnimationClip, ClipBinding>(ReferenceEqualityComparer.Instance);
        _state = null;
        _run = null;
        _requested = null;
        _settled = false;
        _events = new EventQueue();
        _warned = null;
    }
}
