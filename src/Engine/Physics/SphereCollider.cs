/*
 * Tests rays against a sphere in world space. ComputeWorldBounds caches the world centre and
 * radius that RaycastShape reads, so it must run after a change of shape or transform and before
 * the next ray test. The setters of center and radius call ShapeChanged for that reason.
 */
namespace Engine;

/// <summary>A sphere around <see cref="center"/>; its world radius scales with the largest axis scale.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;
    [NonSerialized] Vector3 _worldCenter;
    [NonSerialized] float _worldRadius;

    public Vector3 center { get => _center; set { _center = value; ShapeChanged(); } }
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    private protected override Bounds ComputeWorldBounds()
    {
        _worldCenter = _localToWorld.MultiplyPoint3x4(_center);
        var s = _localToWorld.lossyScale;
        // Absolute values keep the world radius from going negative: radius 0.5 with a lossyScale
        // of (1, -3, 2) gives 0.5 * 3 = 1.5, and a box 3 wide.
        _worldRadius = MathF.Abs(_radius) * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        return new Bounds(_worldCenter, Vector3.one * (2f * _worldRadius));
    }

    private protected override bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit)
    {
        if (!RaySphere(origin, direction, _worldCenter, _worldRadius, out float t) || t > maxDistance) return false;
        hit.distance = t;
        hit.point = origin + direction * t;
        hit.normal = (hit.point - _worldCenter).normalized;
        hit.triangleIndex = -1;
        return true;
    }

    /// <summary>Entry distance of a unit-direction ray into a sphere; false when it misses or starts inside.</summary>
    internal static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float t)
    {
        t = 0f;
        var m = origin - center;
        float c = Vector3.Dot(m, m) - radius * radius;
        if (c <= 0f) return false; // inside
        float b = Vector3.Dot(m, direction);
        if (b > 0f) return false; // pointing away
        // The hit distances solve t * t + 2 * b * t + c = 0, and the smaller root is the entry.
        // From (0, 0, -5) along +z towards a sphere of radius 1 at the origin, c = 24, b = -5,
        // disc = 1 and t = 5 - 1 = 4.
        float disc = b * b - c;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }
}
