/*
 * Animates numbers over time and writes them to widgets, or only reports them through callbacks.
 * UiTween takes a UiTweener from its pool, and the caller sets it up with chained setters before
 * the next UiTween.Step advances it. Step turns elapsed time into a position within the current
 * play, bends it with Easing, may map it to a point of a CurvePath, and sets the target's
 * property. Finishing or killing a tween only marks it; the sweep at the end of Step returns it to
 * the pool. A reference kept beyond that may come to stand for another tween.
 */
using Engine;

namespace Widgets;

public delegate void UiTweenCallback();
public delegate void UiTweenCallback1(UiTweener tweener);
public delegate void UiTweenUpdate(UiTweener tweener);

/// <summary>Easing curves of the UI tween.</summary>
public enum UiEase
{
    /// <summary>
    /// The order must match Easing.Shapes, which is indexed by the numeric value: QuadOut is 5 and
    /// Shapes[5] is OutQuad.
    /// </summary>
    Linear, SineIn, SineOut, SineInOut, QuadIn, QuadOut, QuadInOut, CubicIn, CubicOut, CubicInOut,
    QuartIn, QuartOut, QuartInOut, ExpoIn, ExpoOut, ExpoInOut, CircIn, CircOut, CircInOut,
    BackIn, BackOut, BackInOut, BounceIn, BounceOut, BounceInOut, ElasticIn, ElasticOut, ElasticInOut,
}

/// <summary>What a UI tween drives on its target widget.</summary>
public enum TweenProperty { None, X, Y, Position, Width, Height, Size, ScaleX, ScaleY, Scale, Alpha, Progress }

/// <summary>A tween's value: up to four numbers (x, y, z, w), also as a vector or colour, and a double.</summary>
public sealed class UiTweenValue
{
    /// <summary>
    /// A single float travels in x, whichever property it drives. Vectors and colours share these
    /// four fields, so writing vec2 leaves z, w and d as they were.
    /// </summary>
    public float x, y, z, w;
    public double d;
    public Vector2 vec2 { get => new(x, y); set { x = value.x; y = value.y; } }
    public Vector3 vec3 { get => new(x, y, z); set { x = value.x; y = value.y; z = value.z; } }
    public Color color { get => new(x, y, z, w); set { x = value.r; y = value.g; z = value.b; w = value.a; } }
    public float this[int i]
    {
        get => i switch { 0 => x, 1 => y, 2 => z, 3 => w, _ => throw new ArgumentOutOfRangeException(nameof(i)) };
        set { switch (i) { case 0: x = value; break; case 1: y = value; break; case 2: z = value; break; case 3: w = value; break; default: throw new ArgumentOutOfRangeException(nameof(i)); } }
    }

    internal void Set(UiTweenValue o) { x = o.x; y = o.y; z = o.z; w = o.w; d = o.d; }
    public void SetZero() { x = y = z = w = 0; d = 0; }
}

/// <summary>
/// A running UI tween: from a start to an end value over a duration with an ease, after a delay, repeated
/// (optionally back and forth), driving a property of a target widget or only calling back.
/// </summary>
public sealed class UiTweener
{
    internal readonly UiTweenValue start = new(), end = new(), current = new(), delta = new();
    /// <summary>
    /// How many of x, y, z and w are interpolated, 0 to 4; d is interpolated at any size.
    /// </summary>
    internal int valueSize;
    internal float delay, duration, elapsed;
    /// <summary>
    /// Plays after the first: 0 plays once, 2 plays three times, and a negative number goes on
    /// until the tween is killed.
    /// </summary>
    internal int repeat;
    internal bool yoyo, killed, started, paused, ignoreTimeScale = true;
    internal UiEase ease = UiEase.QuadOut;
    internal object? target;
    internal TweenProperty prop;
    internal UiTweenUpdate? onUpdate;
    /// <summary>
    /// Typed as Delegate because either callback form may be stored; setting one form replaces the
    /// other.
    /// </summary>
    internal Delegate? onStart, onComplete;
    internal CurvePath? path;

