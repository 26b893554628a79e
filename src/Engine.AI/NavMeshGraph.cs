namespace Engine.AI;

/// <summary>
/// Everything placed in the navigation world flattened into one searchable graph, in world space: the
/// polygons of every data instance, then one node per direction of every link. Rebuilt after a change, before
/// the next query. Regular polygons connect across shared edges; a link node connects the polygon under its
/// entry point to the polygon under its exit point.
/// </summary>
internal sealed class NavMeshGraph
{
    public const int Nvp = NavMeshData.MaxVertsPerPoly;

    public int PolyCount, NodeCount;
    public Vector3[] Verts = [];
    public int[] Polys = [];       // Nvp per polygon, global vertex indices, -1 padded
    public int[] Neis = [];        // Nvp per polygon, global polygon index or -1
    public int[] VertCount = [];   // per polygon
    public byte[] Areas = [];      // per node
    public Vector3[] Centre = [];  // per polygon
    public Vector3[] EdgeMid = []; // Nvp per polygon: the middle of each edge (the search's node points)
    public Bounds[] PolyBounds = [];
    // link nodes (index - PolyCount)
    public int[] LinkFrom = [], LinkTo = [], LinkOwner = [];
    public Vector3[] LinkStart = [], LinkEnd = [];
    public float[] LinkCost = [];
    // polygon -> link nodes leaving it (compressed rows)
    public int[] ExtraStart = [], Extra = [];

    // uniform grid over the polygons' x-z boxes
    public Vector3 GridMin;
    public float GridCell = 4f;
    public int GridW, GridD;
    public int[] GridStart = [], GridItems = [];

    public bool IsLink(int node) => node >= PolyCount;

    public Vector3 Vertex(int poly, int k) => Verts[Polys[poly * Nvp + k]];

    /// <summary>Closest point on a polygon to p (x-z first, height on the polygon's surface).</summary>
    public Vector3 ClosestPoint(int poly, Vector3 p, out bool inside)
    {
        int n = VertCount[poly];
        inside = Contains2D(poly, p.x, p.z);
        if (inside) return new Vector3(p.x, HeightAt(poly, p.x, p.z), p.z);
        float best = float.MaxValue;
        Vector3 bestPt = Verts[Polys[poly * Nvp]];
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            var a = Vertex(poly, j); var b = Vertex(poly, i);
            float dx = b.x - a.x, dz = b.z - a.z;
            float l2 = dx * dx + dz * dz;
            float t = l2 > 0f ? ((p.x - a.x) * dx + (p.z - a.z) * dz) / l2 : 0f;
            t = Math.Clamp(t, 0f, 1f);
            var q = Vector3.LerpUnclamped(a, b, t);
            float ex = q.x - p.x, ez = q.z - p.z, d = ex * ex + ez * ez;
            if (d < best) { best = d; bestPt = q; }
        }
        return bestPt;
    }

    /// <summary>Whether (x, z) lies inside the polygon's outline; either winding.</summary>
    public bool Contains2D(int poly, float x, float z)
    {
        int n = VertCount[poly];
        var c = Centre[poly];
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            var a = Vertex(poly, j); var b = Vertex(poly, i);
            float side = Cross2(a, b, x, z), cside = Cross2(a, b, c.x, c.z);
            if (side * cside < -1e-9f * (MathF.Abs(cside) + 1f)) return false;
        }
        return true;
    }

    static float Cross2(Vector3 a, Vector3 b, float x, float z) => (b.x - a.x) * (z - a.z) - (b.z - a.z) * (x - a.x);

    /// <summary>The polygon's surface height over (x, z), through the fan of triangles from its first corner.</summary>
    public float HeightAt(int poly, float x, float z)
    {
        int n = VertCount[poly];
        var a = Vertex(poly, 0);
        for (int k = 1; k + 1 < n; k++)
        {
            var b = Vertex(poly, k); var c = Vertex(poly, k + 1);
            float v0x = c.x - a.x, v0z = c.z - a.z, v1x = b.x - a.x, v1z = b.z - a.z, v2x = x - a.x, v2z = z - a.z;
            float d00 = v0x * v0x + v0z * v0z, d01 = v0x * v1x + v0z * v1z, d02 = v0x * v2x + v0z * v2z;
            float d11 = v1x * v1x + v1z * v1z, d12 = v1x * v2x + v1z * v2z;
            float den = d00 * d11 - d01 * d01;
            if (MathF.Abs(den) < 1e-12f) continue;
            float inv = 1f / den;
            float u = (d11 * d02 - d01 * d12) * inv, v = (d00 * d12 - d01 * d02) * inv;
            const float eps = 1e-4f;
            if (u >= -eps && v >= -eps && u + v <= 1f + eps) return a.y + v0y(a, c) * u + (b.y - a.y) * v;
        }
        // outside every triangle (rounding at an edge): the mean height
        float sum = 0f;
        for (int k = 0; k < n; k++) sum += Vertex(poly, k).y;
        return sum / n;
    }

    static float v0y(Vector3 a, Vector3 c) => c.y - a.y;

    public void BuildGrid()
    {
        if (PolyCount == 0) { GridW = GridD = 0; GridStart = [0]; GridItems = []; return; }
        var all = PolyBounds[0];
        for (int p = 1; p < PolyCount; p++) all.Encapsulate(PolyBounds[p]);
        // about four polygons per cell on average
        float area = MathF.Max(all.size.x * all.size.z, 1e-3f);
        GridCell = Math.Clamp(MathF.Sqrt(area * 4f / PolyCount), 0.5f, 64f);
        GridMin = all.min;
        GridW = Math.Max(1, (int)(all.size.x / GridCell) + 1);
        GridD = Math.Max(1, (int)(all.size.z / GridCell) + 1);
        var counts = new int[GridW * GridD + 1];
        for (int p = 0; p < PolyCount; p++)
        {
            CellRange(PolyBounds[p].min, PolyBounds[p].max, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++) for (int x = x0; x <= x1; x++) counts[x + z * GridW + 1]++;
        }
        for (int i = 1; i < counts.Length; i++) counts[i] += counts[i - 1];
        GridStart = (int[])counts.Clone();
        GridItems = new int[counts[^1]];
        for (int p = 0; p < PolyCount; p++)
        {
            CellRange(PolyBounds[p].min, PolyBounds[p].max, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++) for (int x = x0; x <= x1; x++) GridItems[counts[x + z * GridW]++] = p;
        }
    }

    public void CellRange(Vector3 lo, Vector3 hi, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((lo.x - GridMin.x) / GridCell), 0, GridW - 1);
        z0 = Math.Clamp((int)MathF.Floor((lo.z - GridMin.z) / GridCell), 0, GridD - 1);
        x1 = Math.Clamp((int)MathF.Floor((hi.x - GridMin.x) / GridCell), 0, GridW - 1);
        z1 = Math.Clamp((int)MathF.Floor((hi.z - GridMin.z) / GridCell), 0, GridD - 1);
    }
}
