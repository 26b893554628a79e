/*
 * Models a capsule as a world-space segment with a radius, so its ray test needs no trip through
 * local space. ComputeWorldBounds derives the segment ends and radius from the matrix as a side
 * effect of building the box, and RaycastShape reads them, so Refresh must have run first.
 * RayCapsule then takes the nearest hit among the cylinder wall and a sphere at each end.
 */
namespace Engine;

/// <summary>
/// A capsule along one local axis (<see cref="direction"/>: 0 x, 1 y, 2 z) of total <see cref="height"/>; its world
/// radius scales with the larger of the two other axis scales, its length with the scale along its axis.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    float _height = 2f;
    int _direction = 1;
    [NonSerialized] Vector3 _p0, _p1;
    [NonSerialized] float _worldRadius;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float height { get => _height; set { _height = value; ShapeChanged(); } }

    public int direction
    {
        get => _direction;
        set
        {
            // The unsigned cast turns negative values into huge ones, so one comparison rejects
            // both ends of the range.
            if ((uint)value > 2u) throw new ArgumentOutOfRangeException(nameof(value), "The capsule direction is 0 (x), 1 (y) or 2 (z).");
            _direction = value;
            ShapeChanged();
        }
    }

    private protected override Bounds ComputeWorldBounds()
    {
        var s = _localToWorld.lossyScale;
        float sa = MathF.Abs(s[_direction]);
        // The modulo picks the two axes across the capsule: direction 1 gives 2 and 0. Taking the
        // larger scale keeps the cross-section round under uneven scaling.
        float sr = MathF.Max(MathF.Abs(s[(_direction + 1) % 3]), MathF.Abs(s[(_direction + 2) % 3]));
        _worldRadius = MathF.Abs(_radius) * sr;
        var axis = (Vector3)_localToWorld.GetColumn(_direction);
        axis = axis.normalized;
        // The height includes both caps, so the radius comes off each half: height 2 and radius
        // 0.5 at unit scale leave 0.5. When the height is below the diameter this clamps to 0 and
        // the capsule becomes a sphere.
        float half = MathF.Max(0f, MathF.Abs(_height) * sa * 0.5f - _worldRadius);
        var c = _localToWorld.MultiplyPoint3x4(_center);
        _p0 = c - axis * half;
        _p1 = c + axis * half;
        var b = new Bounds(_p0, Vector3.zero);
        b.Encapsulate(_p1);
        b.Expand(2f * _worldRadius);
        return b;
    }

    private protected override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        if (!RayCapsule(origin, direction, _p0, _p1, _worldRadius, out float t, out var normal) || t > maxDistance) return false;
        hit.distance = t;
        hit.point = origin + direction * t;
        hit.normal = normal;
        hit.triangleIndex = -1;
        return true;
    }

    internal static bool RayCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var axis = p1 - p0;
        float len2 = axis.sqrMagnitude;
        // starting inside: no hit
        float s0 = len2 > 0f ? Mathf.Clamp01(Vector3.Dot(o - p0, axis) / len2) : 0f;
        if ((o - (p0 + axis * s0)).sqrMagnitude <= r * r) return false;

        float best = float.PositiveInfinity;
        if (len2 > 1e-12f)
        {
            // infinite cylinder, clipped to the segment
            float len = MathF.Sqrt(len2);
            var a = axis / len;
            var m = o - p0;
            // Removing the parts along the axis reduces the cylinder to a circle in a plane, which
            // gives a quadratic in the ray parameter.
            var dp = d - a * Vector3.Dot(d, a);
            var mp = m - a * Vector3.Dot(m, a);
            float qa = Vector3.Dot(dp, dp), qb = 2f * Vector3.Dot(dp, mp), qc = Vector3.Dot(mp, mp) - r * r;
            // A ray along the axis has almost no sideways motion and never meets the wall from
            // outside, so only the caps can be hit.
            if (qa > 1e-12f)
            {
                float disc = qb * qb - 4f * qa * qc;
                if (disc >= 0f)
                {
                    // Only the smaller root, the point of entry, matters. It can be negative for
                    // an origin beyond an end but within the cylinder's radius, and the caps then
                    // decide.
                    float tc = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                    if (tc >= 0f)
                    {
                        float along = Vector3.Dot(m + d * tc, a);
                        if (along >= 0f && along <= len)
                        {
                            best = tc;
                            var p = o + d * tc;
                            normal = (p - (p0 + a * along)).normalized;
                        }
                    }
                }
            }
        }
        // Whole spheres are tested; a hit on the part buried in the cylinder loses to the earlier
        // wall hit. With a zero-length segment both spheres coincide and the second changes
        // nothing.
        EndCap(o, d, p0, r, ref best, ref normal);
        EndCap(o, d, p1, r, ref best, ref normal);
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        return true;
    }

    static void EndCap(Vector3 o, Vector3 d, Vector3 end, float r, ref float best, ref Vector3 normal)
    {
        if (SphereCollider.RaySphere(o, d, end, r, out float ts) && ts < best)
        {
            best = ts;
            normal = (o + d * ts - end).normalized;
        }
    }
}