    public UiTweenValue startValue => start;
    public UiTweenValue endValue => end;
    public UiTweenValue value => current;
    public UiTweenValue deltaValue => delta;
    public float normalizedTime { get; private set; }
    public bool completed { get; private set; }
    public bool allCompleted => completed;
    public object? userData { get; private set; }
    public object? targetObject => target;
    public float delayTime => delay;
    public float durationTime => duration;

    public UiTweener SetDelay(float v) { delay = MathF.Max(0, v); return this; }
    public UiTweener SetDuration(float v) { duration = MathF.Max(0, v); return this; }
    public UiTweener SetEase(UiEase v) { ease = v; return this; }
    public UiTweener SetRepeat(int times, bool backAndForth = false) { repeat = times; yoyo = backAndForth; return this; }
    /// <summary>
    /// Scales the delay too: at 2, a delay of 1 second is over after half a second.
    /// </summary>
    public UiTweener SetTimeScale(float v) { timeScale = v; return this; }
    public UiTweener SetIgnoreEngineTimeScale(bool v) { ignoreTimeScale = v; return this; }
    public UiTweener SetTarget(object? t, TweenProperty p = TweenProperty.None) { target = t; prop = p; return this; }
    public UiTweener SetUserData(object? d) { userData = d; return this; }
    public UiTweener SetPath(CurvePath? p) { path = p; return this; }
    public UiTweener SetPaused(bool p) { paused = p; return this; }
    public UiTweener OnUpdate(UiTweenUpdate? cb) { onUpdate = cb; return this; }
    public UiTweener OnStart(UiTweenCallback? cb) { onStart = cb; return this; }
    public UiTweener OnStart(UiTweenCallback1? cb) { onStart = cb; return this; }
    public UiTweener OnComplete(UiTweenCallback? cb) { onComplete = cb; return this; }
    public UiTweener OnComplete(UiTweenCallback1? cb) { onComplete = cb; return this; }
    internal float timeScale = 1;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and calls back.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        // A tween still in its delay gets its start callback first, so listeners see start before
        // completion. The jump goes to the end value even if a back-and-forth tween would have
        // finished at its start.
        if (complete && !completed)
        {
            if (!started) { started = true; Call(onStart); }
            Seek(duration, false);
            // Set before the callback, so a Kill(true) made inside it cannot complete the tween a
            // second time.
            completed = true;
            Call(onComplete);
        }
        killed = true;
    }

    /// <summary>
    /// Takes time within one play, without the delay. The tween's own clock stays put, so unless it
    /// is paused the next Step past the delay shows the clock's position again.
    /// </summary>
    public void Seek(float time) => Seek(time, true);

    void Seek(float time, bool _)
    {
        float total = duration;
        // A zero duration maps to 1, the end value, which also avoids dividing by zero.
        float t = total <= 0 ? 1 : Math.Clamp(time / total, 0, 1);
        normalizedTime = t;
        float k = Easing.Evaluate(ease, t);
        for (int i = 0; i < valueSize; i++)
        {
            // From 10 to 30 with k = 0.25 this gives 15; if current was 12, delta is 3.
            float v = start[i] + (end[i] - start[i]) * k;
            delta[i] = v - current[i];
            current[i] = v;
        }
        current.d = start.d + (end.d - start.d) * k;
        // The path replaces x and y, so start and end no longer decide them, while the ease still
        // sets the pace. Tweens of fewer than two numbers ignore the path.
        if (path != null && valueSize >= 2) current.vec2 = path.GetPointAt(k);
        Apply();
    }

    void Apply()
    {
        // With a target that is no widget, or a disposed one, the tween still runs and callbacks
        // can read its value.
        if (target is not Widget w || w.isDisposed) return;
        switch (prop)
        {
            case TweenProperty.X: w.x = current.x; break;
            case TweenProperty.Y: w.y = current.x; break;
            case TweenProperty.Position: w.SetXY(current.x, current.y); break;
            case TweenProperty.Width: w.width = current.x; break;
            case TweenProperty.Height: w.height = current.x; break;
            case TweenProperty.Size: w.SetSize(current.x, current.y); break;
            case TweenProperty.ScaleX: w.scaleX = current.x; break;
            case TweenProperty.ScaleY: w.scaleY = current.x; break;
            case TweenProperty.Scale: w.SetScale(current.x, current.y); break;
            case TweenProperty.Alpha: w.alpha = current.x; break;
            case TweenProperty.Progress: if (w is ProgressBar pb) pb.Update(current.d); break;
        }
    }

    void Call(Delegate? d)
    {
        // A throwing callback is logged here so that it cannot break off UiTween.Step and hold up
        // the other tweens.
        try
        {
            if (d is UiTweenCallback c0) c0();
            else if (d is UiTweenCallback1 c1) c1(this);
        }
        catch (Exception e) { Debug.LogException(e); }
    }

    /// <summary>Advances by <paramref name="dt"/> seconds; false once finished.</summary>
    internal bool Step(float dt)
    {
        if (killed) return false;
        if (paused) return true;
        elapsed += dt * timeScale;
        if (elapsed < delay) return true;
        // Runs once, when the delay is over; until then the target keeps its own value. Loading
        // current with the start value makes the first delta count from there.
        if (!started) { started = true; current.Set(start); Call(onStart); }
        float t = elapsed - delay;
        bool done = false;
        float local;
        if (duration <= 0) { local = duration; done = repeat == 0; }
        else
        {
            int cycle = (int)(t / duration);
            // Finishing lands exactly on an end, however far the frame overshot. With duration 2,
            // repeat 1 and yoyo, t = 4 gives cycle 2, which is past repeat, and local 0: the
            // second play ran backward, so the tween rests at its start.
            if (repeat >= 0 && cycle > repeat) { done = true; local = (repeat % 2 == 1 && yoyo) ? 0 : duration; }
            else
            {
                local = t - cycle * duration;
                // Odd cycles run backward: with duration 2 and t = 2.5, local is 0.5 and becomes
                // 1.5.
                if (yoyo && cycle % 2 == 1) local = duration - local;
            }
        }
        Seek(local, false);
        if (onUpdate != null) { try { onUpdate(this); } catch (Exception e) { Debug.LogException(e); } }
        if (done)
        {
            // Both flags are set before the callback, so code run by it no longer finds this tween
            // through IsTweening or GetTween.
            completed = true;
            killed = true;
            Call(onComplete);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Clears what the previous use left behind. A new field needs its reset here too, or its value
    /// leaks into the next tween taken from the pool.
    /// </summary>
    internal void Init()
    {
        start.SetZero(); end.SetZero(); current.SetZero(); delta.SetZero();
        valueSize = 0; delay = duration = elapsed = 0; repeat = 0; yoyo = killed = started = paused = completed = false;
        ease = UiEase.QuadOut; target = null; prop = TweenProperty.None; onUpdate = null; onStart = onComplete = null; path = null;
        userData = null; timeScale = 1; normalizedTime = 0; ignoreTimeScale = true;
    }
}

/// <summary>Starts, finds and stops UI tweens; they advance once a frame.</summary>
public static class UiTween
{
    static readonly List<UiTweener> active = new();
    static readonly Stack<UiTweener> pool = new();

    /// <summary>
    /// Killed tweens stay listed until the next sweep, so they are not counted.
    /// </summary>
    public static int activeCount => active.Count(t => !t.killed);

    static UiTweener New(int size, float duration)
    {
        var t = pool.Count > 0 ? pool.Pop() : new UiTweener();
        t.Init();
        t.valueSize = size;
        t.duration = MathF.Max(0, duration);
        active.Add(t);
        return t;
    }

    public static UiTweener To(float start, float end, float duration)
    {
        var t = New(1, duration); t.start.x = start; t.end.x = end; return t;
    }

    public static UiTweener To(Vector2 start, Vector2 end, float duration)
    {
        var t = New(2, duration); t.start.vec2 = start; t.end.vec2 = end; return t;
    }

    public static UiTweener To(Vector3 start, Vector3 end, float duration)
    {
        var t = New(3, duration); t.start.vec3 = start; t.end.vec3 = end; return t;
    }

    public static UiTweener To(Color start, Color end, float duration)
    {
        var t = New(4, duration); t.start.color = start; t.end.color = end; return t;
    }

    public static UiTweener ToDouble(double start, double end, float duration)
    {
        var t = New(0, duration); t.start.d = start; t.end.d = end; return t;
    }

    /// <summary>
    /// Has no numbers to interpolate and no duration, so the first Step past the delay runs the
    /// start and complete callbacks together; OnComplete is the place for the delayed work.
    /// </summary>
    public static UiTweener DelayedCall(float delay) => New(0, 0).SetDelay(delay);

    public static UiTweener Shake(Vector3 start, float amplitude, float duration)
    {
        var t = New(3, duration); t.start.vec3 = start; t.end.vec3 = start; t.start.w = amplitude; return t;
    }

    public static bool IsTweening(object target, TweenProperty prop = TweenProperty.None)
    {
        // Targets are compared by reference, and None as the property matches a tween of any
        // property.
        foreach (var t in active) if (!t.killed && t.target == target && (prop == TweenProperty.None || t.prop == prop)) return true;
        return false;
    }

    public static void Kill(object target, bool complete = false)
    {
        // Completion callbacks may add tweens, which would break a foreach. Count is read again
        // each round, so a tween they start on the same target is stopped as well.
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (!t.killed && t.target == target) t.Kill(complete);
        }
    }

    public static void Kill(object target, TweenProperty prop, bool complete)
    {
        // Walks a copy, so tweens started by completion callbacks keep running. Here None matches
        // only tweens whose property is None.
        foreach (var t in active.ToArray()) if (!t.killed && t.target == target && t.prop == prop) t.Kill(complete);
    }

    public static UiTweener? GetTween(object target, TweenProperty prop = TweenProperty.None)
    {
        foreach (var t in active) if (!t.killed && t.target == target && (prop == TweenProperty.None || t.prop == prop)) return t;
        return null;
    }

    /// <summary>Advances every tween; finished ones go back to the pool.</summary>
    public static void Step(float dt)
    {
        // The count is taken first, so tweens started by a callback wait for the next Step. The
        // second test covers a callback that calls Clean and empties the list.
        int n = active.Count;
        for (int i = 0; i < n && i < active.Count; i++) active[i].Step(dt);
        // Removal waits until the stepping is done, to keep its indexes steady, and goes backward
        // so that RemoveAt does not shift entries still to be checked.
        for (int i = active.Count - 1; i >= 0; i--)
            if (active[i].killed) { pool.Push(active[i]); active.RemoveAt(i); }
    }

    public static void Clean()
    {
        foreach (var t in active) t.killed = true;
        active.Clear();
    }
}

