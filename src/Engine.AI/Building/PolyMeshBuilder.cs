/*
 * Triangulates each outline in its own point numbering, then maps the corners to shared vertices
 * and merges the triangles into larger convex polygons. AddContour drives it: Triangulate finds
 * ears with the Diagonal tests, AddVertex welds, and MergeValue and Merge join polygons pair by
 * pair. Verts and the weld table persist from one outline to the next, which lets separate
 * outlines share vertices, while merging stays inside one outline. Polys holds indices into Verts,
 * and Areas runs parallel to Polys. The geometric tests use x and z; height matters only in
 * welding.
 */
namespace Engine.AI.Building;

/// <summary>
/// Turns region outlines into convex polygons: each outline is cut into triangles by ear clipping (shortest
/// diagonal first), the triangles are merged greedily along their longest shared edge while the result stays
/// convex and within <see cref="MaxVerts"/> corners, and vertices are welded across outlines so that
/// neighbouring polygons share their edges.
/// </summary>
internal sealed class PolyMeshBuilder
{
    public const int MaxVerts = 6;

    public readonly List<(int x, int y, int z)> Verts = new();
    public readonly List<int[]> Polys = new();
    public readonly List<byte> Areas = new();
    readonly Dictionary<long, List<int>> _weld = new();

    int AddVertex(int x, int y, int z)
    {
        // Height stays out of the key so that it can be matched with a tolerance below: after y
        // 10, a 12 reuses that vertex and a 13 adds one. The uint cast stops a negative z from
        // spilling into the x half.
        long key = ((long)x << 32) ^ (uint)z;
        if (!_weld.TryGetValue(key, out var list)) _weld[key] = list = new List<int>(1);
        foreach (int i in list)
            if (Math.Abs(Verts[i].y - y) <= 2) return i;
        Verts.Add((x, y, z));
        list.Add(Verts.Count - 1);
        return Verts.Count - 1;
    }

    /// <summary>
    /// Needs at least three corners, wound so that a convex corner gives a negative Area2, as in
    /// (0,0), (0,1), (1,1), (1,0) for (x, z). The same square reversed has no ears, so nothing is
    /// added.
    /// </summary>
    public void AddContour(Contours.Contour c)
    {
        int n = c.Verts.Count;
        var pts = c.Verts;
        var indices = new int[n];
        for (int i = 0; i < n; i++) indices[i] = i;
        var tris = new List<int>(n * 3);
        Triangulate(pts, indices, n, tris);
        if (tris.Count == 0) return;
        var map = new int[n];
        for (int i = 0; i < n; i++) map[i] = AddVertex(pts[i].x, pts[i].y, pts[i].z);
        var polys = new List<int[]>();
        for (int t = 0; t + 2 < tris.Count; t += 3)
        {
            int a = map[tris[t]], b = map[tris[t + 1]], d = map[tris[t + 2]];
            // Welding can give two corners the same index, which leaves a triangle without area.
            if (a == b || b == d || a == d) continue;
            polys.Add([a, b, d]);
        }
        // greedy merge of the outline's polygons
        while (true)
        {
            int best = -1, bi = 0, bj = 0, bea = 0, beb = 0;
            for (int i = 0; i < polys.Count; i++)
                for (int j = i + 1; j < polys.Count; j++)
                {
                    int v = MergeValue(polys[i], polys[j], out int ea, out int eb);
                    if (v > best) { best = v; bi = i; bj = j; bea = ea; beb = eb; }
                }
            if (best < 0) break;
            polys[bi] = Merge(polys[bi], polys[bj], bea, beb);
            polys.RemoveAt(bj);
        }
        foreach (var p in polys) { Polys.Add(p); Areas.Add(c.Area); }
    }

