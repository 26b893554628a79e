namespace Engine.AI;

/// <summary>
/// Searches over one <see cref="NavMeshGraph"/>: nearest polygon, A* over polygons (costs per metre by area,
/// links included), the funnel that pulls the polygon corridor taut into corner points, and rays along the
/// surface. Scratch arrays are kept between queries, so a query allocates nothing once warmed up.
/// </summary>
internal sealed class NavMeshQuery
{
    // The search costs a step from edge middle to edge middle, which the funnel later pulls taut, so its costs
    // run some 10-25 % above the straight distance. An estimate of 1.2 times the straight distance sat below
    // that gap: on a large open floor the search flooded most of the surface (2,966 of 7,850 polygons on the
    // benchmark field, 38 %) and its cost grew with the area instead of the path. At 1.3 it follows the path
    // (about 250 polygons there, 12 times fewer), stays within 1.3 times the best corridor cost, and the taut
    // paths on the benchmark fields come out a little shorter than at 1.2, not longer.
    internal static float HeuristicScale = 1.3f;

    public readonly NavMeshGraph G;
    int[] _stamp = [];
    int _gen;
    int _heapCount;
    int[] _corridor = new int[64];
    Vector3[] _left = new Vector3[64], _right = new Vector3[64];

    public NavMeshQuery(NavMeshGraph g) => G = g;

    void Ensure()
    {
        int n = G.NodeCount;
        if (_stamp.Length >= n) return;
        _stamp = new int[n];
        _gen = 0;
    }

    static bool Passes(int areaMask, byte area) => (areaMask & (1 << area)) != 0;

    // --- nearest ---------------------------------------------------------------------------------------------

