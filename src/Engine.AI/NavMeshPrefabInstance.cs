using Engine;
using Engine.AI;

/// <summary>
/// Navigation data placed with its object: <see cref="addMesh"/> puts <see cref="navMeshData"/> at the object's
/// position and rotation, and with <see cref="followTransform"/> keeps it there while the object moves.
/// <see cref="auto"/> adds it when the component is enabled; otherwise the scripts call <see cref="addMesh"/>.
/// (The class keeps the global name the scripts know it by.)
/// </summary>
public class NavMeshPrefabInstance : GameBehaviour
{
    static readonly List<NavMeshPrefabInstance> s_tracked = new();

    NavMeshDataInstance _instance;
    Vector3 _lastPosition;
    Quaternion _lastRotation;

    public NavMeshData? navMeshData { get; set; }
    public bool followTransform { get; set; }
    public bool auto;

    /// <summary>The instances that follow their object's movement.</summary>
    public static List<NavMeshPrefabInstance> trackedInstances => s_tracked;

    public bool isAdded => _instance.valid;

    protected override void OnEnable()
    {
        if (auto) addMesh();
    }

    protected override void OnDisable()
    {
        RemoveInstance();
        s_tracked.Remove(this);
    }

    /// <summary>Adds the data at the object's pose; when added and following, starts following the object.</summary>
    public void addMesh()
    {
        AddInstance();
        if (_instance.valid && followTransform && !s_tracked.Contains(this))
        {
            s_tracked.Add(this);
            _lastPosition = transform.position;
            _lastRotation = transform.rotation;
        }
    }

    /// <summary>Removes the data and adds it again.</summary>
    public void UpdateInstance()
    {
        RemoveInstance();
        AddInstance();
    }

    void AddInstance()
    {
        if (_instance.valid || navMeshData is null) return;
        var t = transform;
        _instance = NavMesh.AddNavMeshData(navMeshData, t.position, t.rotation);
        _instance.owner = this;
    }

    void RemoveInstance()
    {
        _instance.Remove();
        _instance = default;
    }

    protected override void Update()
    {
        if (!_instance.valid || !s_tracked.Contains(this)) return;
        var t = transform;
        var p = t.position; var r = t.rotation;
        if (p == _lastPosition && r == _lastRotation) return;
        _lastPosition = p; _lastRotation = r;
        NavMesh.SetNavMeshDataPose(_instance, p, r);
    }

    static NavMeshPrefabInstance() => FrameHooks.EngineReset += s_tracked.Clear;
}
