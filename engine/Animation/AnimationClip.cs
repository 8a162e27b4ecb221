using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.Animation;

public enum WrapMode
{
    /// <summary>Plays to the end, holds the last pose and stops.</summary>
    Once,
    Loop,
}

/// <summary>A component whose sprite a flip-book track can swap (sprite renderers, images).</summary>
public interface ISpriteTarget
{
    Sprite? Sprite { get; set; }
}

/// <summary>
/// A curve bound to a number on an object below the animated one. <see cref="Path"/> is a slash path of
/// child names ("" for the animated object itself). <see cref="Property"/> is "localPosition.x/y/z",
/// "localScale.x/y/z", "localEulerAngles.x/y/z", or "Component.member" for an animatable member.
/// </summary>
public sealed class ClipCurve
{
    internal ClipCurve(string path, string property, Type? componentType, AnimationCurve curve)
    {
        Path = path;
        Property = property;
        ComponentType = componentType;
        Curve = curve;
    }

    public string Path { get; }
    public string Property { get; }
    /// <summary>Set when the curve was bound to a component type in code; then <see cref="Property"/> is the member name.</summary>
    public Type? ComponentType { get; }
    public AnimationCurve Curve { get; internal set; }
}

public readonly record struct SpriteKeyframe(float Time, Sprite? Sprite);

/// <summary>A flip-book: the sprite of the <see cref="ISpriteTarget"/> at <see cref="Path"/> over time.</summary>
public sealed class SpriteTrack
{
    private readonly List<SpriteKeyframe> _keys = new();

    internal SpriteTrack(string path) => Path = path;

    public string Path { get; }
    public IReadOnlyList<SpriteKeyframe> Keys => _keys;
    public float EndTime => _keys.Count > 0 ? _keys[^1].Time : 0f;

    public void Add(float time, Sprite? sprite)
    {
        if (!float.IsFinite(time)) return;
        int i = _keys.Count;
        while (i > 0 && _keys[i - 1].Time > time) i--;
        _keys.Insert(i, new SpriteKeyframe(time, sprite));
    }

    /// <summary>Index of the key in force at <paramref name="time"/> (the first key before it starts).</summary>
    internal int IndexAt(float time)
    {
        int found = 0;
        for (int i = 0; i < _keys.Count; i++)
        {
            if (_keys[i].Time <= time) found = i;
            else break;
        }
        return found;
    }
}

/// <summary>
/// A call at a time of a clip: the method marked [Message] with this name on the animated object's
/// components, with an optional argument.
/// </summary>
public sealed class AnimationEvent(float time, string functionName, object? argument = null)
{
    public float Time { get; } = float.IsFinite(time) ? time : 0f;
    public string FunctionName { get; } = functionName ?? "";
    public object? Argument { get; } = argument;
    public override string ToString() => $"{FunctionName}@{Time}";
}

/// <summary>
/// Curves, flip-book tracks and events over time. The length is the latest key or event unless set.
/// Clips are shared data: players keep their own playing state.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<ClipCurve> _curves = new();
    private readonly List<SpriteTrack> _sprites = new();
    private readonly List<AnimationEvent> _events = new();
    private float? _length;

    public AnimationClip(string name = "", WrapMode wrapMode = WrapMode.Once)
    {
        Name = name;
        WrapMode = wrapMode;
    }

    public string Name { get; set; }
    public WrapMode WrapMode { get; set; }
    public bool IsLooping => WrapMode == WrapMode.Loop;

    public IReadOnlyList<ClipCurve> Curves => _curves;
    public IReadOnlyList<SpriteTrack> SpriteTracks => _sprites;
    /// <summary>Events by time; events of one time keep the order they were added in.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            float end = 0f;
            foreach (var c in _curves) end = MathF.Max(end, c.Curve.EndTime);
            foreach (var s in _sprites) end = MathF.Max(end, s.EndTime);
            foreach (var e in _events) end = MathF.Max(end, e.Time);
            return end;
        }
        set => _length = float.IsFinite(value) && value >= 0 ? value : null;
    }

    /// <summary>Binds a curve by path and property name; a curve already bound there is replaced, null removes it.</summary>
    public void SetCurve(string path, string property, AnimationCurve? curve) =>
        Set(path ?? "", property ?? "", null, curve);

    /// <summary>Binds a curve to an animatable member of a component type.</summary>
    public void SetCurve(string path, Type componentType, string member, AnimationCurve? curve)
    {
        if (componentType == typeof(Transform)) Set(path ?? "", member ?? "", null, curve);
        else Set(path ?? "", member ?? "", componentType, curve);
    }

    private void Set(string path, string property, Type? type, AnimationCurve? curve)
    {
        int i = _curves.FindIndex(c => c.Path == path && c.Property == property && c.ComponentType == type);
        if (curve == null)
        {
            if (i >= 0) _curves.RemoveAt(i);
            return;
        }
        if (i >= 0) _curves[i].Curve = curve;
        else _curves.Add(new ClipCurve(path, property, type, curve));
    }

    public AnimationCurve? GetCurve(string path, string property) =>
        _curves.Find(c => c.Path == (path ?? "") && c.Property == property && c.ComponentType == null)?.Curve;

    /// <summary>The flip-book track for the object at <paramref name="path"/>, made on first use.</summary>
    public SpriteTrack Sprites(string path = "")
    {
        path ??= "";
        var t = _sprites.Find(s => s.Path == path);
        if (t == null) _sprites.Add(t = new SpriteTrack(path));
        return t;
    }

    public AnimationEvent AddEvent(float time, string functionName, object? argument = null) =>
        AddEvent(new AnimationEvent(time, functionName, argument));

    public AnimationEvent AddEvent(AnimationEvent e)
    {
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
        return e;
    }

    public void ClearCurves()
    {
        _curves.Clear();
        _sprites.Clear();
    }

    public void ClearEvents() => _events.Clear();

    public override string ToString() => $"clip \"{Name}\" ({Length}s, {WrapMode})";
}
