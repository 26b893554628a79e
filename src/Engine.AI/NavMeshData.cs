namespace Engine.AI;

/// <summary>
/// A built navigation mesh: convex polygons (at most six corners) over vertices in the data's own frame,
/// the neighbour across each polygon edge (-1 for a wall) and each polygon's area. It is placed into the world
/// by <see cref="NavMesh.AddNavMeshData(NavMeshData, Vector3, Quaternion)"/>.
/// </summary>
public sealed class NavMeshData : Object
{
    public const int MaxVertsPerPoly = 6;

    internal Vector3[] Vertices = [];
    /// <summary><see cref="MaxVertsPerPoly"/> vertex indices per polygon, padded with -1.</summary>
    internal int[] Polys = [];
    internal int[] Neighbours = [];
    internal byte[] PolyAreas = [];
    internal int Version;

    public NavMeshData() => name = "NavMeshData";
    public NavMeshData(int agentTypeID) : this() => this.agentTypeID = agentTypeID;

    public int agentTypeID { get; set; }
    public Vector3 position { get; set; }
    public Quaternion rotation { get; set; } = Quaternion.identity;
    /// <summary>The bounds the geometry was collected in, in the data's frame.</summary>
    public Bounds sourceBounds { get; internal set; }

    public int polygonCount => PolyAreas.Length;
    public int vertexCount => Vertices.Length;

    /// <summary>Number of corners of polygon <paramref name="p"/>.</summary>
    internal int CornerCount(int p)
    {
        int n = 0;
        while (n < MaxVertsPerPoly && Polys[p * MaxVertsPerPoly + n] >= 0) n++;
        return n;
    }

    /// <summary>Takes over the contents of another build (a rebuild swapped in).</summary>
    internal void Assign(NavMeshData built)
    {
        Vertices = built.Vertices; Polys = built.Polys; Neighbours = built.Neighbours; PolyAreas = built.PolyAreas;
        sourceBounds = built.sourceBounds;
        Version++;
    }
}
