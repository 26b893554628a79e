namespace Engine;

/// <summary>How a curve (or a clip) continues before its first and after its last key.</summary>
public enum WrapMode
{
    /// <summary>Whatever the owner's default is; a curve treats it as <see cref="Clamp"/>.</summary>
    Default = 0,
    /// <summary>Holds the end key's value (the same as <see cref="Clamp"/> for curves).</summary>
    Once = 1,
    Clamp = 1,
    /// <summary>Starts again from the first key.</summary>
    Loop = 2,
    /// <summary>Runs back and forth between the first and last key.</summary>
    PingPong = 4,
    /// <summary>Holds the end key's value for ever.</summary>
    ClampForever = 8,
}

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes the curve has when it enters
/// (<see cref="inTangent"/>) and leaves (<see cref="outTangent"/>) the key. An infinite tangent makes the segment
/// on that side a step: the curve holds the left key's value until the right key.
/// </summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public readonly bool Equals(Keyframe o) =>
        time.Equals(o.time) && value.Equals(o.value) && inTangent.Equals(o.inTangent) && outTangent.Equals(o.outTangent);

    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(time, value, inTangent, outTangent);
    public override readonly string ToString() => $"Keyframe({time}, {value}, in {inTangent}, out {outTangent})";
}

/// <summary>
/// A curve of keys in time order, evaluated as cubic Hermite segments from each key's value and tangents.
/// Before the first key the curve follows <see cref="preWrapMode"/>, after the last <see cref="postWrapMode"/>.
/// An empty curve evaluates to 0, a curve of one key to that key's value everywhere. Keys are kept sorted by
/// time; two keys at the same time are not allowed (<see cref="AddKey(Keyframe)"/> refuses the second).
/// Evaluation allocates nothing, so a curve can drive a tween or a track every frame.
/// </summary>
public sealed class AnimationCurve
{
    Keyframe[] _keys;
    int _count;

    public WrapMode preWrapMode { get; set; } = WrapMode.Clamp;
    public WrapMode postWrapMode { get; set; } = WrapMode.Clamp;

    public AnimationCurve() => _keys = [];

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = [];
        this.keys = keys;
    }

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        float slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-shaped curve with flat tangents at both ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>A curve that holds <paramref name="value"/> from timeStart to timeEnd.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        timeStart == timeEnd ? new AnimationCurve(new Keyframe(timeStart, value))
            : new AnimationCurve(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>A copy of the keys; setting replaces them all (sorted by time, later duplicates of a time dropped).</summary>
    public Keyframe[] keys
    {
        get => _keys.AsSpan(0, _count).ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _keys = new Keyframe[Math.Max(4, value.Length)];
            _count = 0;
            foreach (var k in value) AddKey(k);
        }
    }

    public int length => _count;

    public Keyframe this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new IndexOutOfRangeException($"AnimationCurve: key {index} of {_count}");
            return _keys[index];
        }
    }

    /// <summary>Adds a key with flat tangents; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Adds a key in time order; returns its index, or -1 when a key already sits at that time or the time is not a number.</summary>
    public int AddKey(Keyframe key)
    {
        if (float.IsNaN(key.time) || float.IsInfinity(key.time)) return -1;
        int at = 0;
        while (at < _count && _keys[at].time < key.time) at++;
        if (at < _count && _keys[at].time == key.time) return -1;
        if (_count == _keys.Length) Array.Resize(ref _keys, Math.Max(4, _count * 2));
        Array.Copy(_keys, at, _keys, at + 1, _count - at);
        _keys[at] = key;
        _count++;
        return at;
    }

    /// <summary>Replaces key <paramref name="index"/> by <paramref name="key"/> (which may move it); returns its new index, or the old index unchanged when another key holds the new time.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        Keyframe old = this[index];
        RemoveKey(index);
        int at = AddKey(key);
        if (at >= 0) return at;
        AddKey(old);
        return index;
    }

    public void RemoveKey(int index)
    {
        _ = this[index];
        Array.Copy(_keys, index + 1, _keys, index, _count - index - 1);
        _count--;
    }

    /// <summary>
    /// Makes the tangents of key <paramref name="index"/> smooth: both take the slope between its neighbours,
    /// scaled towards flat by <paramref name="weight"/> (0 keeps the full slope, 1 makes it flat).
    /// </summary>
    public void SmoothTangents(int index, float weight)
    {
        Keyframe k = this[index];
        float slope = 0f;
        if (_count > 1)
        {
            Keyframe a = _keys[Math.Max(0, index - 1)], b = _keys[Math.Min(_count - 1, index + 1)];
            if (b.time != a.time) slope = (b.value - a.value) / (b.time - a.time);
        }
        slope *= 1f - Math.Clamp(weight, 0f, 1f);
        k.inTangent = k.outTangent = slope;
        _keys[index] = k;
    }

    /// <summary>The curve's value at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        if (_count == 0) return 0f;
        if (_count == 1) return _keys[0].value;
        float start = _keys[0].time, end = _keys[_count - 1].time;
        if (time < start || time > end)
        {
            WrapMode mode = time < start ? preWrapMode : postWrapMode;
            float span = end - start;
            switch (mode)
            {
                case WrapMode.Loop:
                    time = start + Repeat(time - start, span);
                    break;
                case WrapMode.PingPong:
                    float t = Repeat(time - start, span * 2f);
                    time = start + (t > span ? span * 2f - t : t);
                    break;
                default:
                    return time < start ? _keys[0].value : _keys[_count - 1].value;
            }
        }
        // binary search for the segment [i, i + 1] holding time
        int lo = 0, hi = _count - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_keys[mid].time <= time) lo = mid; else hi = mid;
        }
        return Segment(in _keys[lo], in _keys[hi], time);
    }

    static float Repeat(float t, float length) => length <= 0f ? 0f : t - MathF.Floor(t / length) * length;

    static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.time - a.time;
        if (dt <= 0f) return a.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return time >= b.time ? b.value : a.value;
        float t = (time - a.time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
