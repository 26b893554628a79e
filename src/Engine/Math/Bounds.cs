/*
 * Stores an axis-aligned box as centre and half-size and derives size, min and max from those two
 * fields on each read. Writes to a corner and growth by a point go through SetMinMax, which turns
 * two corners back into centre and half-size. The containment, overlap and closest-point queries
 * work from the derived corners and count the surface as part of the box. Ray queries end in
 * RaySlab, which needs only two corners and so can serve callers that hold no Bounds.
 */
namespace Engine;

/// <summary>An axis-aligned box given by its centre and half-size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    /// <summary>
    /// Moving one corner leaves the opposite one in place, so both centre and half-size change.
    /// </summary>
    public Vector3 min { readonly get => center - extents; set => SetMinMax(value, max); }
    public Vector3 max { readonly get => center + extents; set => SetMinMax(min, value); }

    /// <summary>
    /// The half-size comes first because the centre is built from it: corners 2 and 6 give extents
    /// 2, then center 2 + 2 = 4. The parameters hide the min and max properties here.
    /// </summary>
    public void SetMinMax(Vector3 min, Vector3 max) { extents = (max - min) * 0.5f; center = min + extents; }

    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));
    /// <summary>
    /// Two opposite corners are enough, since the box that holds both also holds everything between
    /// them.
    /// </summary>
    public void Encapsulate(Bounds b) { Encapsulate(b.center - b.extents); Encapsulate(b.center + b.extents); }
    /// <summary>
    /// The amount is added to the full size, so each face moves by half of it: Expand(2) takes a
    /// width of 4 to 6.
    /// </summary>
    public void Expand(float amount) => extents += new Vector3(amount, amount, amount) * 0.5f;
    public void Expand(Vector3 amount) => extents += amount * 0.5f;

    public readonly bool Contains(Vector3 p)
    {
        Vector3 lo = min, hi = max;
        return p.x >= lo.x && p.x <= hi.x && p.y >= lo.y && p.y <= hi.y && p.z >= lo.z && p.z <= hi.z;
    }

    public readonly bool Intersects(Bounds b)
    {
        Vector3 a0 = min, a1 = max, b0 = b.min, b1 = b.max;
        return a0.x <= b1.x && a1.x >= b0.x && a0.y <= b1.y && a1.y >= b0.y && a0.z <= b1.z && a1.z >= b0.z;
    }

    /// <summary>
    /// Clamps each axis into the box, so a point already inside comes back unchanged and
    /// SqrDistance is then 0.
    /// </summary>
    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Min(Vector3.Max(p, min), max);
    public readonly float SqrDistance(Vector3 p) => (ClosestPoint(p) - p).sqrMagnitude;

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>Slab test; distance is 0 when the origin is inside, negative when there is no hit.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        if (RaySlab(ray.origin, ray.direction, min, max, float.PositiveInfinity, out distance)) return true;
        distance = -1f;
        return false;
    }

    /// <summary>Ray against an axis-aligned box; enter distance clamped to 0 when the origin is inside.</summary>
    internal static bool RaySlab(Vector3 o, Vector3 d, Vector3 lo, Vector3 hi, float maxDistance, out float enter)
    {
        // The ray is inside the box for parameters tmin..tmax, narrowed axis by axis. Starting at
        // 0 rejects boxes behind the origin, and leaves enter at 0 when the origin is inside.
        // Parameters count lengths of d, so they are true distances only for a unit direction.
        float tmin = 0f, tmax = maxDistance;
        enter = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis], l = lo[axis], h = hi[axis];
            // A ray parallel to this pair of faces never crosses them, so it can hit only if it
            // already lies between them. Handling it here also avoids dividing by zero.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < l || oa > h) return false;
                continue;
            }
            float inv = 1f / da;
            float t1 = (l - oa) * inv, t2 = (h - oa) * inv;
            // A negative direction meets the high face first: origin 10, direction -1 and faces 2
            // and 5 give 8 and 5, swapped to enter at 5 and leave at 8.
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        enter = tmin;
        return true;
    }

    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);
    public readonly bool Equals(Bounds o) => center.Equals(o.center) && extents.Equals(o.extents);
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
