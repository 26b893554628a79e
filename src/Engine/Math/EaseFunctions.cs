/*
 * Maps linear progress to eased progress through one switch over the shape. Polynomial, sine,
 * exponential, circular and back shapes are computed in place, while the elastic ones share Wave
 * and the bounce ones share OutBounce. An out form is its in form turned around, 1 - in(1 - t),
 * and an in-out form squeezes the two into half the time and height each, meeting at 0.5. Nothing
 * clamps t on entry, so callers supply 0..1. No state is kept between calls.
 */
namespace Engine;

/// <summary>The shapes of eased progress: every family has an in (slow start), out (slow end) and in-out form.</summary>
public enum EaseShape
{
    Linear,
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
}

/// <summary>
/// The ease functions, shared by the tweening and UI packages: progress 0..1 in, eased progress out (back and
/// elastic leave 0..1 on the way).
/// </summary>
public static class EaseFunctions
{
    /// <summary>The overshoot of the back eases when none is given.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>
    /// Eased progress at <paramref name="t"/> in 0..1. <paramref name="overshoot"/> is the back eases' overshoot
    /// and the elastic eases' amplitude (at least 1); <paramref name="period"/> the elastic period (0: 0.3).
    /// </summary>
    public static float Evaluate(EaseShape shape, float t, float overshoot = DefaultOvershoot, float period = 0f)
    {
        const float HalfPi = MathF.PI / 2f;
        switch (shape)
        {
            case EaseShape.Linear: return t;
            case EaseShape.InSine: return 1f - MathF.Cos(t * HalfPi);
            case EaseShape.OutSine: return MathF.Sin(t * HalfPi);
            case EaseShape.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case EaseShape.InQuad: return t * t;
            case EaseShape.OutQuad: return t * (2f - t);
            // The factor 2 makes both halves reach 0.5 at t = 0.5 (2 * 0.25 and 1 - 2 * 0.25). The
            // cubic, quartic and quintic forms use 4, 8 and 16 for the same reason.
            case EaseShape.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case EaseShape.InCubic: return t * t * t;
            case EaseShape.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case EaseShape.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case EaseShape.InQuart: return t * t * t * t;
            case EaseShape.OutQuart: { float u = 1f - t; return 1f - u * u * u * u; }
            case EaseShape.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = 1f - t; return 1f - 8f * u * u * u * u; }
            case EaseShape.InQuint: return t * t * t * t * t;
            case EaseShape.OutQuint: { float u = 1f - t; return 1f - u * u * u * u * u; }
            case EaseShape.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; float u = 1f - t; return 1f - 16f * u * u * u * u * u; }
            // The power never reaches 0: at t = 0 it would give 2^-10, about 0.001, so the start
            // is returned explicitly. The end needs no such case, as 2^0 is 1.
            case EaseShape.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case EaseShape.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case EaseShape.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            // The Max keeps the root's argument from going below zero, which would yield NaN, when
            // t lies slightly outside 0..1.
            case EaseShape.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case EaseShape.OutCirc: { float u = t - 1f; return MathF.Sqrt(MathF.Max(0f, 1f - u * u)); }
            case EaseShape.InOutCirc:
                return t < 0.5f ? 0.5f * (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t)))
                    : 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - (2f * t - 2f) * (2f * t - 2f))) + 1f);
            // Negative until t passes overshoot / (overshoot + 1), about 0.63 by default; at t =
            // 0.5 it is about -0.088. OutBack mirrors this and goes above 1.
            case EaseShape.InBack: return t * t * ((overshoot + 1f) * t - overshoot);
            case EaseShape.OutBack: { float u = t - 1f; return u * u * ((overshoot + 1f) * u + overshoot) + 1f; }
            case EaseShape.InOutBack:
            {
                // The scaled overshoot applies to a caller's own value as well as to the default.
                float s = overshoot * 1.525f;
                if (t < 0.5f) { float u = 2f * t; return 0.5f * (u * u * ((s + 1f) * u - s)); }
                // Runs from -1 to 0 over the second half. At -1 the bracket is -(s + 1) + s = -1,
                // so the result is 0.5 * (-1 + 2) = 0.5, where the first half ended.
                float v = 2f * t - 2f;
                return 0.5f * (v * v * ((s + 1f) * v + s) + 2f);
            }
            case EaseShape.InElastic:
                // The exponential only approaches its limit, so exact 0 and 1 are returned at the
                // ends.
                if (t <= 0f || t >= 1f) return Clamp01End(t);
                return -Wave(t - 1f, overshoot, period, 0.3f) * MathF.Pow(2f, 10f * (t - 1f));
            case EaseShape.OutElastic:
                if (t <= 0f || t >= 1f) return Clamp01End(t);
                return Wave(t, overshoot, period, 0.3f) * MathF.Pow(2f, -10f * t) + 1f;
            case EaseShape.InOutElastic:
            {
                if (t <= 0f || t >= 1f) return Clamp01End(t);
                // Runs from -1 to 1, with the wave growing up to 0 and decaying after it. Wave is
                // -1 at 0, so both branches give 0.5 there.
                float u = 2f * t - 1f;
                return u < 0f ? -0.5f * Wave(u, overshoot, period, 0.45f) * MathF.Pow(2f, 10f * u)
                    : 0.5f * Wave(u, overshoot, period, 0.45f) * MathF.Pow(2f, -10f * u) + 1f;
            }
            // Bounce played backwards and upside down, so the small bounces come first.
            case EaseShape.InBounce: return 1f - OutBounce(1f - t);
            case EaseShape.OutBounce: return OutBounce(t);
            case EaseShape.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            default: return t;
        }
    }

    /// <summary>
    /// Called only when t is at or beyond an end, so anything not at the start is the finish.
    /// </summary>
    static float Clamp01End(float t) => t <= 0f ? 0f : 1f;

    // the elastic eases' sine of amplitude a (at least 1) and period p, phased so the decayed wave meets the ends
    static float Wave(float x, float amplitude, float period, float defaultPeriod)
    {
        float p = period == 0f ? defaultPeriod : period;
        // Evaluate shares one parameter between back overshoot and elastic amplitude, so the
        // default overshoot is read as "no amplitude given" and becomes 1. The lower limit of 1
        // also keeps 1 / a within Asin's domain.
        float a = amplitude == DefaultOvershoot ? 1f : MathF.Max(1f, amplitude);
        // This shift makes the wave exactly -1 at x = 0, whatever the amplitude, which is what
        // lets the elastic eases meet their ends. With a = 1 it is a quarter period: 0.075 for p =
        // 0.3.
        float s = p / (2f * MathF.PI) * MathF.Asin(1f / a);
        return a * MathF.Sin((x - s) * (2f * MathF.PI) / p);
    }

    static float OutBounce(float t)
    {
        // Four parabolas of equal steepness, each shifted so that neighbours meet at 1. At t = 1 /
        // d the first gives 1, and the second gives 0.25 + 0.75 = 1. Changing one constant alone
        // would open a jump between the arcs.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
