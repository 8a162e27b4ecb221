namespace Orrinet.Engine.Animation;

/// <summary>The curves and flip-books of one clip, resolved against the objects under one animated object.</summary>
internal sealed class ClipBinding
{
    /// <summary>The animator's run of this clip, kept so that entering the state again makes no new one.</summary>
    internal ClipRun? run;

    private enum Channel : byte { Member, PosX, PosY, PosZ, ScaleX, ScaleY, ScaleZ, EulerX, EulerY, EulerZ }

    private struct CurveTarget
    {
        public AnimationCurve Curve;
        public Channel Channel;
        public Transform? Transform;
        public Component? Component;
        public AnimatableMember? Member;
    }

    private struct FlipTarget
    {
        public SpriteTrack Track;
        public ISpriteTarget Target;
        public EngineObject Owner;
        public int Shown;
    }

    private readonly CurveTarget[] _curves;
    private readonly FlipTarget[] _flips;

    private ClipBinding(CurveTarget[] curves, FlipTarget[] flips)
    {
        _curves = curves;
        _flips = flips;
    }

    [KeptAcrossRuns("a cache of facts about the code, the same in every run")]
    private static readonly Dictionary<string, Channel> s_transformChannels = new()
    {
        ["localPosition.x"] = Channel.PosX, ["localPosition.y"] = Channel.PosY, ["localPosition.z"] = Channel.PosZ,
        ["localScale.x"] = Channel.ScaleX, ["localScale.y"] = Channel.ScaleY, ["localScale.z"] = Channel.ScaleZ,
        ["localEulerAngles.x"] = Channel.EulerX, ["localEulerAngles.y"] = Channel.EulerY, ["localEulerAngles.z"] = Channel.EulerZ,
    };

    /// <summary>True when the property names a transform channel.</summary>
    internal static bool IsTransformProperty(string property) => s_transformChannels.ContainsKey(property);

    public static ClipBinding Bind(AnimationClip clip, GameObject root)
    {
        var curves = new List<CurveTarget>(clip.Curves.Count);
        foreach (var c in clip.Curves)
        {
            var target = FindPath(root, c.Path);
            if (target == null)
            {
                Log.Warning($"Clip \"{clip.Name}\" on \"{root.Name}\": no object at \"{c.Path}\" for {c.Property}");
                continue;
            }
            if (c.ComponentType == null && s_transformChannels.TryGetValue(c.Property, out var ch))
            {
                curves.Add(new CurveTarget { Curve = c.Curve, Channel = ch, Transform = target.Transform });
                continue;
            }
            string typeName, memberName;
            if (c.ComponentType != null) { typeName = c.ComponentType.Name; memberName = c.Property; }
            else
            {
                int dot = c.Property.LastIndexOf('.');
                if (dot <= 0 || dot == c.Property.Length - 1)
                {
                    Log.Warning($"Clip \"{clip.Name}\": \"{c.Property}\" is neither a transform channel nor Component.member");
                    continue;
                }
                typeName = c.Property[..dot];
                memberName = c.Property[(dot + 1)..];
            }
            var comp = FindComponent(target, c.ComponentType, typeName);
            var member = comp != null ? AnimatableMembers.Find(comp.GetType(), memberName) : null;
            if (comp == null || member == null)
            {
                Log.Warning(comp == null
                    ? $"Clip \"{clip.Name}\": no component {typeName} on \"{target.Name}\""
                    : $"Clip \"{clip.Name}\": {typeName}.{memberName} is not animatable");
                continue;
            }
            curves.Add(new CurveTarget { Curve = c.Curve, Channel = Channel.Member, Component = comp, Member = member });
        }

        var flips = new List<FlipTarget>(clip.SpriteTracks.Count);
        foreach (var s in clip.SpriteTracks)
        {
            var target = FindPath(root, s.Path);
            ISpriteTarget? st = null;
            Component? owner = null;
            if (target != null)
                foreach (var comp in target.components)
                    if (comp is ISpriteTarget x && !comp.IsDestroyed) { st = x; owner = comp; break; }
            if (st == null || owner == null)
            {
                Log.Warning($"Clip \"{clip.Name}\" on \"{root.Name}\": nothing shows a sprite at \"{s.Path}\"");
                continue;
            }
            flips.Add(new FlipTarget { Track = s, Target = st, Owner = owner, Shown = -1 });
        }
        return new ClipBinding(curves.ToArray(), flips.ToArray());
    }

    private static GameObject? FindPath(GameObject root, string path) =>
        string.IsNullOrEmpty(path) ? root : root.Transform.Find(path)?.GameObject;