    /// <summary>The polygon nearest to p within the box of half-size ext (and its nearest point), or -1.</summary>
    public int FindNearestPoly(Vector3 p, Vector3 ext, int areaMask, out Vector3 nearest)
    {
        nearest = p;
        if (G.PolyCount == 0) return -1;
        Ensure();
        int gen = NextGen();
        var lo = p - ext; var hi = p + ext;
        G.CellRange(lo, hi, out int x0, out int z0, out int x1, out int z1);
        int best = -1;
        float bestD = float.MaxValue;
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            int cell = x + z * G.GridW;
            for (int k = G.GridStart[cell]; k < G.GridStart[cell + 1]; k++)
            {
                int poly = G.GridItems[k];
                if (_stamp[poly] == gen) continue;
                _stamp[poly] = gen;
                if (!Passes(areaMask, G.Areas[poly])) continue;
                var b = G.PolyBounds[poly];
                if (b.max.x < lo.x || b.min.x > hi.x || b.max.z < lo.z || b.min.z > hi.z || b.max.y < lo.y || b.min.y > hi.y) continue;
                var q = G.ClosestPoint(poly, p, out bool inside);
                float d = (q - p).sqrMagnitude;
                if (inside)
                {
                    // a point over a polygon is nearest to it by height alone; prefer it a little over edges
                    float dy = q.y - p.y;
                    d = dy * dy - 1e-6f;
                }
                if (MathF.Abs(q.y - p.y) > ext.y || MathF.Abs(q.x - p.x) > ext.x || MathF.Abs(q.z - p.z) > ext.z) continue;
                if (d < bestD) { bestD = d; best = poly; nearest = q; }
            }
        }
        return best;
    }

    int NextGen()
    {
        if (++_gen == int.MaxValue) { Array.Clear(_stamp); _gen = 1; }
        return _gen;
    }

    // --- A* ----------------------------------------------------------------------------------------------------

    /// <summary>
    /// One search node, kept small (24 bytes) so that a search over thousands of polygons stays in the
    /// processor's cache; whether it is open or closed is its place in the open list (<see cref="_heapIndex"/>).
    /// </summary>
    struct Node
    {
        public int Stamp;     // search generation that last touched the node
        public float G;
        public int Parent;
        public Vector3 Pos;
    }

    /// <summary>An entry of the open list: the node's estimate is kept beside it, so sifting reads the list alone.</summary>
    struct OpenEntry
    {
        public float F;
        public int Node;
    }

    Node[] _nodes = [];
    // per node: its place in the open list while open, -1 once closed (valid when the node's stamp is current)
    int[] _heapIndex = [];
    OpenEntry[] _open = [];

    /// <summary>Nodes the last search expanded (for measurements).</summary>
    internal int Expanded;
    int _searchGen;

    /// <summary>
    /// The corridor of nodes from start to end; when end cannot be reached, the corridor to the reached polygon
    /// nearest to it (partial). Returns the corridor length (0: none).
    /// </summary>
    public int FindCorridor(int startPoly, Vector3 startPos, int endPoly, Vector3 endPos, int areaMask, float[] costs, out bool partial)
    {
        partial = false;
        Expanded = 0;
        if (_nodes.Length < G.NodeCount)
        {
            _nodes = new Node[G.NodeCount];
            _heapIndex = new int[G.NodeCount];
            _open = new OpenEntry[G.NodeCount];
            _searchGen = 0;
        }
        if (++_searchGen == int.MaxValue) { Array.Clear(_nodes); _searchGen = 1; }
        int gen = _searchGen;
        _heapCount = 0;
        Open(startPoly, gen, 0f, Dist(startPos, endPos) * HeuristicScale, -1, startPos);
        int bestNode = startPoly;
        float bestH = Dist(startPos, endPos);
        bool found = false;
        var nodes = _nodes;
        var heapIndex = _heapIndex;
        var neis = G.Neis; var mids = G.EdgeMid; var areas = G.Areas; var vertCount = G.VertCount;
        var extraStart = G.ExtraStart;
        int polyCount = G.PolyCount;
        while (_heapCount > 0)
        {
            int cur = Pop();
            heapIndex[cur] = -1; // closed
            Expanded++;
            ref var cn = ref nodes[cur];
            if (cur == endPoly) { found = true; bestNode = cur; break; }
            var cp = cn.Pos;
            float cg = cn.G;
            if (cur >= polyCount)
            {
                int li = cur - polyCount;
                Relax(G.LinkTo[li], cur, gen, cg, G.LinkEnd[li], endPoly, endPos, costs);
                continue;
            }
            float curCost = costs[areas[cur]];
            int n = vertCount[cur], row = cur * NavMeshGraph.Nvp;
            for (int k = 0; k < n; k++)
            {
                int nb = neis[row + k];
                if (nb < 0 || (areaMask & (1 << areas[nb])) == 0) continue;
                var mid = mids[row + k];
                Relax(nb, cur, gen, cg + Dist(cp, mid) * curCost, mid, endPoly, endPos, costs);
            }
            for (int e = extraStart[cur]; e < extraStart[cur + 1]; e++)
            {
                int ln = G.Extra[e];
                int li = ln - polyCount;
                if (!Passes(areaMask, areas[ln]) || !Passes(areaMask, areas[G.LinkTo[li]])) continue;
                float linkCost = G.LinkCost[li] >= 0f ? G.LinkCost[li] : costs[areas[ln]];
                float ng = cg + Dist(cp, G.LinkStart[li]) * curCost + Dist(G.LinkStart[li], G.LinkEnd[li]) * linkCost;
                Relax(ln, cur, gen, ng, G.LinkStart[li], endPoly, endPos, costs);
            }
            float h = Dist(cp, endPos);
            if (h < bestH) { bestH = h; bestNode = cur; }
        }
        if (!found)
        {
            partial = true;
            // the nearest reached polygon to the end, judged by its closest point
            float bestD = float.MaxValue;
            for (int i = 0; i < polyCount; i++)
            {
                if (nodes[i].Stamp != gen || heapIndex[i] >= 0) continue;
                float d = (G.ClosestPoint(i, endPos, out _) - endPos).sqrMagnitude;
                if (d < bestD) { bestD = d; bestNode = i; }
            }
        }
        int len = 0;
        for (int v = bestNode; v >= 0; v = nodes[v].Parent) len++;
        if (_corridor.Length < len) _corridor = new int[Math.Max(len, _corridor.Length * 2)];
        int at = len;
        for (int v = bestNode; v >= 0; v = nodes[v].Parent) _corridor[--at] = v;
        return len;
    }

    public ReadOnlySpan<int> Corridor(int len) => _corridor.AsSpan(0, len);

    static float Dist(Vector3 a, Vector3 b)
    {
        float dx = b.x - a.x, dy = b.y - a.y, dz = b.z - a.z;
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    void Relax(int node, int parent, int gen, float ng, Vector3 pos, int endPoly, Vector3 endPos, float[] costs)
    {
        ref var nd = ref _nodes[node];
        bool seen = nd.Stamp == gen;
        // closed nodes stay closed; the end's own extra cost only adds, so a g not below the known one cannot win
        if (seen && (_heapIndex[node] < 0 || ng >= nd.G)) return;
        float d = Dist(pos, endPos);
        float total = ng, h = d * HeuristicScale;
        if (node == endPoly)
        {
            if (node < G.PolyCount) total += d * costs[G.Areas[node]];
            h = 0f;
        }
        if (!seen) { Open(node, gen, total, total + h, parent, pos); return; }
        if (total >= nd.G) return;
        nd.G = total;
        nd.Parent = parent;
        nd.Pos = pos;
        int at = _heapIndex[node];
        _open[at].F = total + h;
        Up(at);
    }

    void Open(int node, int gen, float g, float f, int parent, Vector3 pos)
    {
        ref var nd = ref _nodes[node];
        nd.Stamp = gen; nd.G = g; nd.Parent = parent; nd.Pos = pos;
        _open[_heapCount] = new OpenEntry { F = f, Node = node };
        Up(_heapCount++);
    }

    int Pop()
    {
        var open = _open;
        int top = open[0].Node;
        open[0] = open[--_heapCount];
        _heapIndex[open[0].Node] = 0;
        Down(0);
        return top;
    }

    void Up(int i)
    {
        var open = _open; var index = _heapIndex;
        var e = open[i];
        float f = e.F;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            var pe = open[p];
            if (pe.F <= f) break;
            open[i] = pe; index[pe.Node] = i;
            i = p;
        }
        open[i] = e; index[e.Node] = i;
    }

    void Down(int i)
    {
        int count = _heapCount;
        if (count == 0) return;
        var open = _open; var index = _heapIndex;
        var e = open[i];
        float f = e.F;
        while (true)
        {
            int c = i * 2 + 1;
            if (c >= count) break;
            if (c + 1 < count && open[c + 1].F < open[c].F) c++;
            var ce = open[c];
            if (ce.F >= f) break;
            open[i] = ce; index[ce.Node] = i;
            i = c;
        }
        open[i] = e; index[e.Node] = i;
    }

    // --- funnel ------------------------------------------------------------------------------------------------

    /// <summary>
    /// Pulls the corridor taut from start to end into corners. A link's two ends are always corners; their
    /// flags carry the link node. Returns the corner count (corners beyond the buffer are dropped).
    /// </summary>
    public int StraightPath(int corridorLen, Vector3 start, Vector3 end, Span<Vector3> corners, Span<int> flags)
    {
        int count = 0;
        var segStart = start;
        int segFrom = 0;
        for (int i = 0; i <= corridorLen; i++)
        {
            bool atEnd = i == corridorLen;
            if (!atEnd && !G.IsLink(_corridor[i])) continue;
            // a piece from segStart over nodes [segFrom, i) to the link's entry, or to the end
            int li = atEnd ? -1 : _corridor[i] - G.PolyCount;
            var segEnd = atEnd ? end : G.LinkStart[li];
            count = Funnel(segFrom, i, segStart, segEnd, corners, flags, count, count == 0);
            if (atEnd) break;
            if (count > 0 && count <= flags.Length) flags[count - 1] = _corridor[i]; // the link's entry corner
            if (count < corners.Length) { corners[count] = G.LinkEnd[li]; flags[count] = -1; }
            count++;
            segStart = G.LinkEnd[li];
            segFrom = i + 1;
        }
        return Math.Min(count, corners.Length);
    }

    int Funnel(int from, int to, Vector3 start, Vector3 end, Span<Vector3> corners, Span<int> flags, int count, bool addStart)
    {
        // portals between consecutive polygons of the piece, then the end point
        int np = 0;
        EnsurePortals(to - from + 2);
        _left[np] = start; _right[np] = start; np++;
        for (int i = from; i + 1 < to; i++)
        {
            int a = _corridor[i], b = _corridor[i + 1];
            if (!PortalPoints(a, b, out var l, out var r)) continue;
            _left[np] = l; _right[np] = r; np++;
        }
        _left[np] = end; _right[np] = end; np++;

        if (addStart) count = Emit(corners, flags, count, start);
        var apex = start; var pl = start; var pr = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < np; i++)
        {
            var l = _left[i]; var r = _right[i];
            if (TriArea2(apex, pr, r) <= 0f)
            {
                if (Near(apex, pr) || TriArea2(apex, pl, r) > 0f) { pr = r; rightIndex = i; }
                else
                {
                    apex = pl; apexIndex = leftIndex;
                    count = Emit(corners, flags, count, apex);
                    pl = pr = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (TriArea2(apex, pl, l) >= 0f)
            {
                if (Near(apex, pl) || TriArea2(apex, pr, l) < 0f) { pl = l; leftIndex = i; }
                else
                {
                    apex = pr; apexIndex = rightIndex;
                    count = Emit(corners, flags, count, apex);
                    pl = pr = apex; leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        return Emit(corners, flags, count, end);
    }

    int Emit(Span<Vector3> corners, Span<int> flags, int count, Vector3 p)
    {
        if (count > 0 && count <= corners.Length && Near(corners[count - 1], p)) return count;
        if (count < corners.Length) { corners[count] = p; flags[count] = -1; }
        return count + 1;
    }

    void EnsurePortals(int n)
    {
        if (_left.Length >= n) return;
        int size = Math.Max(n, _left.Length * 2);
        _left = new Vector3[size];
        _right = new Vector3[size];
    }

    static bool Near(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 1e-8f;

    // twice the signed area of a, b, c over x-z; the funnel keeps its left side where this is >= 0 from the right edge
    static float TriArea2(Vector3 a, Vector3 b, Vector3 c) => (c.x - a.x) * (b.z - a.z) - (b.x - a.x) * (c.z - a.z);

    /// <summary>The shared edge of two neighbouring polygons, as left and right seen from a.</summary>
    bool PortalPoints(int a, int b, out Vector3 left, out Vector3 right)
    {
        left = right = default;
        int n = G.VertCount[a];
        for (int k = 0; k < n; k++)
        {
            if (G.Neis[a * NavMeshGraph.Nvp + k] != b) continue;
            var p = G.Vertex(a, k); var q = G.Vertex(a, (k + 1) % n);
            if (TriArea2(G.Centre[a], p, q) <= 0f) { left = q; right = p; }
            else { left = p; right = q; }
            return true;
        }
        return false;
    }

    bool Open(int poly, int edge, int areaMask)
    {
        int nb = G.Neis[poly * NavMeshGraph.Nvp + edge];
        return nb >= 0 && Passes(areaMask, G.Areas[nb]);
    }

    // --- raycast -----------------------------------------------------------------------------------------------

    /// <summary>
    /// Walks from start toward end over the surface. Returns true when a wall (an edge without a usable
    /// neighbour) stops it; t is the fraction of the way travelled, normal the wall's outward normal.
    /// </summary>
    public bool Raycast(int startPoly, Vector3 start, Vector3 end, int areaMask, out float t, out Vector3 normal, out int lastPoly)
    {
        t = 1f; normal = Vector3.zero; lastPoly = startPoly;
        int cur = startPoly;
        float dx = end.x - start.x, dz = end.z - start.z;
        for (int guard = 0; guard < G.PolyCount + 1; guard++)
        {
            lastPoly = cur;
            int n = G.VertCount[cur];
            var c = G.Centre[cur];
            float tmax = 1f;
            int exitEdge = -1;
            for (int k = 0; k < n; k++)
            {
                var a = G.Vertex(cur, k); var b = G.Vertex(cur, (k + 1) % n);
                // outward normal of the edge (away from the centre)
                float ex = b.x - a.x, ez = b.z - a.z;
                float nx = ez, nz = -ex;
                if (nx * (c.x - a.x) + nz * (c.z - a.z) > 0f) { nx = -nx; nz = -nz; }
                float den = nx * dx + nz * dz;
                if (den <= 1e-12f) continue; // moving along or inwards
                float te = (nx * (a.x - start.x) + nz * (a.z - start.z)) / den;
                // through a corner two edges tie: leave through the one that has a neighbour
                if (te < tmax - 1e-6f || exitEdge >= 0 && te < tmax + 1e-6f && !Open(cur, exitEdge, areaMask) && Open(cur, k, areaMask))
                {
                    tmax = Math.Min(te, tmax);
                    exitEdge = k;
                }
                else if (exitEdge < 0 && te < tmax) { tmax = te; exitEdge = k; }
            }
            if (exitEdge < 0) return false; // the end lies in this polygon
            int nb = G.Neis[cur * NavMeshGraph.Nvp + exitEdge];
            if (nb >= 0 && Passes(areaMask, G.Areas[nb]) && nb != cur) { cur = nb; continue; }
            t = Math.Max(tmax, 0f);
            var ea = G.Vertex(cur, exitEdge); var eb = G.Vertex(cur, (exitEdge + 1) % n);
            var en = new Vector3(eb.z - ea.z, 0f, -(eb.x - ea.x)).normalized;
            if (en.x * (c.x - ea.x) + en.z * (c.z - ea.z) > 0f) en = -en;
            normal = en;
            return true;
        }
        return false;
    }
}
