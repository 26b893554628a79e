/*
 * Keeps the placed navigation data and links, and merges them into one graph for path queries. The
 * two instance structs hold only an id, and their properties look the entry up in the shared
 * NavMesh.World. Adding, removing, moving or clearing entries goes through Changed, which drops
 * the graph and raises Version; the next read of Graph then runs BuildGraph. That build lays out
 * the polygons of the data entries first and appends link nodes after them, because link ends are
 * found by querying those polygons.
 */
namespace Engine.AI;

/// <summary>Navigation data placed in the world; <see cref="valid"/> until it is removed.</summary>
public struct NavMeshDataInstance
{
    internal int id;
    internal NavMeshDataInstance(int id) => this.id = id;
    /// <summary>
    /// The id is looked up on each call, so copies of the handle all turn invalid once the entry is
    /// gone. A default handle has id 0, which is not given out.
    /// </summary>
    public readonly bool valid => id != 0 && NavMesh.World.HasData(id);
    /// <summary>The component that placed the data, if any.</summary>
    public readonly Object? owner
    {
        get => NavMesh.World.DataOwner(id);
        set => NavMesh.World.SetDataOwner(id, value);
    }
    public readonly void Remove() => NavMesh.RemoveNavMeshData(this);
}

/// <summary>A link placed in the world; <see cref="valid"/> until it is removed.</summary>
public struct NavMeshLinkInstance
{
    internal int id;
    internal NavMeshLinkInstance(int id) => this.id = id;
    public readonly bool valid => id != 0 && NavMesh.World.HasLink(id);
    public readonly Object? owner
    {
        get => NavMesh.World.LinkOwner(id);
        set => NavMesh.World.SetLinkOwner(id, value);
    }
    public readonly void Remove() => NavMesh.RemoveLink(this);
}

/// <summary>A connection between two points that is not walked over the surface (a jump, a bridge, a gate).</summary>
public struct NavMeshLinkData
{
    public Vector3 startPosition;
    public Vector3 endPosition;
    /// <summary>Cost per metre; a negative value uses the area's cost.</summary>
    public float costModifier;
    public bool bidirectional;
    public float width;
    public int area;
    public int agentTypeID;
}

/// <summary>The placed data and links, and the graph the queries search (rebuilt lazily after a change).</summary>
internal sealed class NavMeshWorld
{
    sealed class DataEntry
    {
        public int Id;
        /// <summary>
        /// Held by reference and read only when the graph is built, so an in-place rebuild shows up
        /// only after DataChanged.
        /// </summary>
        public NavMeshData Data = null!;
        public Matrix4x4 Pose;
        public Object? Owner;
    }

    sealed class LinkEntry
    {
        public int Id;
        /// <summary>
        /// A struct copy: later edits to the caller's link data do not reach the world.
        /// </summary>
        public NavMeshLinkData Link;
        public Matrix4x4 Pose;
        public Object? Owner;
    }

    readonly List<DataEntry> _data = new();
    readonly List<LinkEntry> _links = new();
    /// <summary>
    /// Shared by data and links. It starts at 1 so that 0 can mean "not placed".
    /// </summary>
    int _nextId = 1;
    NavMeshGraph? _graph;

    /// <summary>Changes whenever anything placed changes; agents re-plan when it moves on.</summary>
    public int Version { get; private set; }

    public NavMeshGraph Graph => _graph ??= BuildGraph();

    /// <summary>
    /// Must follow any edit that affects the graph. Several edits in a row cost one rebuild, at the
    /// next read of Graph.
    /// </summary>
    void Changed() { _graph = null; Version++; }

    public int AddData(NavMeshData data, Vector3 pos, Quaternion rot)
    {
        var e = new DataEntry { Id = _nextId++, Data = data, Pose = Matrix4x4.TRS(pos, rot, Vector3.one) };
        _data.Add(e);
        Changed();
        return e.Id;
    }

    public bool RemoveData(int id)
    {
        // An unknown id changes nothing, so Version stays put and agents are not made to re-plan.
        int n = _data.RemoveAll(e => e.Id == id);
        if (n > 0) Changed();
        return n > 0;
    }

