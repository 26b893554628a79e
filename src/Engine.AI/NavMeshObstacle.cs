namespace Engine.AI;

/// <summary>
/// Something agents keep clear of: agents with avoidance steer away from its shape. It does not cut holes
/// into the mesh (<see cref="carving"/> is kept but has no effect), so paths still run through it.
/// </summary>
public class NavMeshObstacle : GameBehaviour
{
    internal static readonly List<NavMeshObstacle> Active = new();

    public NavMeshObstacleShape shape { get; set; } = NavMeshObstacleShape.Capsule;
    public Vector3 center { get; set; }
    public Vector3 size { get; set; } = Vector3.one;
    public float radius { get => size.x * 0.5f; set => size = new Vector3(value * 2f, size.y, value * 2f); }
    public float height { get => size.y; set => size = new Vector3(size.x, value, size.z); }
    public Vector3 velocity { get; set; }
    public bool carving { get; set; }
    public bool carveOnlyStationary { get; set; } = true;
    public float carvingMoveThreshold { get; set; } = 0.1f;
    public float carvingTimeToStationary { get; set; } = 0.5f;

    /// <summary>The obstacle's footprint as a circle on the ground: world centre and radius.</summary>
    internal (Vector3 centre, float radius) Footprint()
    {
        var t = transform;
        var s = t.lossyScale;
        var c = t.TransformPoint(center);
        float r = shape == NavMeshObstacleShape.Box
            ? 0.5f * MathF.Sqrt(size.x * s.x * size.x * s.x + size.z * s.z * size.z * s.z)
            : radius * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.z));
        return (c, r);
    }

    protected override void OnEnable() => Active.Add(this);
    protected override void OnDisable() => Active.Remove(this);
}
