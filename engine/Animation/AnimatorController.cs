namespace Orrinet.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>How a condition compares its parameter: If/IfNot for flags and triggers, the rest for numbers.</summary>
public enum ConditionMode { If, IfNot, Equals, NotEqual, Greater, Less }

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0f)
{
    public bool DefaultBool => DefaultValue != 0f;
    public int DefaultInt => (int)MathF.Round(DefaultValue);
}

public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A way out of a state (or out of any state). Taken when every condition holds and, with an exit time,
/// once the state has played that fraction of its clip. <see cref="Duration"/> is kept for the data;
/// states switch at once.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string destination) => Destination = destination ?? "";

    public string Destination { get; set; }
    public List<AnimatorCondition> Conditions { get; } = new();
    public bool HasExitTime { get; set; }
    /// <summary>Fraction of the source state's clip (1 = its end; loops count on: 2 = end of the second pass).</summary>
    public float ExitTime { get; set; } = 1f;
    public float Duration { get; set; }
    /// <summary>For any-state transitions: may re-enter the state the animator is already in.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenTrue(string parameter) => When(parameter, ConditionMode.If);
    public AnimatorTransition WhenFalse(string parameter) => When(parameter, ConditionMode.IfNot);
    public AnimatorTransition WhenTrigger(string parameter) => When(parameter, ConditionMode.If);
    public AnimatorTransition WhenEquals(string parameter, int value) => When(parameter, ConditionMode.Equals, value);
    public AnimatorTransition WhenNotEqual(string parameter, int value) => When(parameter, ConditionMode.NotEqual, value);
    public AnimatorTransition WhenGreater(string parameter, float value) => When(parameter, ConditionMode.Greater, value);
    public AnimatorTransition WhenLess(string parameter, float value) => When(parameter, ConditionMode.Less, value);

    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 1f;
        return this;
    }

    public AnimatorTransition WithDuration(float seconds)
    {
        Duration = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    public AnimatorTransition ToSelf(bool allowed = true)
    {
        CanTransitionToSelf = allowed;
        return this;
    }
}

public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        Name = name ?? "";
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }
    /// <summary>The clip shown in this state; a state may have none (it then only waits for its transitions).</summary>
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; }
    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorTransition AddTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        Transitions.Add(t);
        return t;
    }
}

/// <summary>
/// A state machine's data: parameters, states with clips, transitions and the default state. One controller
/// serves any number of animators and is not changed by them. Built in code, or read from JSON with
/// <see cref="AnimationJson.ReadController(string, Func{string, AnimationClip?}?, Func{string, Rendering.Sprite?}?)"/>.
/// </summary>
public sealed class AnimatorController
{
    public AnimatorController(string name = "") => Name = name ?? "";

    public string Name { get; set; }
    public List<AnimatorParameter> Parameters { get; } = new();
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    /// <summary>The state entered first; the first state when not set.</summary>
    public string? DefaultState { get; set; }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Parameters.RemoveAll(p => p.Name == name);
        Parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        var s = new AnimatorState(name, clip, speed);
        States.Add(s);
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(string destination)
    {
        var t = new AnimatorTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }

    public AnimatorParameter? FindParameter(string name)
    {
        foreach (var p in Parameters) if (p.Name == name) return p;
        return null;
    }

    /// <summary>The default state, or the first state when the default is unset or missing.</summary>
    public AnimatorState? EntryState =>
        (DefaultState != null ? FindState(DefaultState) : null) ?? (States.Count > 0 ? States[0] : null);

    /// <summary>Problems that would make the machine misbehave, one line each (empty when sound).</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        if (States.Count == 0) problems.Add("it has no states");
        if (DefaultState != null && FindState(DefaultState) == null) problems.Add($"the default state \"{DefaultState}\" does not exist");
        var names = new HashSet<string>();
        foreach (var s in States)
            if (!names.Add(s.Name)) problems.Add($"two states are called \"{s.Name}\"");
        void Check(AnimatorTransition t, string from)
        {
            if (FindState(t.Destination) == null) problems.Add($"{from}: no state \"{t.Destination}\"");
            foreach (var c in t.Conditions)
            {
                var p = FindParameter(c.Parameter);
                if (p == null) { problems.Add($"{from} → {t.Destination}: no parameter \"{c.Parameter}\""); continue; }
                if (!Fits(p.Type, c.Mode)) problems.Add($"{from} → {t.Destination}: {c.Mode} does not apply to the {p.Type} \"{p.Name}\"");
            }
        }
        foreach (var s in States)
            foreach (var t in s.Transitions) Check(t, $"state \"{s.Name}\"");
        foreach (var t in AnyStateTransitions) Check(t, "any state");
        return problems;
    }

    internal static bool Fits(AnimatorParameterType type, ConditionMode mode) => type switch
    {
        AnimatorParameterType.Bool or AnimatorParameterType.Trigger => mode is ConditionMode.If or ConditionMode.IfNot,
        AnimatorParameterType.Int => mode is ConditionMode.Equals or ConditionMode.NotEqual or ConditionMode.Greater or ConditionMode.Less,
        AnimatorParameterType.Float => mode is ConditionMode.Greater or ConditionMode.Less,
        _ => false,
    };
}
