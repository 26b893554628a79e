namespace Engine.AI.Tests;

/// <summary>A headless engine loop per test and small walkable layouts made of boxes (floor tops at y = 0).</summary>
public abstract class NavFixture : Harbor.Testing.EngineFixture
{

    /// <summary>A floor slab whose top is at y = top, covering [x0, x1] x [z0, z1].</summary>
    protected static GameObject Floor(float x0, float z0, float x1, float z1, float top = 0f, Transform? parent = null)
    {
        var go = new GameObject("floor");
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = new Vector3((x0 + x1) * 0.5f, top - 0.5f, (z0 + z1) * 0.5f);
        go.AddComponent<BoxCollider>().size = new Vector3(x1 - x0, 1f, z1 - z0);
        return go;
    }

    /// <summary>A wall block standing on the floor.</summary>
    protected static GameObject Block(float x0, float z0, float x1, float z1, float height = 3f, Transform? parent = null)
    {
        var go = new GameObject("block");
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = new Vector3((x0 + x1) * 0.5f, height * 0.5f, (z0 + z1) * 0.5f);
        go.AddComponent<BoxCollider>().size = new Vector3(x1 - x0, height, z1 - z0);
        return go;
    }

    protected static NavMeshSurface Surface(float radius = 0.5f)
    {
        var go = new GameObject("surface");
        var s = go.AddComponent<NavMeshSurface>();
        s.useGeometry = NavMeshCollectGeometry.PhysicsColliders;
        s.agentRadius = radius;
        s.minRegionArea = 0.5f;
        return s;
    }

    protected static NavMeshPath PathOf(Vector3 a, Vector3 b, bool expectOk = true)
    {
        var p = new NavMeshPath();
        bool ok = NavMesh.CalculatePath(a, b, NavMesh.AllAreas, p);
        Assert.Equal(expectOk, ok);
        return p;
    }

    protected static float Length(Vector3[] corners)
    {
        float d = 0f;
        for (int i = 1; i < corners.Length; i++) d += Vector3.Distance(corners[i - 1], corners[i]);
        return d;
    }
}
