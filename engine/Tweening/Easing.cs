/*
 * Maps linear progress to eased progress with stateless closed-form curves. Tween.Write passes the
 * progress of the current pass through Evaluate and hands the result to Apply, so a yoyo's
 * backward pass retraces the same curve in reverse. A new curve needs both an Ease member and a
 * case in Evaluate.
 */
namespace Orrinet.Engine.Tweening;

/// <summary>Easing curves. <see cref="Default"/> is the library default, an ease-out quad.</summary>
public enum Ease
{
    Default,
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InCirc, OutCirc, InOutCirc,
    InExpo, OutExpo, InOutExpo,
}

public static class Easing
{
    /// <summary>What <see cref="Ease.Default"/> stands for.</summary>
    public const Ease LibraryDefault = Ease.OutQuad;

    /// <summary>Maps linear progress 0..1 to eased progress; every curve gives exactly 0 at 0 and 1 at 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The negated test also sends NaN to 0.
        if (!(t > 0f)) return 0f;
        // Exact ends come from these guards, not from the formulas: InExpo at 0 would give 2^-10,
        // about 0.001.
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            // LibraryDefault is not read here, so the constant and this shared case must change
            // together.
            case Ease.Default:
            case Ease.OutQuad: return t * (2f - t);
            // At t = 0.75 the second half gives 1 - 0.5² / 2 = 0.875; both halves meet at 0.5 in
            // the middle.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Sq(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: { if (t < 0.5f) return 4f * t * t * t; float u = -2f * t + 2f; return 1f - u * u * u / 2f; }
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - Sq(t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - Sq(2f * t))) / 2f
                    : (MathF.Sqrt(1f - Sq(-2f * t + 2f)) + 1f) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f
                    ? MathF.Pow(2f, 20f * t - 10f) / 2f
                    : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // An undefined Ease value runs linear.
            default: return t;
        }
    }

    private static float Sq(float x) => x * x;
}