/// <summary>The easing curves of UI tweens, by the engine's ease functions.</summary>
public static class Easing
{
    static readonly EaseShape[] Shapes =
    {
        EaseShape.Linear, EaseShape.InSine, EaseShape.OutSine, EaseShape.InOutSine,
        EaseShape.InQuad, EaseShape.OutQuad, EaseShape.InOutQuad, EaseShape.InCubic, EaseShape.OutCubic, EaseShape.InOutCubic,
        EaseShape.InQuart, EaseShape.OutQuart, EaseShape.InOutQuart, EaseShape.InExpo, EaseShape.OutExpo, EaseShape.InOutExpo,
        EaseShape.InCirc, EaseShape.OutCirc, EaseShape.InOutCirc, EaseShape.InBack, EaseShape.OutBack, EaseShape.InOutBack,
        EaseShape.InBounce, EaseShape.OutBounce, EaseShape.InOutBounce,
        EaseShape.InElastic, EaseShape.OutElastic, EaseShape.InOutElastic,
    };

    public static float Evaluate(UiEase e, float t) =>
        (uint)e < (uint)Shapes.Length ? EaseFunctions.Evaluate(Shapes[(int)e], t) : t;
}

/// <summary>A point of a curve path: its position and the kind of curve that leaves it, with control points for Bézier curves.</summary>
public struct CurvePoint
{
    public enum CurveType { CRSpline, Bezier, CubicBezier, Straight }