    private static Component? FindComponent(GameObject go, Type? exact, string typeName)
    {
        foreach (var c in go.components)
        {
            if (c.IsDestroyed || c is Transform) continue;
            for (var t = c.GetType(); t != null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
                if (exact != null ? t == exact : t.Name == typeName || t.FullName == typeName) return c;
        }
        return null;
    }

    /// <summary>Makes the next sample write every flip-book's sprite.</summary>
    public void Restart()
    {
        for (int i = 0; i < _flips.Length; i++) _flips[i].Shown = -1;
    }

    /// <summary>Writes the pose at <paramref name="time"/>; targets destroyed meanwhile are skipped.</summary>
    public void Sample(float time)
    {
        for (int i = 0; i < _curves.Length; i++)
        {
            ref var c = ref _curves[i];
            float v = c.Curve.Evaluate(time);
            if (c.Channel == Channel.Member)
            {
                if (c.Component!.IsDestroyed) continue;
                c.Member!.Set(c.Component, v);
                continue;
            }
            var t = c.Transform!;
            if (t.IsDestroyed) continue;
            switch (c.Channel)
            {
                case Channel.PosX: { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; break; }
                case Channel.PosY: { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; break; }
                case Channel.PosZ: { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; break; }
                case Channel.ScaleX: { var s = t.LocalScale; s.X = v; t.LocalScale = s; break; }
                case Channel.ScaleY: { var s = t.LocalScale; s.Y = v; t.LocalScale = s; break; }
                case Channel.ScaleZ: { var s = t.LocalScale; s.Z = v; t.LocalScale = s; break; }
                case Channel.EulerX: { var e = t.LocalEulerAngles; e.X = v; t.LocalEulerAngles = e; break; }
                case Channel.EulerY: { var e = t.LocalEulerAngles; e.Y = v; t.LocalEulerAngles = e; break; }
                case Channel.EulerZ: { var e = t.LocalEulerAngles; e.Z = v; t.LocalEulerAngles = e; break; }
            }
        }
        for (int i = 0; i < _flips.Length; i++)
        {
            ref var f = ref _flips[i];
            if (f.Owner.IsDestroyed || f.Track.Keys.Count == 0) continue;
            int k = f.Track.IndexAt(time);
            // Only a change of key writes, so code may set the sprite between keys.
            if (k == f.Shown) continue;
            f.Shown = k;
            f.Target.Sprite = f.Track.Keys[k].Sprite;
        }
    }
}

/// <summary>
/// One clip being played: its time, and the events its steps have reached.
/// The first step after the start shows the start time without advancing and hands over the events at
/// that time to be fired at once; later steps advance and hand over the events they pass, to be fired
/// at the start of the following step.
/// </summary>
internal sealed class ClipRun
{
    private const int MaxWrapsPerStep = 256;

    public ClipRun(AnimationClip clip, ClipBinding binding, WrapMode mode)
    {
        Clip = clip;
        Binding = binding;
        Mode = mode;
        Length = clip.Length;
        Looping = mode == WrapMode.Loop && Length > 0f;
        binding.Restart();
    }

    public WrapMode Mode { get; }

    /// <summary>Back to the clip's start, as a new run would be.</summary>
    public void Restart()
    {
        Time = Total = 0f;
        Fresh = true;
        Finished = false;
        Steps = 0;
        Binding.Restart();
    }

    public AnimationClip Clip { get; }
    public ClipBinding Binding { get; }
    public float Length { get; }
    public bool Looping { get; }
    /// <summary>Time within the clip (within the current pass for a loop).</summary>
    public float Time { get; private set; }
    /// <summary>Time played in all, loops included.</summary>
    public float Total { get; private set; }
    public bool Fresh { get; private set; } = true;
    /// <summary>A clip played once has shown its last pose.</summary>
    public bool Finished { get; private set; }
    public int Steps { get; private set; }

    public float NormalizedTime => Length > 0f ? Total / Length : Steps > 0 ? 1f : 0f;

    /// <summary>Jumps to a time; the next step shows it without advancing.</summary>
    public void Seek(float time)
    {
        if (!float.IsFinite(time)) return;
        time = Math.Max(0f, time);
        Total = time;
        Time = Looping ? time % Length : Math.Min(time, Length);
        Fresh = true;
        Finished = false;
    }

