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

/// <summary>The ease functions of tweens: <see cref="EaseFunctions"/> by the tween's ease, and curve eases.</summary>
public static class EaseMath
{
    /// <summary>The overshoot of the back eases when none is given.</summary>
    public const float DefaultOvershoot = EaseFunctions.DefaultOvershoot;

    /// <summary>
    /// Eased progress at <paramref name="t"/> in 0..1. <paramref name="overshoot"/> is the back eases' overshoot
    /// and the elastic eases' amplitude (at least 1); <paramref name="period"/> the elastic period (0: 0.3).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = 0f)
    {
        // Unset and Curve reach here only without their context: out-quad
        if (ease is < Ease.Linear or > Ease.InOutBounce) return t * (2f - t);
        return EaseFunctions.Evaluate((EaseShape)(ease - Ease.Linear), t, overshoot, period);
    }

    /// <summary>Eased progress from a curve: the curve runs from its first key's time to its last key's time over 0..1.</summary>
    public static float Evaluate(AnimationCurve curve, float t)
    {
        int n = curve.length;
        if (n == 0) return t;
        float a = curve[0].time, b = curve[n - 1].time;
        return curve.Evaluate(a + (b - a) * t);
    }
}
