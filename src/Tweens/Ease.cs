using Engine;

namespace Tweens;

/// <summary>
/// The shape of a tween's progress. Every family has an in (slow start), out (slow end) and in-out form.
/// A tween may instead follow an <see cref="AnimationCurve"/> (<c>SetEase(curve)</c>).
/// </summary>
public enum Ease
{
    /// <summary>Use <see cref="Tweening.defaultEaseType"/>.</summary>
    Unset = 0,
    Linear = 1,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Set by <c>SetEase(AnimationCurve)</c>: the tween follows its curve.</summary>
    Curve,
}

/// <summary>The ease functions: progress 0..1 in, eased progress out (back and elastic leave 0..1 on the way).</summary>
public static class EaseMath
{
    /// <summary>The overshoot of the back eases when none is given.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>
    /// Eased progress at <paramref name="t"/> in 0..1. <paramref name="overshoot"/> is the back eases' overshoot
    /// and the elastic eases' amplitude (at least 1); <paramref name="period"/> the elastic period (0: 0.3).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = 0f)
    {
        const float HalfPi = MathF.PI / 2f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = 1f - t; return 1f - 8f * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = 1f - t; return 1f - u * u * u * u * u; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; float u = 1f - t; return 1f - 16f * u * u * u * u * u; }
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(MathF.Max(0f, 1f - u * u)); }
            case Ease.InOutCirc:
                return t < 0.5f ? 0.5f * (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t)))
                    : 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - (2f * t - 2f) * (2f * t - 2f))) + 1f);
            case Ease.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((overshoot + 1f) * u + overshoot) + 1f; }
            case Ease.InOutBack:
            {
                float s = overshoot * 1.525f;
                if (t < 0.5f) { float u = 2f * t; return 0.5f * (u * u * ((s + 1f) * u - s)); }
                float v = 2f * t - 2f;
                return 0.5f * (v * v * ((s + 1f) * v + s) + 2f);
            }
            case Ease.InElastic:
                if (t <= 0f || t >= 1f) return Clamp01End(t);
                return -Wave(t - 1f, overshoot, period, 0.3f) * MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutElastic:
                if (t <= 0f || t >= 1f) return Clamp01End(t);
                return Wave(t, overshoot, period, 0.3f) * MathF.Pow(2f, -10f * t) + 1f;
            case Ease.InOutElastic:
            {
                if (t <= 0f || t >= 1f) return Clamp01End(t);
                float u = 2f * t - 1f;
                return u < 0f ? -0.5f * Wave(u, overshoot, period, 0.45f) * MathF.Pow(2f, 10f * u)
                    : 0.5f * Wave(u, overshoot, period, 0.45f) * MathF.Pow(2f, -10f * u) + 1f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            default: return t * (2f - t); // Unset and Curve reach here only without their context: out-quad
        }
    }

    /// <summary>Eased progress from a curve: the curve runs from its first key's time to its last key's time over 0..1.</summary>
    public static float Evaluate(AnimationCurve curve, float t)
    {
        int n = curve.length;
        if (n == 0) return t;
        float a = curve[0].time, b = curve[n - 1].time;
        return curve.Evaluate(a + (b - a) * t);
    }

    static float Clamp01End(float t) => t <= 0f ? 0f : 1f;

    // the elastic eases' sine of amplitude a (at least 1) and period p, phased so the decayed wave meets the ends
    static float Wave(float x, float amplitude, float period, float defaultPeriod)
    {
        float p = period == 0f ? defaultPeriod : period;
        float a = amplitude == DefaultOvershoot ? 1f : MathF.Max(1f, amplitude);
        float s = p / (2f * MathF.PI) * MathF.Asin(1f / a);
        return a * MathF.Sin((x - s) * (2f * MathF.PI) / p);
    }

    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