    /// <summary>
    /// They describe the piece that leaves this point, so the type and controls of a path's last
    /// point are not used.
    /// </summary>
    public Vector3 pos, control1, control2;
    public CurveType curveType;

    public CurvePoint(Vector3 pos) { this.pos = pos; control1 = control2 = default; curveType = CurveType.Straight; }
    public CurvePoint(Vector3 pos, CurveType type) { this.pos = pos; control1 = control2 = default; curveType = type; }
    public CurvePoint(Vector3 pos, Vector3 control) { this.pos = pos; control1 = control; control2 = default; curveType = CurveType.Bezier; }
    public CurvePoint(Vector3 pos, Vector3 control1, Vector3 control2) { this.pos = pos; this.control1 = control1; this.control2 = control2; curveType = CurveType.CubicBezier; }
}

/// <summary>A path through points for a tween to follow: straight, Catmull-Rom or Bézier pieces, walked by arc length.</summary>
public sealed class CurvePath
{
    CurvePoint[] points = Array.Empty<CurvePoint>();
    float[] lengths = Array.Empty<float>();
    public float length { get; private set; }
    public int segmentCount => Math.Max(0, points.Length - 1);

    public void Create(params CurvePoint[] pts)
    {
        // The clone keeps later changes to the caller's array from putting points and measured
        // lengths out of step.
        points = (CurvePoint[])pts.Clone();
        lengths = new float[segmentCount];
        length = 0;
        for (int i = 0; i < segmentCount; i++)
        {
            float l = 0;
            var prev = Eval(i, 0);
            // Measures the piece as 16 straight chords, so a curved piece comes out slightly
            // shorter than it is.
            for (int k = 1; k <= 16; k++) { var p = Eval(i, k / 16f); l += (p - prev).magnitude; prev = p; }
            lengths[i] = l;
            length += l;
        }
    }

