using Engine;

namespace Tweens;

/// <summary>
/// The tweening library's front: creating value tweens and sequences, the defaults new tweens take, and the
/// calls that control tweens in groups by id or target. Main thread only. A tween is made playing and first
/// steps in the next run of its update phase (<see cref="TweenRunner"/>).
/// <code>
/// Tweening.To(() => light.intensity, v => light.intensity = v, 0f, 6f).SetEase(Ease.InOutSine).OnComplete(Done);
/// </code>
/// </summary>
public static class Tweening
{
    /// <summary>Puts the tween steps into the frame (the boot does it; the first tween does it too).</summary>
    public static void InstallFrameSteps() => TweenRunner.EnsureHooked();

    /// <summary>The ease of new tweens (sequences are linear unless set).</summary>
    public static Ease defaultEaseType = Ease.OutQuad;
    public static LoopType defaultLoopType = LoopType.Restart;
    /// <summary>Whether new tweens are killed when they complete.</summary>
    public static bool defaultAutoKill = true;
    public static UpdateType defaultUpdateType = UpdateType.Normal;
    /// <summary>Whether new tweens run on unscaled time.</summary>
    public static bool defaultTimeScaleIndependent;
    /// <summary>
    /// Whether new tweens go back to a pool when killed (see <see cref="Tween"/>): off by default, so a kept
    /// reference can never reach another tween; turn it on where many short tweens are made and nobody keeps them.
    /// </summary>
    public static bool defaultRecyclable;
    /// <summary>A factor on every tween's time.</summary>
    public static float timeScale = 1f;
    /// <summary>Whether warnings about misuse (a call on a child of a sequence, a late From, ...) are logged.</summary>
    public static bool logWarnings = true;

    // ---- creation

