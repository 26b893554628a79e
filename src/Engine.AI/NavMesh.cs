namespace Engine.AI;

/// <summary>Where a navigation query found the surface (or its edge).</summary>
public struct NavMeshHit
{
    public Vector3 position { get; set; }
    public Vector3 normal { get; set; }
    public float distance { get; set; }
    public int mask { get; set; }
    public bool hit { get; set; }
}

public enum NavMeshPathStatus { PathComplete = 0, PathPartial = 1, PathInvalid = 2 }

/// <summary>A computed path: its corner points from start to end and whether it reaches the end.</summary>
public sealed class NavMeshPath
{
    internal Vector3[] _corners = new Vector3[32];
    internal int[] _flags = new int[32];
    internal int _count;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the corners.</summary>
    public Vector3[] corners => _corners.AsSpan(0, _count).ToArray();

    public int cornerCount => _count;

    /// <summary>Copies the corners into <paramref name="results"/>; returns how many there are (as many as fit are copied).</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(results.Length, _count);
        Array.Copy(_corners, results, n);
        return _count;
    }

    public void ClearCorners()
    {
        _count = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>The link node behind corner i (the entry of a link), or -1.</summary>
    internal int LinkAt(int i) => i < _count ? _flags[i] : -1;
}

/// <summary>
/// The navigation world: place built data and links, and query them. Main thread only. Areas are 32: 0
/// "Walkable", 1 "Not Walkable", 2 "Jump", the rest free; each has a cost per metre (1 by default, 2 for "Jump").
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;
    public const int WalkableArea = 0, NotWalkableArea = 1, JumpArea = 2;

    internal static readonly NavMeshWorld World = new();
    static NavMeshQuery? s_query;
    static readonly float[] s_costs = DefaultCosts();
    static readonly string[] s_areaNames = DefaultNames();
    static readonly List<NavMeshBuildSettings> s_settings = [NavMeshBuildSettings.Default];

    /// <summary>Raised before a path is computed, so components can bring their data up to date.</summary>
    public static event Action? onPreUpdate;

    /// <summary>Half-size of the box a query's end points are looked for in (horizontal, vertical, horizontal).</summary>
    public static Vector3 QueryExtents { get; set; } = new(2f, 4f, 2f);

    static float[] DefaultCosts()
    {
        var c = new float[32];
        Array.Fill(c, 1f);
        c[JumpArea] = 2f;
        return c;
    }

    static string[] DefaultNames()
    {
        var n = new string[32];
        n[0] = "Walkable"; n[1] = "Not Walkable"; n[2] = "Jump";
        for (int i = 3; i < 32; i++) n[i] = "";
        return n;
    }

    internal static NavMeshQuery Query
    {
        get
        {
            var g = World.Graph;
            if (s_query is null || !ReferenceEquals(s_query.G, g)) s_query = new NavMeshQuery(g);
            return s_query;
        }
    }

    /// <summary>Changes whenever data or links are added, moved or removed.</summary>
    public static int version => World.Version;

    // --- placing ---------------------------------------------------------------------------------------------

    public static NavMeshDataInstance AddNavMeshData(NavMeshData navMeshData) =>
        AddNavMeshData(navMeshData, navMeshData?.position ?? Vector3.zero, navMeshData?.rotation ?? Quaternion.identity);

    public static NavMeshDataInstance AddNavMeshData(NavMeshData navMeshData, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(navMeshData);
        return new NavMeshDataInstance(World.AddData(navMeshData, position, rotation));
    }

    public static void RemoveNavMeshData(NavMeshDataInstance handle) => World.RemoveData(handle.id);

    /// <summary>Moves placed data (a surface that follows its object).</summary>
    public static bool SetNavMeshDataPose(NavMeshDataInstance handle, Vector3 position, Quaternion rotation) =>
        World.SetDataPose(handle.id, position, rotation);

    public static NavMeshLinkInstance AddLink(NavMeshLinkData link) => AddLink(link, Vector3.zero, Quaternion.identity);

    public static NavMeshLinkInstance AddLink(NavMeshLinkData link, Vector3 position, Quaternion rotation) =>
        new(World.AddLink(link, position, rotation));

    public static void RemoveLink(NavMeshLinkInstance handle) => World.RemoveLink(handle.id);

    public static bool SetLinkPose(NavMeshLinkInstance handle, Vector3 position, Quaternion rotation) =>
        World.SetLinkPose(handle.id, position, rotation);

    public static void RemoveAllNavMeshData() => World.Clear();

    // --- areas and settings ----------------------------------------------------------------------------------

    public static float GetAreaCost(int areaIndex) => (uint)areaIndex < 32 ? s_costs[areaIndex] : throw new IndexOutOfRangeException("Area index out of range: " + areaIndex);

    /// <summary>Sets an area's cost per metre; costs below 1 are raised to 1 (the search's estimate relies on it).</summary>
    public static void SetAreaCost(int areaIndex, float cost)
    {
        if ((uint)areaIndex >= 32) throw new IndexOutOfRangeException("Area index out of range: " + areaIndex);
        s_costs[areaIndex] = float.IsFinite(cost) ? MathF.Max(cost, 1f) : 1f;
    }

    public static int GetAreaFromName(string areaName) => Array.IndexOf(s_areaNames, areaName) is var i && i >= 0 && areaName != "" ? i : -1;

    public static NavMeshBuildSettings GetSettingsByID(int agentTypeID)
    {
        foreach (var s in s_settings) if (s.agentTypeID == agentTypeID) return s;
        return new NavMeshBuildSettings { agentTypeID = -1 };
    }

    public static NavMeshBuildSettings GetSettingsByIndex(int index) => s_settings[index];
    public static int GetSettingsCount() => s_settings.Count;

    /// <summary>Adds an agent type with its own size; returns its settings with a fresh id.</summary>
    public static NavMeshBuildSettings CreateSettings()
    {
        var s = NavMeshBuildSettings.Default;
        s.agentTypeID = s_settings.Max(x => x.agentTypeID) + 1;
        s_settings.Add(s);
        return s;
    }

    /// <summary>Replaces the stored settings of an agent type (radius, height, step, slope).</summary>
    public static void SetSettings(NavMeshBuildSettings settings)
    {
        int i = s_settings.FindIndex(x => x.agentTypeID == settings.agentTypeID);
        if (i >= 0) s_settings[i] = settings; else s_settings.Add(settings);
    }

    // --- queries ---------------------------------------------------------------------------------------------

    /// <summary>The nearest point on the surface within <paramref name="maxDistance"/> of sourcePosition.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = new NavMeshHit { position = new Vector3(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity), distance = float.PositiveInfinity };
        if (!(maxDistance >= 0f) || !IsFinite(sourcePosition)) return false;
        var q = Query;
        int poly = q.FindNearestPoly(sourcePosition, new Vector3(maxDistance, maxDistance, maxDistance), areaMask, out var p);
        if (poly < 0) return false;
        float d = Vector3.Distance(p, sourcePosition);
        if (d > maxDistance) return false;
        hit = new NavMeshHit { position = p, distance = d, mask = 1 << q.G.Areas[poly], hit = true, normal = Vector3.up };
        return true;
    }

    /// <summary>
    /// Computes a path; false (and an invalid path) when start or end is not near the surface. A path that
    /// cannot reach the end ends at the reachable point nearest to it and is partial.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.ClearCorners();
        onPreUpdate?.Invoke();
        if (!IsFinite(sourcePosition) || !IsFinite(targetPosition)) return false;
        var q = Query;
        var ext = QueryExtents;
        int sp = q.FindNearestPoly(sourcePosition, ext, areaMask, out var s);
        int ep = q.FindNearestPoly(targetPosition, ext, areaMask, out var e);
        if (sp < 0 || ep < 0) return false;
        int len = q.FindCorridor(sp, s, ep, e, areaMask, s_costs, out bool partial);
        if (len == 0) return false;
        var corridor = q.Corridor(len);
        int last = corridor[len - 1];
        var end = partial ? q.G.ClosestPoint(last, e, out _) : e;
        int n = q.StraightPath(len, s, end, path._corners, path._flags);
        if (n > path._corners.Length || n == path._corners.Length)
        {
            // grow once and pull again
            int size = Math.Max(n * 2, path._corners.Length * 2);
            path._corners = new Vector3[size];
            path._flags = new int[size];
            n = q.StraightPath(len, s, end, path._corners, path._flags);
        }
        path._count = n;
        path.status = partial ? NavMeshPathStatus.PathPartial : NavMeshPathStatus.PathComplete;
        return true;
    }

    /// <summary>
    /// Traces a line over the surface from sourcePosition toward targetPosition. True when a wall stops it
    /// (hit.position is where); false when it reaches the target (hit.position is the target on the surface).
    /// A source off the surface stops at once: true, with hit.position the source itself.
    /// </summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        var q = Query;
        int sp = q.FindNearestPoly(sourcePosition, QueryExtents, areaMask, out var s);
        if (sp < 0 || !IsFinite(targetPosition))
        {
            hit = new NavMeshHit { position = sourcePosition, hit = true, distance = 0f };
            return true;
        }
        bool blocked = q.Raycast(sp, s, targetPosition, areaMask, out float t, out var normal, out int lastPoly);
        var p = Vector3.LerpUnclamped(s, targetPosition, t);
        p.y = q.G.HeightAt(lastPoly, p.x, p.z);
        hit = new NavMeshHit { position = p, normal = normal, hit = blocked, distance = Vector3.Distance(s, p), mask = 1 << q.G.Areas[lastPoly] };
        return blocked;
    }

    /// <summary>The surface's polygons as triangles (for drawing and tests).</summary>
    public static (Vector3[] vertices, int[] indices, int[] areas) CalculateTriangulation()
    {
        var g = World.Graph;
        var idx = new List<int>();
        var areas = new List<int>();
        for (int p = 0; p < g.PolyCount; p++)
            for (int k = 1; k + 1 < g.VertCount[p]; k++)
            {
                idx.Add(g.Polys[p * NavMeshGraph.Nvp]); idx.Add(g.Polys[p * NavMeshGraph.Nvp + k]); idx.Add(g.Polys[p * NavMeshGraph.Nvp + k + 1]);
                areas.Add(g.Areas[p]);
            }
        return ((Vector3[])g.Verts.Clone(), idx.ToArray(), areas.ToArray());
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    /// <summary>Drops everything placed and the area costs (engine shutdown).</summary>
    internal static void Reset()
    {
        World.Clear();
        s_query = null;
        var c = DefaultCosts();
        Array.Copy(c, s_costs, 32);
        s_settings.Clear();
        s_settings.Add(NavMeshBuildSettings.Default);
        onPreUpdate = null;
    }

    static NavMesh() => FrameHooks.EngineReset += Reset;
}
