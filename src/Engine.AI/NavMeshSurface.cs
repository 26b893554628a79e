namespace Engine.AI;

/// <summary>
/// Builds a navigation mesh at run time from the geometry it collects (every loaded object, the objects in its
/// volume, or its children; render meshes or physics colliders; on the layers of <see cref="layerMask"/>) and
/// places it at its own pose while enabled. The agent size comes from the agent type, unless the surface's
/// own agent fields were set.
/// </summary>
public class NavMeshSurface : GameBehaviour
{
    static readonly List<NavMeshSurface> s_active = new();

    NavMeshDataInstance _instance;

    public static List<NavMeshSurface> activeSurfaces => s_active;

    public int agentTypeID { get; set; }
    public CollectObjects collectObjects { get; set; } = CollectObjects.All;
    public Vector3 size { get; set; } = new(10f, 10f, 10f);
    public Vector3 center { get; set; } = new(0f, 2f, 0f);
    public int layerMask { get; set; } = ~0;
    public NavMeshCollectGeometry useGeometry { get; set; } = NavMeshCollectGeometry.RenderMeshes;
    public int defaultArea { get; set; }
    public bool ignoreNavMeshAgent { get; set; } = true;
    public bool ignoreNavMeshObstacle { get; set; } = true;
    public bool overrideTileSize { get; set; }
    public int tileSize { get; set; } = 256;
    public bool overrideVoxelSize { get; set; }
    public float voxelSize { get; set; }
    public float minRegionArea { get; set; } = 2f;
    public bool buildHeightMesh { get; set; }
    public NavMeshData? navMeshData { get; set; }

    // agent size for this surface's builds; NaN takes the agent type's value
    public float agentRadius { get; set; } = float.NaN;
    public float agentHeight { get; set; } = float.NaN;
    public float agentClimb { get; set; } = float.NaN;
    public float agentSlope { get; set; } = float.NaN;

    protected override void OnEnable()
    {
        s_active.Add(this);
        AddData();
    }

    protected override void OnDisable()
    {
        RemoveData();
        s_active.Remove(this);
    }

    public void AddData()
    {
        if (_instance.valid || navMeshData is null) return;
        _instance = NavMesh.AddNavMeshData(navMeshData, transform.position, transform.rotation);
        _instance.owner = this;
    }

    public void RemoveData()
    {
        _instance.Remove();
        _instance = default;
    }

    public NavMeshBuildSettings GetBuildSettings()
    {
        var s = NavMesh.GetSettingsByID(agentTypeID);
        if (s.agentTypeID == -1)
        {
            Debug.LogWarning($"No build settings for agent type ID {agentTypeID}; using the default agent.");
            s = NavMeshBuildSettings.Default;
        }
        if (!float.IsNaN(agentRadius)) s.agentRadius = agentRadius;
        if (!float.IsNaN(agentHeight)) s.agentHeight = agentHeight;
        if (!float.IsNaN(agentClimb)) s.agentClimb = agentClimb;
        if (!float.IsNaN(agentSlope)) s.agentSlope = agentSlope;
        if (overrideVoxelSize) { s.overrideVoxelSize = true; s.voxelSize = voxelSize; }
        if (overrideTileSize) { s.overrideTileSize = true; s.tileSize = tileSize; }
        s.minRegionArea = minRegionArea;
        return s;
    }

    /// <summary>Builds now, replacing the surface's data, and places the result.</summary>
    public void BuildNavMesh()
    {
        var sources = CollectSources();
        var bounds = collectObjects == CollectObjects.Volume ? new Bounds(center, Abs(size)) : default;
        var data = NavMeshBuilder.BuildNavMeshData(GetBuildSettings(), sources, bounds, transform.position, transform.rotation)
                   ?? new NavMeshData(agentTypeID);
        data.name = gameObject.name;
        RemoveData();
        navMeshData = data;
        if (isActiveAndEnabled) AddData();
    }

    /// <summary>Rebuilds <paramref name="data"/> in the background from what the surface collects now.</summary>
    public NavMeshBuildOperation UpdateNavMesh(NavMeshData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var sources = CollectSources();
        var bounds = collectObjects == CollectObjects.Volume ? new Bounds(center, Abs(size)) : default;
        data.position = transform.position;
        data.rotation = transform.rotation;
        return NavMeshBuilder.UpdateNavMeshDataAsync(data, GetBuildSettings(), sources, bounds);
    }

    List<NavMeshBuildSource> CollectSources()
    {
        var sources = new List<NavMeshBuildSource>();
        var markups = new List<NavMeshBuildMarkup>();
        switch (collectObjects)
        {
            case CollectObjects.All:
                NavMeshBuilder.CollectSources(null, layerMask, useGeometry, defaultArea, markups, sources);
                break;
            case CollectObjects.Children:
                NavMeshBuilder.CollectSources(transform, layerMask, useGeometry, defaultArea, markups, sources);
                break;
            case CollectObjects.Volume:
            {
                var m = transform.localToWorldMatrix;
                var wb = new Bounds(m.MultiplyPoint3x4(center), Vector3.zero);
                var e = Abs(size) * 0.5f;
                for (int i = 0; i < 8; i++)
                    wb.Encapsulate(m.MultiplyPoint3x4(center + new Vector3((i & 1) != 0 ? e.x : -e.x, (i & 2) != 0 ? e.y : -e.y, (i & 4) != 0 ? e.z : -e.z)));
                NavMeshBuilder.CollectSources(wb, layerMask, useGeometry, defaultArea, markups, sources);
                break;
            }
        }
        // agents and obstacles move: they are not built into the surface unless asked
        sources.RemoveAll(s => s.component is { } c && c &&
            (ignoreNavMeshAgent && c.GetComponentInParent<NavMeshAgent>() is not null ||
             ignoreNavMeshObstacle && c.GetComponentInParent<NavMeshObstacle>() is not null));
        return sources;
    }

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));
}