    int MergeValue(int[] pa, int[] pb, out int ea, out int eb)
    {
        ea = eb = -1;
        int na = pa.Length, nb = pb.Length;
        // The two shared corners count once: 4 + 4 - 2 = 6 fits, 4 + 5 - 2 = 7 does not.
        if (na + nb - 2 > MaxVerts) return -1;
        for (int i = 0; i < na && ea < 0; i++)
        {
            int va0 = pa[i], va1 = pa[(i + 1) % na];
            // Neighbours run along a shared edge in opposite directions, so ordering its ends
            // makes them comparable.
            if (va0 > va1) (va0, va1) = (va1, va0);
            for (int j = 0; j < nb; j++)
            {
                int vb0 = pb[j], vb1 = pb[(j + 1) % nb];
                if (vb0 > vb1) (vb0, vb1) = (vb1, vb0);
                if (va0 == vb0 && va1 == vb1) { ea = i; eb = j; break; }
            }
        }
        if (ea < 0) return -1;
        // Only the two corners where the outlines join can turn concave. The test is strict, so a
        // straight angle there prevents the merge as well.
        if (!ULeft(pa[(ea + na - 1) % na], pa[ea], pb[(eb + 2) % nb])) return -1;
        if (!ULeft(pb[(eb + nb - 1) % nb], pb[eb], pa[(ea + 2) % na])) return -1;
        var p = Verts[pa[ea]]; var q = Verts[pa[(ea + 1) % na]];
        int dx = p.x - q.x, dz = p.z - q.z;
        return dx * dx + dz * dz;
    }

    bool ULeft(int a, int b, int c)
    {
        var A = Verts[a]; var B = Verts[b]; var C = Verts[c];
        return (long)(B.x - A.x) * (C.z - A.z) - (long)(C.x - A.x) * (B.z - A.z) < 0;
    }

    static int[] Merge(int[] pa, int[] pb, int ea, int eb)
    {
        int na = pa.Length, nb = pb.Length;
        var r = new int[na + nb - 2];
        int k = 0;
        // Each polygon gives its corners from the one after the shared edge's start, leaving out
        // that start: [0,1,2] with ea 2 and [0,2,3] with eb 0 give 0,1 and then 2,3.
        for (int i = 0; i < na - 1; i++) r[k++] = pa[(ea + 1 + i) % na];
        for (int i = 0; i < nb - 1; i++) r[k++] = pb[(eb + 1 + i) % nb];
        return r;
    }

    // --- ear clipping over integer outline points -------------------------------------------------------------

    const int Flag = unchecked((int)0x80000000), Mask = 0x7fffffff;

    /// <summary>
    /// Twice the signed area in the x/z plane; negative is the side Left accepts. Widening a factor
    /// to long before multiplying avoids int overflow in the products.
    /// </summary>
    static long Area2((int x, int y, int z) a, (int x, int y, int z) b, (int x, int y, int z) c) =>
        (long)(b.x - a.x) * (c.z - a.z) - (long)(c.x - a.x) * (b.z - a.z);
    static bool Left((int, int, int) a, (int, int, int) b, (int, int, int) c) => Area2(a, b, c) < 0;
    static bool LeftOn((int, int, int) a, (int, int, int) b, (int, int, int) c) => Area2(a, b, c) <= 0;
    static bool Collinear((int, int, int) a, (int, int, int) b, (int, int, int) c) => Area2(a, b, c) == 0;
    static bool VEqual((int x, int y, int z) a, (int x, int y, int z) b) => a.x == b.x && a.z == b.z;

    static bool IntersectProp((int, int, int) a, (int, int, int) b, (int, int, int) c, (int, int, int) d)
    {
        if (Collinear(a, b, c) || Collinear(a, b, d) || Collinear(c, d, a) || Collinear(c, d, b)) return false;
        return (Left(a, b, c) ^ Left(a, b, d)) && (Left(c, d, a) ^ Left(c, d, b));
    }

    static bool Between((int x, int y, int z) a, (int x, int y, int z) b, (int x, int y, int z) c)
    {
        if (!Collinear(a, b, c)) return false;
        if (a.x != b.x) return (a.x <= c.x && c.x <= b.x) || (a.x >= c.x && c.x >= b.x);
        return (a.z <= c.z && c.z <= b.z) || (a.z >= c.z && c.z >= b.z);
    }