    public void Clear() { points = Array.Empty<CurvePoint>(); lengths = Array.Empty<float>(); length = 0; }

    public Vector2 GetPointAt(float t)
    {
        var p = GetPoint3At(t);
        return new Vector2(p.x, p.y);
    }

    public Vector3 GetPoint3At(float t)
    {
        if (points.Length == 0) return default;
        if (points.Length == 1 || length <= 0) return points[0].pos;
        // Finds the piece by length: with pieces of 10 and 30, t = 0.5 wants 20, passes the first
        // and lands 10/30 into the second. That share is used directly as the curve parameter.
        // Clamping keeps an ease that overshoots on the path.
        float want = Math.Clamp(t, 0, 1) * length;
        for (int i = 0; i < lengths.Length; i++)
        {
            // The last piece takes whatever rounding leaves over, and a piece without length
            // answers with its first point.
            if (want <= lengths[i] || i == lengths.Length - 1)
                return Eval(i, lengths[i] <= 0 ? 0 : Math.Clamp(want / lengths[i], 0, 1));
            want -= lengths[i];
        }
        return points[^1].pos;
    }

    Vector3 Eval(int i, float t)
    {
        var a = points[i];
        var b = points[i + 1];
        switch (a.curveType)
        {
            case CurvePoint.CurveType.Bezier:
            {
                float u = 1 - t;
                return a.pos * (u * u) + a.control1 * (2 * u * t) + b.pos * (t * t);
            }
            case CurvePoint.CurveType.CubicBezier:
            {
                float u = 1 - t;
                return a.pos * (u * u * u) + a.control1 * (3 * u * u * t) + a.control2 * (3 * u * t * t) + b.pos * (t * t * t);
            }
            case CurvePoint.CurveType.CRSpline:
            {
                // The curve passes through both points and takes its direction from their
                // neighbours. At either end of the path, where a neighbour is missing, the piece's
                // own end point stands in.
                var p0 = i > 0 ? points[i - 1].pos : a.pos;
                var p3 = i + 2 < points.Length ? points[i + 2].pos : b.pos;
                float t2 = t * t, t3 = t2 * t;
                return (a.pos * 2 + (b.pos - p0) * t + (p0 * 2 - a.pos * 5 + b.pos * 4 - p3) * t2 + (a.pos * 3 - p0 - b.pos * 3 + p3) * t3) * 0.5f;
            }
            default:
                return a.pos + (b.pos - a.pos) * t;
        }
    }
}
