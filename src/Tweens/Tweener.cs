using System.Runtime.CompilerServices;

namespace Tweens;

/// <summary>A tween of one value (as opposed to a <see cref="Sequence"/> of tweens).</summary>
public abstract class Tweener : Tween
{
    internal bool isFrom, fromRelative;

    public override bool isSequence => false;

    /// <summary>
    /// Swaps the ends: the value jumps to the end value given now and tweens back to where it was. With
    /// <paramref name="relative"/> the given value is an offset from the current one. Only before the tween started.
    /// </summary>
    public void From(bool relative = false)
    {
        if (!active || started) { Tweening.Warn("From after the tween started is ignored"); return; }
        isFrom = true;
        fromRelative = relative;
        // the from value is shown at once, not one frame later
        try
        {
            ReadValues();
            ApplyAt(0, 0f);
        }
        catch (Exception e) { Fail(e); }
    }

    /// <summary>Reads the start value and works out the ends (once; <see cref="Tween.Startup"/> does it when not done yet).</summary>
    internal abstract void ReadValues();

    internal override void Reset()
    {
        base.Reset();
        isFrom = fromRelative = false;
    }
}

/// <summary>A tween of a value of type T through a getter and a setter.</summary>
public sealed class Tweener<T> : Tweener
{
    static readonly Stack<Tweener<T>> pool = new();

    internal TweenGetter<T>? getter;
    internal TweenSetter<T>? setter;
    internal T startValue = default!, endValue = default!;
    T givenEnd = default!;
    float speedOrDuration;
    readonly TweenMath<T> math;

    internal Tweener()
    {
        math = TweenMath<T>.Ops ?? throw new NotSupportedException($"Tweens: no tween arithmetic for {typeof(T).FullName} (set TweenMath<T>.Ops)");
    }

    /// <summary>The value the tween starts from (read when it starts).</summary>
    public T StartValue => startValue;
    /// <summary>The value the tween ends at.</summary>
    public T EndValue => endValue;

    internal static Tweener<T> Get(TweenGetter<T> getter, TweenSetter<T> setter, T end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        Tweener<T> t = pool.Count > 0 ? pool.Pop() : new Tweener<T>();
        t.Init(duration);
        t.getter = getter;
        t.setter = setter;
        t.givenEnd = end;
        t.endValue = end;
        t.speedOrDuration = t.duration;
        return t;
    }

    internal override void Reset()
    {
        base.Reset();
        getter = null;
        setter = null;
        startValue = endValue = givenEnd = default!;
        speedOrDuration = 0f;
        valuesRead = false;
    }

    internal override void ReturnToPool()
    {
        Reset();
        if (pool.Count < 4096) pool.Push(this);
    }

    /// <summary>Sets a new end value; with <paramref name="snapStartValue"/> the start is read again from the getter.</summary>
    public Tweener<T> ChangeEndValue(T newEnd, bool snapStartValue = false)
    {
        givenEnd = newEnd;
        if (!started) { endValue = newEnd; return this; }
        if (snapStartValue) startValue = getter!();
        endValue = isRelative ? math.Add(startValue, newEnd) : newEnd;
        return this;
    }

    /// <summary>Sets new start and end values (and a new duration when <paramref name="newDuration"/> is 0 or more).</summary>
    public Tweener<T> ChangeValues(T newStart, T newEnd, float newDuration = -1f)
    {
        valuesRead = true;
        startValue = newStart;
        endValue = newEnd;
        if (newDuration >= 0f) duration = newDuration;
        return this;
    }

    bool valuesRead;

    internal override void Startup()
    {
        if (!valuesRead) ReadValues();
    }

    internal override void ReadValues()
    {
        valuesRead = true;
        T current = getter!();
        if (isFrom)
        {
            T from = fromRelative ? math.Add(current, givenEnd) : givenEnd;
            startValue = from;
            endValue = current;
        }
        else
        {
            startValue = current;
            endValue = isRelative ? math.Add(current, givenEnd) : givenEnd;
        }
        if (isSpeedBased)
        {
            // the duration given was a speed in units per second
            float d = math.Distance(startValue, endValue);
            duration = speedOrDuration > 0f ? d / speedOrDuration : 0f;
        }
    }

    internal override void ApplyAt(int loop, float position)
    {
        float p = duration > 0f ? position / duration : 1f;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) p = 1f - p;
        float e = EaseAt(p);
        float k = loopType == LoopType.Incremental ? loop + e : e;
        if (typeof(T) == typeof(float))
        {
            // the common case without the virtual blend (the branch is decided when the type is compiled)
            float a = Unsafe.As<T, float>(ref startValue), b = Unsafe.As<T, float>(ref endValue);
            float v = a + (b - a) * k;
            setter!(Unsafe.As<float, T>(ref v));
            return;
        }
        setter!(math.Lerp(startValue, endValue, k));
    }
}