    public static Tweener<float> To(TweenGetter<float> getter, TweenSetter<float> setter, float endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<double> To(TweenGetter<double> getter, TweenSetter<double> setter, double endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<int> To(TweenGetter<int> getter, TweenSetter<int> setter, int endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<uint> To(TweenGetter<uint> getter, TweenSetter<uint> setter, uint endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<long> To(TweenGetter<long> getter, TweenSetter<long> setter, long endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<ulong> To(TweenGetter<ulong> getter, TweenSetter<ulong> setter, ulong endValue, float duration) => Make(getter, setter, endValue, duration);
    /// <summary>Typing: the end text replaces the start text character by character.</summary>
    public static Tweener<string> To(TweenGetter<string> getter, TweenSetter<string> setter, string endValue, float duration) => Make(getter, setter, endValue ?? "", duration);
    public static Tweener<Vector2> To(TweenGetter<Vector2> getter, TweenSetter<Vector2> setter, Vector2 endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<Vector3> To(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<Vector4> To(TweenGetter<Vector4> getter, TweenSetter<Vector4> setter, Vector4 endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<Quaternion> To(TweenGetter<Quaternion> getter, TweenSetter<Quaternion> setter, Quaternion endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<Color> To(TweenGetter<Color> getter, TweenSetter<Color> setter, Color endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<Rect> To(TweenGetter<Rect> getter, TweenSetter<Rect> setter, Rect endValue, float duration) => Make(getter, setter, endValue, duration);
    public static Tweener<RectOffset> To(TweenGetter<RectOffset> getter, TweenSetter<RectOffset> setter, RectOffset endValue, float duration) =>
        Make(getter, setter, endValue ?? throw new ArgumentNullException(nameof(endValue)), duration);

    /// <summary>A tween of any type that has <see cref="TweenMath{T}.Ops"/>.</summary>
    public static Tweener<T> Make<T>(TweenGetter<T> getter, TweenSetter<T> setter, T endValue, float duration)
    {
        Tweener<T> t = Tweener<T>.Get(getter, setter, endValue, duration);
        TweenRunner.Add(t);
        return t;
    }

    /// <summary>A tween of a colour's alpha only.</summary>
    public static Tweener<float> ToAlpha(TweenGetter<Color> getter, TweenSetter<Color> setter, float endAlpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return To(() => getter().a, a => { Color c = getter(); c.a = a; setter(c); }, endAlpha, duration);
    }

    /// <summary>A tween that drives nothing but its callbacks (a timer): <paramref name="duration"/> seconds of 0 to 1.</summary>
    public static Tweener<float> Timer(float duration)
    {
        var box = new float[1];
        return To(() => box[0], v => box[0] = v, 1f, duration).SetEase(Ease.Linear);
    }

    /// <summary>An empty sequence, playing (add children before its first step).</summary>
    public static Sequence Sequence()
    {
        Sequence s = Tweens.Sequence.Get();
        TweenRunner.Add(s);
        return s;
    }

    /// <summary>
    /// A punch: the value springs away by <paramref name="punch"/> and swings back to where it was,
    /// <paramref name="vibrato"/> swings per second, each <paramref name="elasticity"/> (0..1) as far as the last.
    /// </summary>
    public static Tweener Punch(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var t = VibrateTweener.Punch(getter, setter, punch, duration, vibrato, elasticity);
        TweenRunner.Add(t);
        return t;
    }

    /// <summary>
    /// A shake: the value jumps around where it was, up to <paramref name="strength"/> per axis, fading out;
    /// <paramref name="vibrato"/> jumps per second, each turned by up to <paramref name="randomness"/> degrees.
    /// </summary>
    public static Tweener Shake(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var t = VibrateTweener.Shake(getter, setter, duration, strength, vibrato, randomness, fadeOut);
        TweenRunner.Add(t);
        return t;
    }

    /// <summary>A tween along waypoints (the first is where the value is when the tween starts).</summary>
    public static PathTweener Path(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3[] waypoints, float duration, PathType pathType = PathType.Linear)
    {
        var t = new PathTweener(getter, setter, waypoints, duration, pathType);
        TweenRunner.Add(t);
        return t;
    }

    // ---- groups

    static bool Matches(Tween t, object key) =>
        ReferenceEquals(t.target, key) || (t.id is not null && (ReferenceEquals(t.id, key) || t.id.Equals(key)));

    /// <summary>Kills the tweens whose id or target is <paramref name="idOrTarget"/>; returns how many.</summary>
    public static int Kill(object idOrTarget, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(idOrTarget);
        return TweenRunner.ForEach(t => Matches(t, idOrTarget), t => t.Kill(complete));
    }

    public static int Complete(object idOrTarget) => Group(idOrTarget, static t => t.Complete());
    public static int Play(object idOrTarget) => Group(idOrTarget, static t => t.Play());
    public static int Pause(object idOrTarget) => Group(idOrTarget, static t => t.Pause());
    public static int Restart(object idOrTarget) => Group(idOrTarget, static t => t.Restart());
    public static int Rewind(object idOrTarget) => Group(idOrTarget, static t => t.Rewind());
    public static int Goto(object idOrTarget, float to, bool andPlay = false) => Group(idOrTarget, t => t.Goto(to, andPlay));

    static int Group(object key, Action<Tween> f)
    {
        ArgumentNullException.ThrowIfNull(key);
        return TweenRunner.ForEach(t => Matches(t, key), f);
    }

    /// <summary>Whether a live tween has that id or target (<paramref name="alsoPaused"/>: paused ones count too).</summary>
    public static bool IsTweening(object idOrTarget, bool alsoPaused = false)
    {
        ArgumentNullException.ThrowIfNull(idOrTarget);
        bool found = false;
        TweenRunner.ForEach(t => !found && Matches(t, idOrTarget) && (alsoPaused || t.playing), _ => found = true);
        return found;
    }

    /// <summary>Kills every tween; returns how many.</summary>
    public static int KillAll(bool complete = false) => TweenRunner.ForEach(static _ => true, t => t.Kill(complete));
    public static int CompleteAll() => TweenRunner.ForEach(static _ => true, static t => t.Complete());
    public static int PauseAll() => TweenRunner.ForEach(static _ => true, static t => t.Pause());
    public static int PlayAll() => TweenRunner.ForEach(static _ => true, static t => t.Play());

    /// <summary>Live top-level tweens (sequences count once).</summary>
    public static int TotalActiveTweens() => TweenRunner.Count(false);
    public static int TotalPlayingTweens() => TweenRunner.Count(true);

    /// <summary>Steps the tweens of <see cref="UpdateType.Manual"/> by the given times.</summary>
    public static void ManualUpdate(float deltaTime, float unscaledDeltaTime) =>
        TweenRunner.Step(UpdateType.Manual, deltaTime, unscaledDeltaTime);

    /// <summary>Steps one update phase by hand (tests and tools; the engine's frame does it otherwise).</summary>
    internal static void StepPhase(UpdateType type, float deltaTime, float unscaledDeltaTime) =>
        TweenRunner.Step(type, deltaTime, unscaledDeltaTime);

    /// <summary>Kills every tween and forgets them and every default (back to the start state).</summary>
    public static void Clear()
    {
        KillAll();
        TweenRunner.Clear();
        defaultEaseType = Ease.OutQuad;
        defaultLoopType = LoopType.Restart;
        defaultAutoKill = true;
        defaultUpdateType = UpdateType.Normal;
        defaultTimeScaleIndependent = false;
        defaultRecyclable = false;
        timeScale = 1f;
    }

    internal static void Recycle(Tween t)
    {
        if (!t.recyclable || t.active || t.queued) return;
        t.ReturnToPool();
    }

    internal static void Warn(string message)
    {
        if (logWarnings) Debug.LogWarning("Tweens: " + message);
    }
}
