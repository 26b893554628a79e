/*
 * Gives a box-shaped collider its world bounds and its exact ray test. The setters only mark the
 * shape as changed; the base class's Refresh rebuilds the matrices and bounds on the next query.
 * Rays are moved into local space, where the box is axis-aligned, and only the normal has to be
 * converted back.
 */
namespace Engine;

/// <summary>A box of <see cref="size"/> around <see cref="center"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center;
    Vector3 _size = Vector3.one;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }

    private protected override Bounds ComputeWorldBounds() => TransformBounds(_center, Abs(_size) * 0.5f);

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));

    private protected override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        // An affine map keeps the ray parameter, so the local hit parameter is the world distance.
        var o = _worldToLocal.MultiplyPoint3x4(origin);
        var d = _worldToLocal.MultiplyVector(direction);
        var half = Abs(_size) * 0.5f;
        var lo = _center - half;
        var hi = _center + half;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis];
            // A ray parallel to this pair of faces cannot cross them, so it misses unless its
            // origin lies between them; continuing also avoids a division by almost zero.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo[axis] || oa > hi[axis]) return false;
                continue;
            }
            float t1 = (lo[axis] - oa) / da, t2 = (hi[axis] - oa) / da;
            float sign = -1f;
            // After the swap t1 is the nearer face: lo -0.5, hi 0.5, oa -3 and da 1 give 2.5 and
            // 3.5, with the normal facing -1.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tEnter) { tEnter = t1; enterAxis = axis; enterSign = sign; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        // A negative entry means the ray starts inside the box or has it behind, and both count as
        // misses.
        if (enterAxis < 0 || tEnter < 0f || tEnter > maxDistance) return false;
        var n = Vector3.zero;
        n[enterAxis] = enterSign;
        hit.distance = tEnter;
        hit.point = origin + direction * tEnter;
        hit.normal = WorldNormal(n);
        hit.triangleIndex = -1;
        return true;
    }
}
