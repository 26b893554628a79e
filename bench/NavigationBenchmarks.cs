using BenchmarkDotNet.Attributes;
using Engine;
using Engine.AI;

namespace Harbor.Bench;

/// <summary>
/// Building the sample harbour's navigation mesh (its geometry as the scripts make it: the sea, the quay and
/// jetty with posts and bollards, the lighthouse, the breakwater with the gate's sill and the three moored
/// boats; the volume, voxel size and boat agent of Harbour/Voyage.lua).
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    EngineLoop _loop = null!;
    NavMeshSurface _harbour = null!;

    [GlobalSetup]
    public void Setup()
    {
        Debug.writeToConsole = false;
        _loop = new EngineLoop(new HeadlessBackend(), headless: true, clock: new ManualClock());
        _harbour = Harbour();
        _harbour.BuildNavMesh();
        Console.WriteLine($"// harbour polygons: {_harbour.navMeshData!.polygonCount}");
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Shutdown();

    internal static GameObject Box(string name, Vector3 centre, Vector3 size, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = centre;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    static NavMeshSurface Harbour()
    {
        var root = new GameObject("Harbour").transform;
        var sea = GameObject.CreatePrimitive(PrimitiveType.Plane);
        sea.transform.SetParent(root, false);
        sea.transform.localPosition = new Vector3(0, 0, 12);
        sea.transform.localScale = new Vector3(40, 1, 40);
        Box("Wall", new Vector3(0, 0.4f, -6), new Vector3(22, 1.2f, 9), root);
        Box("Jetty", new Vector3(4, 0.55f, 2), new Vector3(1.6f, 0.2f, 8), root);
        for (int i = 0; i < 4; i++) Box("Post", new Vector3(3.1f + (i % 2) * 1.8f, 0.3f, -1 + (i / 2) * 5), new Vector3(0.25f, 1.4f, 0.25f), root);
        for (int i = 0; i < 5; i++) Box("Bollard", new Vector3(-9 + i * 4, 1.2f, -1.9f), new Vector3(0.35f, 0.5f, 0.35f), root);
        Box("Rock", new Vector3(-5.5f, 0.2f, 20), new Vector3(3.5f, 0.8f, 3.5f), root);
        Box("Tower", new Vector3(-5.5f, 3, 20), new Vector3(1.2f, 5.2f, 1.2f), root);
        Box("Arm West", new Vector3(-6, 0.4f, 17), new Vector3(24, 1.2f, 1), root);
        Box("Arm East", new Vector3(13.5f, 0.4f, 17), new Vector3(9, 1.2f, 1), root);
        Box("Sill", new Vector3(7.5f, 0.2f, 17), new Vector3(3, 0.8f, 1), root);
        foreach (var (p, yaw) in new[] { (new Vector3(2.4f, 0, 1.5f), 0f), (new Vector3(5.8f, 0, 3.5f), 0f), (new Vector3(-5, 0, -0.2f), 90f) })
        {
            var boat = Box("Boat", p + new Vector3(0, 0.5f, 0), new Vector3(1.2f, 1f, 2.8f), root);
            boat.transform.localEulerAngles = new Vector3(0, yaw, 0);
        }
        var s = new GameObject("Navigation").AddComponent<NavMeshSurface>();
        s.collectObjects = CollectObjects.Volume;
        s.center = new Vector3(0, 0, 10);
        s.size = new Vector3(36, 6, 36);
        s.useGeometry = NavMeshCollectGeometry.PhysicsColliders;
        s.agentRadius = 0.9f; s.agentHeight = 1.2f; s.agentClimb = 0.15f; s.agentSlope = 15f;
        s.overrideVoxelSize = true; s.voxelSize = 0.3f;
        s.ignoreNavMeshObstacle = false;
        return s;
    }

    [Benchmark(Description = "build the harbour's mesh")]
    public int BuildHarbour()
    {
        _harbour.BuildNavMesh();
        return _harbour.navMeshData!.polygonCount;
    }
}

/// <summary>
/// A path query corner to corner over a square floor with a grid of <see cref="Pillars"/> x <see cref="Pillars"/>
/// pillars (12: about 450 polygons, 25: about 2,000, 50: about 7,900), into a reused path: nearest polygons of
/// both ends, the search over the polygons, the funnel. The floor's side grows with the pillar count, so the
/// polygon count grows with its square.
/// </summary>
[MemoryDiagnoser]
public class NavigationPathBenchmarks
{
    EngineLoop _loop = null!;
    readonly NavMeshPath _path = new();
    Vector3 _from, _to;

    [Params(12, 25, 50)]
    public int Pillars { get; set; } = 25;

    [GlobalSetup]
    public void Setup()
    {
        Debug.writeToConsole = false;
        _loop = new EngineLoop(new HeadlessBackend(), headless: true, clock: new ManualClock());
        float side = Field(Pillars);
        _from = new Vector3(501, 0, 1);
        _to = new Vector3(500 + side - 1, 0, side - 1);
        if (!NavMesh.CalculatePath(_from, _to, NavMesh.AllAreas, _path) || _path.status != NavMeshPathStatus.PathComplete)
            throw new InvalidOperationException("the field's path is not complete");
        Console.WriteLine($"// field polygons: {NavMesh.World.Graph.PolyCount}; path corners: {_path.cornerCount}; expanded: {NavMesh.Query.Expanded}");
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Shutdown();

    // a floor far from the origin with a grid of pillars (120 x 120 m for 25 x 25), built once for the path query
    static float Field(int pillars)
    {
        float side = pillars * 4.8f;
        var root = new GameObject("Field").transform;
        root.position = new Vector3(500, 0, 0);
        NavigationBenchmarks.Box("Floor", new Vector3(side / 2, -0.5f, side / 2), new Vector3(side, 1, side), root);
        for (int x = 0; x < pillars; x++)
            for (int z = 0; z < pillars; z++)
                NavigationBenchmarks.Box("Pillar", new Vector3(5 + x * 4.6f + (z % 2) * 1.5f, 1, 5 + z * 4.6f), new Vector3(1.5f, 2, 1.5f), root);
        var s = root.gameObject.AddComponent<NavMeshSurface>();
        s.collectObjects = CollectObjects.Children;
        s.useGeometry = NavMeshCollectGeometry.PhysicsColliders;
        s.agentRadius = 0.5f;
        s.overrideVoxelSize = true; s.voxelSize = 0.25f;
        s.BuildNavMesh();
        return side;
    }

    [Benchmark(Description = "path corner to corner")]
    public int PathQuery()
    {
        NavMesh.CalculatePath(_from, _to, NavMesh.AllAreas, _path);
        return _path.cornerCount;
    }
}
