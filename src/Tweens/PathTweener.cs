using Engine;

namespace Tweens;

/// <summary>
/// A tween along a path: from where the value is when the tween starts through every waypoint, in straight
/// segments or on a smooth curve through them (Catmull-Rom), at an even speed along the path's length.
/// With a <see cref="PathMode"/> other than Ignore and a transform to turn, the transform faces along the path.
/// </summary>
public sealed class PathTweener : Tweener
{
    const int SamplesPerSegment = 16;

    readonly TweenGetter<Vector3> getter;
    readonly TweenSetter<Vector3> setter;
    readonly Vector3[] waypoints;
    readonly PathType pathType;
    Vector3[] points = [];
    float[] lengths = []; // cumulative length at each sample
    float totalLength;
    int lastWaypoint = -1;
    bool read;

    /// <summary>Called with the index of each waypoint the value reaches (0 is the start).</summary>
    public TweenCallback<int>? onWaypointChange;
    /// <summary>Turned to face along the path, as <see cref="pathMode"/> says.</summary>
    public Transform? orientTransform;
    public PathMode pathMode = PathMode.Ignore;

    internal PathTweener(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3[] waypoints, float duration, PathType pathType)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        ArgumentNullException.ThrowIfNull(waypoints);
        this.waypoints = (Vector3[])waypoints.Clone();
        this.pathType = pathType;
        Init(duration);
    }

    public PathTweener OnWaypointChange(TweenCallback<int>? action)
    {
        onWaypointChange = action;
        return this;
    }

    /// <summary>The path's length (known once the tween started).</summary>
    public float PathLength() => totalLength;

    internal override void Startup()
    {
        if (!read) ReadValues();
    }

    internal override void ReadValues()
    {
        read = true;
        Vector3 start = getter();
        points = new Vector3[waypoints.Length + 1];
        points[0] = start;
        for (int i = 0; i < waypoints.Length; i++) points[i + 1] = isRelative ? start + waypoints[i] : waypoints[i];
        if (isFrom) Array.Reverse(points);
        int segments = Math.Max(1, points.Length - 1);
        lengths = new float[segments * SamplesPerSegment + 1];
        Vector3 prev = PointAt(0, 0f);
        for (int i = 1; i < lengths.Length; i++)
        {
            int seg = (i - 1) / SamplesPerSegment;
            float u = (float)(i - seg * SamplesPerSegment) / SamplesPerSegment;
            Vector3 p = PointAt(seg, u);
            lengths[i] = lengths[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
        totalLength = lengths[^1];
        if (isSpeedBased) duration = duration > 0f ? totalLength / duration : 0f;
    }

    Vector3 P(int i) => points[Math.Clamp(i, 0, points.Length - 1)];

    Vector3 PointAt(int segment, float u)
    {
        if (points.Length == 1) return points[0];
        Vector3 a = P(segment), b = P(segment + 1);
        if (pathType == PathType.Linear) return a + (b - a) * u;
        // the curve's end tangents come from a point mirrored past each end
        Vector3 p0 = segment == 0 ? a + (a - b) : P(segment - 1);
        Vector3 p3 = segment + 2 >= points.Length ? b + (b - a) : P(segment + 2);
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * ((2f * a) + (b - p0) * u + (2f * p0 - 5f * a + 4f * b - p3) * u2 + (3f * a - p0 - 3f * b + p3) * u3);
    }

    /// <summary>The point at <paramref name="fraction"/> of the path's length, and the segment it lies on.</summary>
    Vector3 At(float fraction, out int segment)
    {
        int segments = Math.Max(1, points.Length - 1);
        float d = Math.Clamp(fraction, 0f, 1f) * totalLength;
        int lo = 0, hi = lengths.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] <= d) lo = mid; else hi = mid;
        }
        float span = lengths[hi] - lengths[lo];
        float s = lo + (span > 0f ? (d - lengths[lo]) / span : 0f);
        segment = Math.Min(segments - 1, (int)(s / SamplesPerSegment));
        float u = s / SamplesPerSegment - segment;
        return PointAt(segment, Math.Clamp(u, 0f, 1f));
    }

    internal override void ApplyAt(int loop, float position)
    {
        float p = duration > 0f ? position / duration : 1f;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) p = 1f - p;
        float e = EaseAt(p);
        Vector3 pos = At(e, out int segment);
        setter(pos);
        if (pathMode != PathMode.Ignore && orientTransform is { IsDestroyed: false } tr)
        {
            Vector3 ahead = At(Math.Min(1f, e + 0.01f), out _) - At(Math.Max(0f, e - 0.01f), out _);
            Face(tr, ahead);
        }
        int reached = e >= 1f ? points.Length - 1 : segment;
        if (reached != lastWaypoint)
        {
            // going forwards every waypoint passed is reported, also several in one step
            int from = reached > lastWaypoint ? lastWaypoint + 1 : reached;
            lastWaypoint = reached;
            if (onWaypointChange is { } cb)
            {
                try
                {
                    for (int i = from; i <= reached && active; i++) cb(i);
                }
                catch (Exception ex) { Fail(ex); }
            }
        }
    }

    void Face(Transform tr, Vector3 dir)
    {
        switch (pathMode)
        {
            case PathMode.TopDown2D: dir.y = 0f; break;
            case PathMode.Sidescroller2D:
                if (dir.x * dir.x + dir.y * dir.y < 1e-10f) return;
                tr.rotation = Quaternion.Euler(0f, 0f, MathF.Atan2(dir.y, dir.x) * Mathf.Rad2Deg);
                return;
        }
        if (dir.sqrMagnitude < 1e-10f) return;
        tr.rotation = Quaternion.LookRotation(dir);
    }
}
