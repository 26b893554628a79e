/*
 * Carries the result of a ray query: the collider's shape test fills in the geometry, Physics
 * attaches the collider, and transform and rigidbody are looked up through it on each read.
 */
namespace Engine;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    /// <summary>
    /// Null in a default hit, which makes collider, transform and rigidbody null too.
    /// </summary>
    internal Collider? _collider;

    public Vector3 point { get; set; }
    public Vector3 normal { get; set; }
    public float distance { get; set; }
    public Vector3 barycentricCoordinate { get; set; }
    /// <summary>The triangle hit on a mesh collider, else -1.</summary>
    public int triangleIndex { get; set; }
    public Vector2 textureCoord { get; set; }

    public readonly Collider? collider => _collider;
    public readonly Transform? transform => _collider is null ? null : _collider.transform;
    public readonly Rigidbody? rigidbody => _collider?.attachedRigidbody;
}

public enum QueryTriggerInteraction { UseGlobal = 0, Ignore = 1, Collide = 2 }

public enum ForceMode { Force = 0, Acceleration = 5, Impulse = 1, VelocityChange = 2 }
