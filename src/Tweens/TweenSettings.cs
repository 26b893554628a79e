using Engine;

namespace Tweens;

/// <summary>
/// The chainable settings of tweens and sequences: each returns the tween it was called on, so settings read
/// as one expression. Timing settings (delay, loops, speed, ease) take effect when set before the tween starts;
/// callbacks may be set at any time.
/// </summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease == Ease.Curve && t.easeCurve is null ? Ease.Unset : ease;
        if (ease != Ease.Curve) t.easeCurve = null;
        t.easeOvershoot = EaseMath.DefaultOvershoot;
        t.easePeriod = 0f;
        return t;
    }

    /// <summary>An ease with its back overshoot or elastic amplitude.</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot) where T : Tween
    {
        t.SetEase(ease);
        t.easeOvershoot = overshoot;
        return t;
    }

    /// <summary>An elastic ease with its amplitude and period.</summary>
    public static T SetEase<T>(this T t, Ease ease, float amplitude, float period) where T : Tween
    {
        t.SetEase(ease);
        t.easeOvershoot = amplitude;
        t.easePeriod = period;
        return t;
    }

    /// <summary>Follows <paramref name="curve"/> from its first to its last key over each loop.</summary>
    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(curve);
        t.ease = Ease.Curve;
        t.easeCurve = curve;
        return t;
    }

    /// <summary><paramref name="loops"/> runs in all (-1: for ever; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType) where T : Tween
    {
        t.loopType = loopType;
        return t.SetLoops(loops);
    }

    public static T SetLoops<T>(this T t, int loops) where T : Tween
    {
        if (t.started) { Tweening.Warn("SetLoops after the tween started is ignored"); return t; }
        if (t.sequenceParent is not null) { Tweening.Warn("SetLoops on a tween inside a sequence is ignored"); return t; }
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        return t;
    }

    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (t.started || t.sequenceParent is not null) { Tweening.Warn("SetDelay after the tween started or joined a sequence is ignored"); return t; }
        t.delay = float.IsNaN(delay) || delay < 0f ? 0f : delay;
        t.delayDone = t.delay <= 0f;
        t.delayElapsed = 0f;
        return t;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tween
    {
        if (t.started) { Tweening.Warn("SetRelative after the tween started is ignored"); return t; }
        t.isRelative = isRelative;
        return t;
    }

    /// <summary>The duration given was a speed: units (or degrees) per second.</summary>
    public static T SetSpeedBased<T>(this T t, bool isSpeedBased = true) where T : Tween
    {
        if (t.started) { Tweening.Warn("SetSpeedBased after the tween started is ignored"); return t; }
        if (t.isSequence) { Tweening.Warn("a sequence cannot be speed based"); return t; }
        t.isSpeedBased = isSpeedBased;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.id = id;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.target = target;
        return t;
    }

    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        t.autoKill = autoKill;
        return t;
    }

    /// <summary>Runs on unscaled time (menus while the game is paused) or on scaled time.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween
    {
        t.isIndependentUpdate = isIndependentUpdate;
        return t;
    }

    public static T SetUpdate<T>(this T t, UpdateType updateType, bool isIndependentUpdate = false) where T : Tween
    {
        t.updateType = updateType;
        t.isIndependentUpdate = isIndependentUpdate;
        return t;
    }

    /// <summary>Whether the object goes back to a pool when killed (see <see cref="Tween"/>).</summary>
    public static T SetRecyclable<T>(this T t, bool recyclable = true) where T : Tween
    {
        t.recyclable = recyclable;
        return t;
    }

    public static T OnPlay<T>(this T t, TweenCallback? action) where T : Tween { t.onPlay = action; return t; }
    public static T OnPause<T>(this T t, TweenCallback? action) where T : Tween { t.onPause = action; return t; }
    public static T OnRewind<T>(this T t, TweenCallback? action) where T : Tween { t.onRewind = action; return t; }
    public static T OnStart<T>(this T t, TweenCallback? action) where T : Tween { t.onStart = action; return t; }
    public static T OnUpdate<T>(this T t, TweenCallback? action) where T : Tween { t.onUpdate = action; return t; }
    public static T OnStepComplete<T>(this T t, TweenCallback? action) where T : Tween { t.onStepComplete = action; return t; }
    public static T OnComplete<T>(this T t, TweenCallback? action) where T : Tween { t.onComplete = action; return t; }
    public static T OnKill<T>(this T t, TweenCallback? action) where T : Tween { t.onKill = action; return t; }

    /// <summary>Swaps the ends (see <see cref="Tweener.From"/>).</summary>
    public static T From<T>(this T t, bool isRelative = false) where T : Tweener
    {
        t.From(isRelative);
        return t;
    }
}
