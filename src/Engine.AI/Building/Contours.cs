/*
 * Turns the labelled floors of a CompactField into simplified polygons, so the field needs its
 * regions built first. Build marks the sides of each floor where the region changes, then scans
 * the cells. From a floor with marks left, Walk follows the border and clears the marks it passes,
 * so that the scan does not trace it again. Simplify then reduces the raw corners, and Build
 * removes repeated points and keeps outlines of three points or more.
 */
namespace Engine.AI.Building;

/// <summary>
/// Region outlines: the boundary of each region is walked cell edge by cell edge (corner heights taken from
/// the floors around each corner), then simplified: points where the neighbouring region changes stay, and
/// wall stretches are refined until no raw point lies farther than the allowed error from the outline.
/// </summary>
internal static class Contours
{
    /// <summary>One outline: points in cell units (x, y, z) and the region it belongs to.</summary>
    public sealed class Contour
    {
        public readonly List<(int x, int y, int z)> Verts = new();
        public int Region;
        public byte Area;
    }

    public static List<Contour> Build(CompactField cf, float maxError)
    {
        int n = cf.SpanCount;
        var flags = new byte[n];
        for (int i = 0; i < n; i++)
        {
            if (cf.Reg[i] == 0) continue;
            int res = 0;
            for (int dir = 0; dir < 4; dir++)
            {
                int j = cf.Neighbour(i, dir);
                int r = j >= 0 ? cf.Reg[j] : 0;
                if (r == cf.Reg[i]) res |= 1 << dir;
            }
            // Inverted so that a set bit means a border side. If only directions 0 and 2 stay in
            // the region, res is 5 and the flags become 10, bits 1 and 3.
            flags[i] = (byte)(res ^ 0xf);
        }
        var result = new List<Contour>();
        var raw = new List<(int x, int y, int z, int r)>();
        var simp = new List<(int x, int y, int z, int i)>();
        for (int z = 0; z < cf.Depth; z++)
        for (int x = 0; x < cf.Width; x++)
        {
            int c = x + z * cf.Width;
            for (int i = cf.CellStart[c], e = i + cf.CellCount[c]; i < e; i++)
            {
                // Inner floors have no border to walk, and a floor with all four sides marked is
                // skipped, so it gets no outline.
                if (flags[i] == 0 || flags[i] == 0xf) { flags[i] = 0; continue; }
                if (cf.Reg[i] == 0) continue;
                raw.Clear();
                Walk(cf, x, z, i, flags, raw);
                Simplify(raw, simp, maxError);
                var contour = new Contour { Region = cf.Reg[i], Area = cf.Area[i] };
                foreach (var v in simp)
                {
                    var last = contour.Verts.Count > 0 ? contour.Verts[^1] : (-1, -1, -1);
                    // Points that differ only in height would form an edge of no length in plan,
                    // so the later one is dropped; the check after the loop does the same for the
                    // last and first point.
                    if (contour.Verts.Count > 0 && last.Item1 == v.x && last.Item3 == v.z) continue;
                    contour.Verts.Add((v.x, v.y, v.z));
                }
                if (contour.Verts.Count > 1 && contour.Verts[0].x == contour.Verts[^1].x && contour.Verts[0].z == contour.Verts[^1].z)
                    contour.Verts.RemoveAt(contour.Verts.Count - 1);
                if (contour.Verts.Count >= 3) result.Add(contour);
            }
        }
        return result;
    }

    /// <summary>
    /// Follows one border from floor i, whose flags must have a bit set. A marked side adds the
    /// corner at its end and turns to the next side; an unmarked one steps into that neighbour and
    /// turns back one side. This hugs the border until the walk faces its starting side again.
    /// </summary>
    static void Walk(CompactField cf, int x, int z, int i, byte[] flags, List<(int, int, int, int)> pts)
    {
        int dir = 0;
        while ((flags[i] & (1 << dir)) == 0) dir++;
        int startDir = dir, startI = i;
        for (int iter = 0; iter < 400000; iter++)
        {
            if ((flags[i] & (1 << dir)) != 0)
            {
                int py = CornerHeight(cf, x, z, i, dir);
                int px = x, pz = z;
                // For cell (3, 5), side 0 ends at corner (3, 6), side 1 at (4, 6), side 2 at (4,
                // 5) and side 3 at the cell's own (3, 5).
                switch (dir)
                {
                    case 0: pz++; break;
                    case 1: px++; pz++; break;
                    case 2: px++; break;
                }
                int j = cf.Neighbour(i, dir);
                int r = j >= 0 ? cf.Reg[j] : 0;
                pts.Add((px, py, pz, r));
                flags[i] &= (byte)~(1 << dir);
                dir = (dir + 1) & 3;
            }
            else
            {
                int j = cf.Neighbour(i, dir);
                if (j < 0) return; // cannot happen on a consistent field
                x += CompactField.Dx[dir];
                z += CompactField.Dz[dir];
                i = j;
                dir = (dir + 3) & 3;
            }
            if (i == startI && dir == startDir) break;
        }
    }

