/*
 * Implements the tweens for transforms, colours and plain numbers on top of Tween's timing. Once
 * the delay is over the base calls Capture once, reads Distance if the tween is speed-based, then
 * calls Apply with eased progress, so start values must be stored before either is used. An
 * exception from a getter, setter or step callback is caught by the base, which logs it and kills
 * the tween.
 */
using System.Numerics;
using Orrinet.Engine.Rendering;

namespace Orrinet.Engine.Tweening;

/// <summary>Something with a colour that tweens can fade: sprite renderers, images, materials.</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

internal enum Space { World, Local }

internal sealed class MoveTween(Transform transform, Vector3 value, bool relative, Space space, float duration)
    : Tween(duration, transform.GameObject)
{
    private Vector3 _from, _to;

    protected override void Capture()
    {
        _from = space == Space.World ? transform.Position : transform.LocalPosition;
        // The end is fixed here, so restarted passes replay the same stretch instead of adding the
        // offset again.
        _to = relative ? _from + value : value;
    }

    protected override float Distance => Vector3.Distance(_from, _to);

    protected override void Apply(float k)
    {
        var p = new Vector3(Lerp(_from.X, _to.X, k), Lerp(_from.Y, _to.Y, k), Lerp(_from.Z, _to.Z, k));
        if (space == Space.World) transform.Position = p;
        else transform.LocalPosition = p;
    }
}

internal sealed class ScaleTween(Transform transform, Vector3 to, bool xyOnly, float duration)
    : Tween(duration, transform.GameObject)
{
    private Vector3 _from;

    protected override void Capture() => _from = transform.LocalScale;

    /// <summary>
    /// With xyOnly, z is left out because to.Z is then only filler and would distort the length of
    /// a speed-based tween.
    /// </summary>
    protected override float Distance => xyOnly
        ? Vector2.Distance(new(_from.X, _from.Y), new(to.X, to.Y))
        : Vector3.Distance(_from, to);

    protected override void Apply(float k)
    {
        // Read afresh on each step so that, with xyOnly, changes others make to z survive.
        var now = transform.LocalScale;
        transform.LocalScale = new Vector3(Lerp(_from.X, to.X, k), Lerp(_from.Y, to.Y, k), xyOnly ? now.Z : Lerp(_from.Z, to.Z, k));
    }
}

/// <summary>Turns about z through the literal angle difference (no shortest-way wrapping).</summary>
internal sealed class RotateZTween(Transform transform, float degrees, bool relative, float duration)
    : Tween(duration, transform.GameObject)
{
    private float _from, _to;

    protected override void Capture()
    {
        _from = transform.LocalEulerAngles.Z;
        _to = relative ? _from + degrees : degrees;
    }

    /// <summary>
    /// From 350 to 10 this is 340, so at 170 degrees per second the turn lasts 2 seconds.
    /// </summary>
    protected override float Distance => MathF.Abs(_to - _from);

    protected override void Apply(float k)
    {
        var e = transform.LocalEulerAngles;
        transform.LocalEulerAngles = new Vector3(e.X, e.Y, Lerp(_from, _to, k));
    }
}

internal sealed class ColorTween(Func<Color> get, Action<Color> set, Color to, bool alphaOnly, float duration, GameObject? target)
    : Tween(duration, target)
{
    private Color _from;

    protected override void Capture() => _from = get();

    /// <summary>
    /// The channel that changes most sets the time: red by 0.2 and alpha by 0.5 at speed 0.5 last 1
    /// second.
    /// </summary>
    protected override float Distance => alphaOnly
        ? MathF.Abs(to.A - _from.A)
        : MathF.Max(MathF.Max(MathF.Abs(to.R - _from.R), MathF.Abs(to.G - _from.G)), MathF.Max(MathF.Abs(to.B - _from.B), MathF.Abs(to.A - _from.A)));

    protected override void Apply(float k)
    {
        if (alphaOnly)
        {
            // Only alpha moves; the colour is read afresh so others may change it meanwhile.
            set(get() with { A = Lerp(_from.A, to.A, k) });
            return;
        }
        set(new Color(Lerp(_from.R, to.R, k), Lerp(_from.G, to.G, k), Lerp(_from.B, to.B, k), Lerp(_from.A, to.A, k)));
    }
}

internal sealed class FloatTween(float from, float to, Action<float> step, float duration, GameObject? target)
    : Tween(duration, target)
{
    /// <summary>
    /// The start value is given at construction, so there is nothing to read.
    /// </summary>
    protected override void Capture() { }
    protected override float Distance => MathF.Abs(to - from);
    protected override void Apply(float k) => step(Lerp(from, to, k));
}
