namespace Engine;

/// <summary>
/// A shape that rays can hit. The world shape follows the object's transform, scale and rotation included; it is
/// recomputed only when the transform changed.
/// </summary>
public abstract class Collider : Component
{
    bool _enabled = true;
    bool _isTrigger;
    [NonSerialized] internal int _physicsIndex = -1;
    [NonSerialized] int _cachedVersion = -1;
    [NonSerialized] int _cachedShapeVersion = -1;
    [NonSerialized] int _shapeVersion;
    [NonSerialized] internal Matrix4x4 _localToWorld;
    [NonSerialized] internal Matrix4x4 _worldToLocal;
    [NonSerialized] internal Bounds _worldBounds;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || _destroyed) return;
            _enabled = value;
            Lifecycle.OnEnabledChanged(this);
        }
    }

    internal override bool IsEnabledFlag => _enabled;

    public bool isTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    public float contactOffset { get; set; } = 0.01f;

    public Rigidbody? attachedRigidbody => _destroyed ? null : GetComponentInParent<Rigidbody>(true);

    /// <summary>The world-space box around the shape; empty while the collider is disabled or inactive.</summary>
    public Bounds bounds
    {
        get
        {
            if (!_activeAndEnabled) return default;
            Refresh();
            return _worldBounds;
        }
    }

    /// <summary>Casts a ray against this collider only (layers and triggers aside).</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!_activeAndEnabled) return false;
        Refresh();
        if (!Bounds.RaySlab(ray.origin, ray.direction, _worldBounds.min, _worldBounds.max, maxDistance, out _)) return false;
        return RaycastShape(ray.origin, ray.direction, maxDistance, ref hitInfo);
    }

    public Vector3 ClosestPointOnBounds(Vector3 position) => bounds.ClosestPoint(position);

    /// <summary>Shape parameters changed; the cached world shape must be rebuilt.</summary>
    protected internal void ShapeChanged() => _shapeVersion++;

    internal void Refresh()
    {
        var t = transform;
        t.EnsureWorld();
        if (_cachedVersion == t._worldVersion && _cachedShapeVersion == _shapeVersion && !ShapeSourceChanged()) return;
        _localToWorld = t.localToWorldMatrix;
        _worldToLocal = t.worldToLocalMatrix;
        _cachedVersion = t._worldVersion;
        _cachedShapeVersion = _shapeVersion;
        _worldBounds = ComputeWorldBounds();
    }

    /// <summary>For shapes that depend on outside data (a mesh): whether it changed since the last refresh.</summary>
    private protected virtual bool ShapeSourceChanged() => false;

    private protected abstract Bounds ComputeWorldBounds();

    /// <summary>
    /// Ray (unit direction) against the world shape; called only after the bounds test passed and
    /// <see cref="Refresh"/>. A ray that starts inside the shape does not hit it.
    /// </summary>
    private protected abstract bool RaycastShape(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit);

    internal bool RaycastShapeInternal(Vector3 origin, Vector3 direction, float maxDistance, ref RaycastHit hit) =>
        RaycastShape(origin, direction, maxDistance, ref hit);

    /// <summary>The world box around a local box (centre, half-size) under the collider's matrix.</summary>
    private protected Bounds TransformBounds(Vector3 center, Vector3 extents)
    {
        var m = _localToWorld;
        var c = m.MultiplyPoint3x4(center);
        var e = new Vector3(
            MathF.Abs(m.m00) * extents.x + MathF.Abs(m.m01) * extents.y + MathF.Abs(m.m02) * extents.z,
            MathF.Abs(m.m10) * extents.x + MathF.Abs(m.m11) * extents.y + MathF.Abs(m.m12) * extents.z,
            MathF.Abs(m.m20) * extents.x + MathF.Abs(m.m21) * extents.y + MathF.Abs(m.m22) * extents.z);
        return new Bounds(c, e * 2f);
    }

    /// <summary>A local-space normal taken to world space (inverse transpose), normalised.</summary>
    private protected Vector3 WorldNormal(Vector3 n)
    {
        var w = _worldToLocal;
        return new Vector3(
            w.m00 * n.x + w.m10 * n.y + w.m20 * n.z,
            w.m01 * n.x + w.m11 * n.y + w.m21 * n.z,
            w.m02 * n.x + w.m12 * n.y + w.m22 * n.z).normalized;
    }

    internal override void OnEngineEnable() => Physics.Register(this);
    internal override void OnEngineDisable() => Physics.Unregister(this);
    internal override void OnEngineDestroy() => Physics.Unregister(this);
}