    public void Step(float dt, List<AnimationEvent> reached, List<AnimationEvent> atStart)
    {
        Steps++;
        if (Fresh)
        {
            Fresh = false;
            Binding.Sample(Time);
            Collect(Time, true, Time, atStart);
            if (!Looping && Time >= Length) Finished = true;
            return;
        }
        if (Finished || !(dt > 0f)) return;
        Total += dt;
        float next = Time + dt;
        if (!Looping)
        {
            if (next >= Length)
            {
                Collect(Time, false, Length, reached);
                Time = Length;
                Finished = true;
            }
            else
            {
                Collect(Time, false, next, reached);
                Time = next;
            }
            Binding.Sample(Time);
            return;
        }

        float from = Time;
        bool inclusive = false;
        int wraps = 0;
        while (next >= Length)
        {
            if (wraps++ < MaxWrapsPerStep) Collect(from, inclusive, Length, reached);
            next -= Length;
            from = 0f;
            inclusive = true;
            if (wraps > MaxWrapsPerStep) next %= Length;
        }
        Collect(from, inclusive, next, reached);
        Time = next;
        Binding.Sample(Time);
    }

    /// <summary>Adds the events in (from, to], or [from, to] when inclusive, in clip order.</summary>
    private void Collect(float from, bool inclusive, float to, List<AnimationEvent> into)
    {
        var events = Clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            float t = Math.Clamp(e.Time, 0f, Length);
            if ((inclusive ? t >= from : t > from) && t <= to) into.Add(e);
        }
    }
}

/// <summary>
/// Events reached by one step wait for the next step, so that trigger contacts see the pose first.
/// Events at the time a clip starts from have no earlier pose to wait for: they fire in the clip's first step.
/// </summary>
internal sealed class EventQueue
{
    private List<AnimationEvent> _pending = new();
    private List<AnimationEvent> _start = new();
    private List<AnimationEvent> _firing = new();

    /// <summary>Events to fire at the start of the next step.</summary>
    public List<AnimationEvent> Pending => _pending;
    /// <summary>A clip's start events, fired at the end of the step that showed the start.</summary>
    public List<AnimationEvent> AtStart => _start;
    public int Count => _pending.Count + _start.Count;

    public void Clear()
    {
        _pending.Clear();
        _start.Clear();
    }

    /// <summary>Sends the events the last step reached; <paramref name="owner"/> and <paramref name="detail"/> only name them in the log.</summary>
    public void Fire(GameObject target, string owner, string? detail)
    {
        if (_pending.Count == 0) return;
        (_pending, _firing) = (_firing, _pending);
        Dispatch(target, owner, detail);
    }

    /// <summary>Sends the start events of a clip that this step began.</summary>
    public void FireStart(GameObject target, string owner, string? detail)
    {
        if (_start.Count == 0) return;
        (_start, _firing) = (_firing, _start);
        Dispatch(target, owner, detail);
    }

    private void Dispatch(GameObject target, string owner, string? detail)
    {
        try
        {
            foreach (var e in _firing)
            {
                if (!target.Exists() || !target.ActiveInHierarchy) break;
                if (e.FunctionName.Length == 0) continue;
                if (!Messages.Send(target, e.FunctionName, e.Argument))
                    Log.Warning($"{owner} \"{detail}\" on \"{target.Name}\": event {e.FunctionName} has no [Message] receiver");
            }
        }
        finally { _firing.Clear(); }
    }
}

/// <summary>What the animation system steps: clip players and animators.</summary>
internal interface IAnimationStep
{
    void AnimationStep(float delta, float unscaledDelta);
}

/// <summary>Steps every enabled clip player and animator in the frame's animation phase, in the order they were enabled.</summary>
public sealed class AnimationSystem : IFrameSystem
{
    private readonly List<IAnimationStep> _items = new(64);
    private IAnimationStep[] _snapshot = new IAnimationStep[64];
    private readonly HashSet<IAnimationStep> _live = new(ReferenceEqualityComparer.Instance);

    internal static AnimationSystem Current
    {
        get
        {
            var rt = Runtime.Current;
            var s = rt.GetSystem<AnimationSystem>();
            if (s == null)
            {
                s = new AnimationSystem();
                rt.AddSystem(s);
            }
            return s;
        }
    }

    public int Count => _items.Count;

    internal void Add(IAnimationStep item)
    {
        if (_live.Add(item)) _items.Add(item);
    }

    internal void Remove(IAnimationStep item)
    {
        if (_live.Remove(item)) _items.Remove(item);
    }

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.Animation) return;
        float dt = Time.Delta, udt = Time.UnscaledDelta;
        int n = _items.Count;
        if (_snapshot.Length < n) _snapshot = new IAnimationStep[Math.Max(n, _snapshot.Length * 2)];
        _items.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            var item = _snapshot[i];
            _snapshot[i] = null!;
            // Something stepped earlier may have disabled it.
            if (!_live.Contains(item)) continue;
            try { item.AnimationStep(dt, udt); }
            catch (Exception e) { Log.Exception($"{item.GetType().Name} failed to animate", e); }
        }
    }
}