    static bool Intersect((int, int, int) a, (int, int, int) b, (int, int, int) c, (int, int, int) d) =>
        IntersectProp(a, b, c, d) || Between(a, b, c) || Between(a, b, d) || Between(c, d, a) || Between(c, d, b);

    static bool Diagonalie(int i, int j, int n, List<(int x, int y, int z)> v, int[] idx)
    {
        var d0 = v[idx[i] & Mask]; var d1 = v[idx[j] & Mask];
        for (int k = 0; k < n; k++)
        {
            int k1 = (k + 1) % n;
            if (k == i || k1 == i || k == j || k1 == j) continue;
            var p0 = v[idx[k] & Mask]; var p1 = v[idx[k1] & Mask];
            // An edge that meets an end of the diagonal in x/z, as where an outline touches
            // itself, would always count as an intersection, so it is skipped.
            if (VEqual(d0, p0) || VEqual(d1, p0) || VEqual(d0, p1) || VEqual(d1, p1)) continue;
            if (Intersect(d0, d1, p0, p1)) return false;
        }
        return true;
    }

    static bool InCone(int i, int j, int n, List<(int x, int y, int z)> v, int[] idx)
    {
        var pi = v[idx[i] & Mask]; var pj = v[idx[j] & Mask];
        var pi1 = v[idx[(i + 1) % n] & Mask]; var pin1 = v[idx[(i + n - 1) % n] & Mask];
        // At a convex corner the diagonal must run strictly between the two edges; at a reflex one
        // it must merely avoid the wedge outside the outline.
        if (LeftOn(pin1, pi, pi1)) return Left(pi, pj, pin1) && Left(pj, pi, pi1);
        return !(LeftOn(pi, pj, pi1) && LeftOn(pj, pi, pin1));
    }

    static bool Diagonal(int i, int j, int n, List<(int x, int y, int z)> v, int[] idx) =>
        InCone(i, j, n, v, idx) && Diagonalie(i, j, n, v, idx);

    static void Triangulate(List<(int x, int y, int z)> v, int[] idx, int n, List<int> tris)
    {
        for (int i = 0; i < n; i++)
        {
            int i1 = (i + 1) % n, i2 = (i1 + 1) % n;
            // The flag sits in the index's top bit and marks i1 as an ear that the diagonal from i
            // to i2 can cut off; Mask strips it before the index is used.
            if (Diagonal(i, i2, n, v, idx)) idx[i1] |= Flag;
        }
        while (n > 3)
        {
            long minLen = -1;
            int mini = -1;
            for (int i = 0; i < n; i++)
            {
                int i1 = (i + 1) % n;
                if ((idx[i1] & Flag) == 0) continue;
                var p0 = v[idx[i] & Mask]; var p2 = v[idx[(i1 + 1) % n] & Mask];
                long dx = p2.x - p0.x, dz = p2.z - p0.z, len = dx * dx + dz * dz;
                if (minLen < 0 || len < minLen) { minLen = len; mini = i; }
            }
            if (mini == -1) return; // a broken outline: keep the triangles made so far
            int a = mini, b = (a + 1) % n, c = (b + 1) % n;
            tris.Add(idx[a] & Mask); tris.Add(idx[b] & Mask); tris.Add(idx[c] & Mask);
            n--;
            for (int k = b; k < n; k++) idx[k] = idx[k + 1];
            // When the removed corner was the last, its successor is corner 0. Only a and b got a
            // new neighbour, so only their flags are recomputed.
            if (b >= n) b = 0;
            a = (b + n - 1) % n;
            if (Diagonal((a + n - 1) % n, b, n, v, idx)) idx[a] |= Flag; else idx[a] &= Mask;
            if (Diagonal(a, (b + 1) % n, n, v, idx)) idx[b] |= Flag; else idx[b] &= Mask;
        }
        tris.Add(idx[0] & Mask); tris.Add(idx[1] & Mask); tris.Add(idx[2] & Mask);
    }
}