    public bool HasData(int id) => _data.Exists(e => e.Id == id);
    public Object? DataOwner(int id) => _data.Find(e => e.Id == id)?.Owner;
    /// <summary>
    /// No Changed here: the graph stores no owner objects, only indices into _links. An unknown id
    /// is ignored.
    /// </summary>
    public void SetDataOwner(int id, Object? o) { if (_data.Find(e => e.Id == id) is { } e) e.Owner = o; }

    public bool SetDataPose(int id, Vector3 pos, Quaternion rot)
    {
        if (_data.Find(e => e.Id == id) is not { } e) return false;
        e.Pose = Matrix4x4.TRS(pos, rot, Vector3.one);
        Changed();
        return true;
    }

    /// <summary>A placed data object was rebuilt in place.</summary>
    public void DataChanged(NavMeshData data)
    {
        if (_data.Exists(e => ReferenceEquals(e.Data, data))) Changed();
    }

    public int AddLink(NavMeshLinkData link, Vector3 pos, Quaternion rot)
    {
        var e = new LinkEntry { Id = _nextId++, Link = link, Pose = Matrix4x4.TRS(pos, rot, Vector3.one) };
        _links.Add(e);
        Changed();
        return e.Id;
    }

    public bool RemoveLink(int id)
    {
        int n = _links.RemoveAll(e => e.Id == id);
        if (n > 0) Changed();
        return n > 0;
    }

    public bool HasLink(int id) => _links.Exists(e => e.Id == id);
    public Object? LinkOwner(int id) => _links.Find(e => e.Id == id)?.Owner;
    public void SetLinkOwner(int id, Object? o) { if (_links.Find(e => e.Id == id) is { } e) e.Owner = o; }

    public bool SetLinkPose(int id, Vector3 pos, Quaternion rot)
    {
        if (_links.Find(e => e.Id == id) is not { } e) return false;
        e.Pose = Matrix4x4.TRS(pos, rot, Vector3.one);
        Changed();
        return true;
    }

    /// <summary>Owner, start and end (world) of the link behind link node <paramref name="linkIndex"/>.</summary>
    public (Object? owner, int id) LinkInfo(int linkEntryIndex) =>
        linkEntryIndex >= 0 && linkEntryIndex < _links.Count ? (_links[linkEntryIndex].Owner, _links[linkEntryIndex].Id) : (null, 0);

    /// <summary>
    /// _nextId keeps counting, so handles from before the clear cannot match entries added later.
    /// </summary>
    public void Clear()
    {
        _data.Clear();
        _links.Clear();
        Changed();
    }

