using System.Numerics;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.Tweening;

/// <summary>
/// Starting and stopping tweens. Every tween runs in the frame's animation step on game time
/// (<see cref="Tween.SetUnscaled"/> for real time). All tweens end when a scene loads.
/// </summary>
public static class Tweens
{
    // ---- transforms ----

    /// <summary>Moves to a world position.</summary>
    public static Tween MoveTo(Transform transform, Vector3 position, float duration) =>
        Add(new MoveTween(transform, position, relative: false, Space.World, duration));

    /// <summary>Moves by a world offset from where the object is when the tween starts.</summary>
    public static Tween MoveBy(Transform transform, Vector3 offset, float duration) =>
        Add(new MoveTween(transform, offset, relative: true, Space.World, duration));

    public static Tween MoveLocalTo(Transform transform, Vector3 localPosition, float duration) =>
        Add(new MoveTween(transform, localPosition, relative: false, Space.Local, duration));

    public static Tween MoveLocalBy(Transform transform, Vector3 offset, float duration) =>
        Add(new MoveTween(transform, offset, relative: true, Space.Local, duration));

    /// <summary>Scales every axis to the local scale given.</summary>
    public static Tween ScaleTo(Transform transform, Vector3 scale, float duration) =>
        Add(new ScaleTween(transform, scale, xyOnly: false, duration));

    public static Tween ScaleTo(Transform transform, float scale, float duration) =>
        ScaleTo(transform, new Vector3(scale), duration);

    /// <summary>Scales x and y only; z keeps whatever it is.</summary>
    public static Tween ScaleXYTo(Transform transform, Vector2 scale, float duration) =>
        Add(new ScaleTween(transform, new Vector3(scale, 0f), xyOnly: true, duration));

    /// <summary>Turns the local z angle to <paramref name="degrees"/> through the plain difference (350 to 10 turns back 340°).</summary>
    public static Tween RotateZTo(Transform transform, float degrees, float duration) =>
        Add(new RotateZTween(transform, degrees, relative: false, duration));

    public static Tween RotateZBy(Transform transform, float degrees, float duration) =>
        Add(new RotateZTween(transform, degrees, relative: true, duration));

    // ---- colour ----

    /// <summary>Fades a colour read and written through a getter and a setter. <paramref name="owner"/> ties the tween to an object.</summary>
    public static Tween ColorTo(Func<Color> get, Action<Color> set, Color to, float duration, GameObject? owner = null) =>
        Add(new ColorTween(get, set, to, alphaOnly: false, duration, owner));

    /// <summary>Fades only the alpha; the colour's other channels stay as they are.</summary>
    public static Tween AlphaTo(Func<Color> get, Action<Color> set, float alpha, float duration, GameObject? owner = null) =>
        Add(new ColorTween(get, set, new Color(0, 0, 0, alpha), alphaOnly: true, duration, owner));

    public static Tween ColorTo(IColorTarget target, Color to, float duration) =>
        ColorTo(() => target.Color, c => target.Color = c, to, duration, (target as Component)?.GameObject);

    public static Tween AlphaTo(IColorTarget target, float alpha, float duration) =>
        AlphaTo(() => target.Color, c => target.Color = c, alpha, duration, (target as Component)?.GameObject);

    // ---- plain values ----

    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/>, handing each step's value to <paramref name="onStep"/>.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onStep, GameObject? owner = null) =>
        Add(new FloatTween(from, to, onStep, duration, owner));

    /// <summary>A value tween that lasts |to − from| / <paramref name="unitsPerSecond"/> seconds.</summary>
    public static Tween ValueBySpeed(float from, float to, float unitsPerSecond, Action<float> onStep, GameObject? owner = null) =>
        Value(from, to, unitsPerSecond, onStep, owner).SetSpeedBased();

    // ---- stopping and finding ----

    /// <summary>Kills every tween of the object and, unless told otherwise, of its children. Returns how many.</summary>
    public static int Kill(GameObject? target, bool includeChildren = true, bool complete = false)
    {
        if (target is null) return 0;
        return Sys.KillWhere(t => t.BelongsTo(target, includeChildren), complete);
    }

    public static int Kill(Component? target, bool includeChildren = true, bool complete = false) =>
        target is null ? 0 : Kill(target.GameObject, includeChildren, complete);

    /// <summary>Kills every tween of that name.</summary>
    public static int Kill(string name, bool complete = false) =>
        Sys.KillWhere(t => t.Name == name, complete);

    public static int KillAll(bool complete = false) => Sys.KillWhere(static _ => true, complete);

    public static bool IsTweening(GameObject? target, bool includeChildren = false) =>
        target is not null && Sys.Any(t => t.BelongsTo(target, includeChildren));

    /// <summary>The first running tween of that name, or null.</summary>
    public static Tween? Find(string name) => Sys.First(t => t.Name == name);

    /// <summary>Number of running tweens.</summary>
    public static int Count => Runtime.Current.GetSystem<TweenSystem>()?.Count ?? 0;

    private static TweenSystem Sys => TweenSystem.Current;

    private static Tween Add(Tween t) => Sys.Add(t);
}