    /// <summary>
    /// Takes the highest of the up to four floors meeting at the corner where side dir ends. The
    /// diagonal floor is tried by both routes, since either link may be missing.
    /// </summary>
    static int CornerHeight(CompactField cf, int x, int z, int i, int dir)
    {
        int dirp = (dir + 1) & 3;
        int ch = cf.Y[i];
        int a = cf.Neighbour(i, dir);
        if (a >= 0)
        {
            ch = Math.Max(ch, cf.Y[a]);
            int aa = cf.Neighbour(a, dirp);
            if (aa >= 0) ch = Math.Max(ch, cf.Y[aa]);
        }
        int b = cf.Neighbour(i, dirp);
        if (b >= 0)
        {
            ch = Math.Max(ch, cf.Y[b]);
            int bb = cf.Neighbour(b, dir);
            if (bb >= 0) ch = Math.Max(ch, cf.Y[bb]);
        }
        return ch;
    }

    /// <summary>
    /// Picks seed points, then splits each stretch at its farthest raw point until it fits. The i
    /// kept in simp is the index into raw, which is how a stretch finds the raw points it skips.
    /// </summary>
    static void Simplify(List<(int x, int y, int z, int r)> raw, List<(int x, int y, int z, int i)> simp, float maxError)
    {
        simp.Clear();
        int pn = raw.Count;
        bool hasConnections = false;
        for (int i = 0; i < pn; i++) if (raw[i].r != 0) { hasConnections = true; break; }
        if (hasConnections)
        {
            for (int i = 0; i < pn; i++)
            {
                int ii = (i + 1) % pn;
                // r belongs to the side that ends at point i, so a different r on the next point
                // means the neighbour changes exactly here.
                if (raw[i].r != raw[ii].r) simp.Add((raw[i].x, raw[i].y, raw[i].z, i));
            }
        }
        if (simp.Count == 0)
        {
            // With walls all round, or one single neighbour, there is no change point, so the two
            // opposite extremes in x, then z, serve as seeds.
            int ll = 0, ur = 0;
            for (int i = 1; i < pn; i++)
            {
                var p = raw[i];
                if (p.x < raw[ll].x || (p.x == raw[ll].x && p.z < raw[ll].z)) ll = i;
                if (p.x > raw[ur].x || (p.x == raw[ur].x && p.z > raw[ur].z)) ur = i;
            }
            simp.Add((raw[ll].x, raw[ll].y, raw[ll].z, ll));
            simp.Add((raw[ur].x, raw[ur].y, raw[ur].z, ur));
        }
        float maxErr2 = maxError * maxError;
        int k = 0;
        while (k < simp.Count)
        {
            int kk = (k + 1) % simp.Count;
            int ax = simp[k].x, az = simp[k].z, ai = simp[k].i;
            int bx = simp[kk].x, bz = simp[kk].z, bi = simp[kk].i;
            float maxd = 0f;
            int maxi = -1;
            int ci, cinc, endi;
            // Raw points are visited from the end with the smaller x, then z, whichever way the
            // outline runs, so the choice between equally far points does not depend on its
            // direction. Adding pn - 1 modulo pn steps back by one: with pn 12, index 5 goes to 4.
            if (bx > ax || (bx == ax && bz > az)) { cinc = 1; ci = (ai + cinc) % pn; endi = bi; }
            else { cinc = pn - 1; ci = (bi + cinc) % pn; endi = ai; (ax, bx) = (bx, ax); (az, bz) = (bz, az); }
            // only walls are refined; a stretch shared with another region stays straight on both sides
            if (raw[ci].r == 0)
            {
                while (ci != endi)
                {
                    float d = DistPtSeg2(raw[ci].x, raw[ci].z, ax, az, bx, bz);
                    if (d > maxd) { maxd = d; maxi = ci; }
                    ci = (ci + cinc) % pn;
                }
            }
            // k stays put after an insert, so the new, shorter stretch is tested again before
            // moving on.
            if (maxi != -1 && maxd > maxErr2) simp.Insert(k + 1, (raw[maxi].x, raw[maxi].y, raw[maxi].z, maxi));
            else k++;
        }
    }

    /// <summary>
    /// Returns the squared distance, which is why the caller squares its limit. t is the projection
    /// onto the segment, clamped to its ends: for (3, 2) against (0, 0) to (10, 0) it is 0.3 and
    /// the result is 4. If both ends coincide, the distance to that point comes out.
    /// </summary>
    static float DistPtSeg2(int x, int z, int px, int pz, int qx, int qz)
    {
        float pqx = qx - px, pqz = qz - pz, dx = x - px, dz = z - pz;
        float d = pqx * pqx + pqz * pqz;
        float t = pqx * dx + pqz * dz;
        if (d > 0) t /= d;
        t = Math.Clamp(t, 0f, 1f);
        dx = px + t * pqx - x; dz = pz + t * pqz - z;
        return dx * dx + dz * dz;
    }
}