    NavMeshGraph BuildGraph()
    {
        const int nvp = NavMeshGraph.Nvp;
        var g = new NavMeshGraph();
        int nv = 0, np = 0;
        foreach (var e in _data) { nv += e.Data.Vertices.Length; np += e.Data.PolyAreas.Length; }
        g.PolyCount = np;
        g.Verts = new Vector3[nv];
        g.Polys = new int[np * nvp];
        g.Neis = new int[np * nvp];
        g.VertCount = new int[np];
        g.Centre = new Vector3[np];
        g.PolyBounds = new Bounds[np];
        var areas = new List<byte>(np);
        // Offsets of the current entry's first vertex and polygon in the merged arrays. With vb =
        // 100, local vertex 5 becomes 105; negative slots become -1. Neighbours shift only within
        // their own entry, so this step joins no polygons across entries.
        int vb = 0, pb = 0;
        foreach (var e in _data)
        {
            var d = e.Data;
            for (int i = 0; i < d.Vertices.Length; i++) g.Verts[vb + i] = e.Pose.MultiplyPoint3x4(d.Vertices[i]);
            for (int p = 0; p < d.PolyAreas.Length; p++)
            {
                int gp = pb + p, n = 0;
                var c = Vector3.zero;
                for (int k = 0; k < nvp; k++)
                {
                    int v = d.Polys[p * nvp + k];
                    g.Polys[gp * nvp + k] = v < 0 ? -1 : v + vb;
                    int nb = d.Neighbours[p * nvp + k];
                    g.Neis[gp * nvp + k] = nb < 0 ? -1 : nb + pb;
                    if (v >= 0)
                    {
                        var wv = g.Verts[v + vb];
                        c += wv;
                        // Bounds start at the first vertex; growing a default Bounds would pull in
                        // the world origin.
                        if (n == 0) g.PolyBounds[gp] = new Bounds(wv, Vector3.zero); else g.PolyBounds[gp].Encapsulate(wv);
                        n++;
                    }
                }
                g.VertCount[gp] = n;
                g.Centre[gp] = n > 0 ? c / n : c;
                areas.Add(d.PolyAreas[p]);
            }
            vb += d.Vertices.Length;
            pb += d.PolyAreas.Length;
        }
        g.NodeCount = np;
        g.Areas = areas.ToArray();
        g.EdgeMid = new Vector3[np * nvp];
        for (int p = 0; p < np; p++)
        {
            int n = g.VertCount[p];
            // The modulo closes the ring: with 4 vertices, edge 3 runs from vertex 3 back to 0.
            // This needs the used slots to come first.
            for (int k = 0; k < n; k++) g.EdgeMid[p * nvp + k] = (g.Vertex(p, k) + g.Vertex(p, (k + 1) % n)) * 0.5f;
        }
        g.BuildGrid();

        // links: one node per direction whose both ends land on a polygon
        var from = new List<int>(); var to = new List<int>(); var owner = new List<int>();
        var ls = new List<Vector3>(); var le = new List<Vector3>(); var cost = new List<float>();
        // Searches the graph under construction, so the polygon arrays, areas and grid must be
        // filled by now.
        var q = new NavMeshQuery(g);
        for (int li = 0; li < _links.Count; li++)
        {
            var l = _links[li];
            var a = l.Pose.MultiplyPoint3x4(l.Link.startPosition);
            var b = l.Pose.MultiplyPoint3x4(l.Link.endPosition);
            // Horizontal search reach: width 0 gives 2, width 4 gives 3.5.
            float reach = MathF.Max(l.Link.width * 0.5f, 0.5f) + 1.5f;
            var ext = new Vector3(reach, 2f, reach);
            int pa = q.FindNearestPoly(a, ext, NavMesh.AllAreas, out var na);
            int pbp = q.FindNearestPoly(b, ext, NavMesh.AllAreas, out var nbPt);
            // A link with an end off the mesh gets no node but stays in _links, and is tried again
            // at the next rebuild.
            if (pa < 0 || pbp < 0) continue;
            float c = l.Link.costModifier;
            void Add(int f, int t, Vector3 s, Vector3 en)
            {
                // These lists grow in step, so entry i describes node np + i. The owner is the
                // index in _links that LinkInfo expects, not the link's id.
                from.Add(f); to.Add(t); owner.Add(li); ls.Add(s); le.Add(en); cost.Add(c);
                // Appending here keeps areas indexed by node, polygons first. Area 40 is stored as
                // 31.
                areas.Add((byte)Math.Clamp(l.Link.area, 0, 31));
            }
            Add(pa, pbp, na, nbPt);
            if (l.Link.bidirectional) Add(pbp, pa, nbPt, na);
        }
        g.NodeCount = np + from.Count;
        g.LinkFrom = from.ToArray(); g.LinkTo = to.ToArray(); g.LinkOwner = owner.ToArray();
        g.LinkStart = ls.ToArray(); g.LinkEnd = le.ToArray(); g.LinkCost = cost.ToArray();
        g.Areas = areas.ToArray();
        // Groups link nodes by the polygon they leave: those of polygon p lie in Extra from
        // ExtraStart[p] up to, not including, ExtraStart[p + 1]. With np = 3 and from = 2, 0, 2,
        // the counts 0, 1, 0, 2 sum to 0, 1, 1, 3, and Extra becomes 4, 3, 5.
        g.ExtraStart = new int[np + 1];
        foreach (int f in from) g.ExtraStart[f + 1]++;
        for (int i = 1; i <= np; i++) g.ExtraStart[i] += g.ExtraStart[i - 1];
        g.Extra = new int[from.Count];
        // A copy serves as the write cursors, since advancing ExtraStart itself would lose the
        // group starts.
        var fill = (int[])g.ExtraStart.Clone();
        for (int i = 0; i < from.Count; i++) g.Extra[fill[from[i]]++] = np + i;
        return g;
    }
}
