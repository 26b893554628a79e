namespace Engine;

/// <summary>A plane: points p with <c>Dot(normal, p) + distance == 0</c>.</summary>
public struct Plane
{
    public Vector3 normal;
    public float distance;

    public Plane(Vector3 inNormal, Vector3 inPoint) { normal = inNormal.normalized; distance = -Vector3.Dot(normal, inPoint); }
    public Plane(Vector3 inNormal, float d) { normal = inNormal.normalized; distance = d; }
    public Plane(Vector3 a, Vector3 b, Vector3 c) { normal = Vector3.Cross(b - a, c - a).normalized; distance = -Vector3.Dot(normal, a); }

    public void SetNormalAndPosition(Vector3 inNormal, Vector3 inPoint) => this = new Plane(inNormal, inPoint);
    public void Set3Points(Vector3 a, Vector3 b, Vector3 c) => this = new Plane(a, b, c);
    public void Flip() { normal = -normal; distance = -distance; }
    public readonly Plane flipped => new(-normal, -distance);

    public readonly float GetDistanceToPoint(Vector3 p) => Vector3.Dot(normal, p) + distance;
    public readonly bool GetSide(Vector3 p) => GetDistanceToPoint(p) > 0f;
    public readonly bool SameSide(Vector3 a, Vector3 b) => GetDistanceToPoint(a) > 0f == GetDistanceToPoint(b) > 0f;
    public readonly Vector3 ClosestPointOnPlane(Vector3 p) => p - normal * GetDistanceToPoint(p);

    /// <summary>
    /// Intersects a ray. True with the distance when the ray meets the plane in front of its origin; a ray parallel
    /// to the plane gives false and 0; a plane behind the origin gives false and the (negative) distance.
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.direction, normal);
        float ndot = -Vector3.Dot(ray.origin, normal) - distance;
        if (Mathf.Approximately(vdot, 0f)) { enter = 0f; return false; }
        enter = ndot / vdot;
        return enter > 0f;
    }

    public override readonly string ToString() => $"(normal:{normal}, distance:{distance})";
}
