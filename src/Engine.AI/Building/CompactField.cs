/*
 * Flattens the linked columns of a heightfield into arrays of walkable floors, links each floor to
 * its neighbours, then shrinks and labels the walkable space. The constructor fills everything
 * except the regions. Erode clears Area near edges and BuildRegionsMonotone reads Area to write
 * Reg, so erosion has to run first to shape the regions. The links in Con stay as built and may
 * lead to floors cleared since, so code that follows them has to test Area or Reg.
 */
namespace Engine.AI.Building;

/// <summary>
/// The open space above the walkable spans: one entry per floor with its height, head room, area and the
/// index of the floor it connects to in each of the four directions (-x, +z, +x, -z), or -1.
/// Erosion and the monotone partition into regions run on it.
/// </summary>
internal sealed class CompactField
{
    /// <summary>
    /// The order runs around the cell: (dir + 1) &amp; 3 is the next side, (dir + 2) &amp; 3 the
    /// opposite one and (dir + 3) &amp; 3 the previous one. The outline walk in Contours depends on
    /// this.
    /// </summary>
    public static readonly int[] Dx = [-1, 0, 1, 0], Dz = [0, 1, 0, -1];

    public readonly int Width, Depth;
    public readonly Vector3 Min;
    public readonly float Cs, Ch;
    /// <summary>
    /// Cell x + z * Width owns the floors from CellStart up to, not including, CellStart +
    /// CellCount, in the order of its column; a cell without floors has count 0.
    /// </summary>
    public readonly int[] CellStart, CellCount;
    public readonly int[] Y, H;
    public readonly byte[] Area;
    public readonly int[] Con; // 4 per span
    public readonly int[] Reg;
    /// <summary>
    /// One above the highest id given out. Ids start at 1, 0 means no region, and dropped islands
    /// leave gaps.
    /// </summary>
    public int RegionCount;

    public int SpanCount => Y.Length;

    public CompactField(Heightfield hf, int height, int climb)
    {
        Width = hf.Width; Depth = hf.Depth; Min = hf.Min; Cs = hf.Cs; Ch = hf.Ch;
        int n = Width * Depth;
        CellStart = new int[n]; CellCount = new int[n];
        // The first pass only counts, so that the arrays can be allocated at their exact size.
        int count = 0;
        for (int c = 0; c < n; c++)
            for (int s = hf.Columns[c]; s >= 0; s = hf.Spans[s].Next)
                if (hf.Spans[s].Area != 0) count++;
        Y = new int[count]; H = new int[count]; Area = new byte[count]; Con = new int[count * 4]; Reg = new int[count];
        const int maxH = int.MaxValue / 4;
        int k = 0;
        for (int c = 0; c < n; c++)
        {
            CellStart[c] = k;
            for (int s = hf.Columns[c]; s >= 0; s = hf.Spans[s].Next)
            {
                ref var sp = ref hf.Spans[s];
                if (sp.Area == 0) continue;
                // The gap ends at the next span of the column, walkable or not: a floor at 10
                // below a span starting at 25 has head room 15. The last span of a column gets a
                // very large head room instead.
                int top = sp.Next >= 0 ? hf.Spans[sp.Next].Min : maxH;
                Y[k] = sp.Max; H[k] = Math.Min(top - sp.Max, maxH); Area[k] = sp.Area;
                k++;
            }
            CellCount[c] = k - CellStart[c];
        }
        Array.Fill(Con, -1);
        for (int z = 0; z < Depth; z++)
        for (int x = 0; x < Width; x++)
        {
            int c = x + z * Width;
            for (int i = CellStart[c], e = i + CellCount[c]; i < e; i++)
                for (int dir = 0; dir < 4; dir++)
                {
                    int nx = x + Dx[dir], nz = z + Dz[dir];
                    if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth) continue;
                    int nc = nx + nz * Width;
                    for (int j = CellStart[nc], je = j + CellCount[nc]; j < je; j++)
                    {
                        // The open gaps of both floors must overlap by at least height, and the
                        // floors may differ by at most climb. With Y 10, H 30 beside Y 14, H 20
                        // the overlap runs from 14 to 34, so any height up to 20 passes if climb
                        // is at least 4. The first match in the neighbour's column wins.
                        long bot = Math.Max(Y[i], Y[j]);
                        long top = Math.Min((long)Y[i] + H[i], (long)Y[j] + H[j]);
                        if (top - bot >= height && Math.Abs(Y[j] - Y[i]) <= climb) { Con[i * 4 + dir] = j; break; }
                    }
                }
        }
    }

    public int Neighbour(int i, int dir) => Con[i * 4 + dir];

    /// <summary>Marks every floor closer than <paramref name="radius"/> cells to an edge as not walkable.</summary>
    public void Erode(int radius)
    {
        if (radius <= 0) return;
        int n = SpanCount;
        var dist = new byte[n];
        Array.Fill(dist, (byte)255);
        for (int i = 0; i < n; i++)
        {
            if (Area[i] == 0) { dist[i] = 0; continue; }
            int nc = 0;
            for (int dir = 0; dir < 4; dir++)
            {
                int j = Con[i * 4 + dir];
                if (j >= 0 && Area[j] != 0) nc++;
            }
            // A floor that lacks a walkable neighbour on any side is itself the edge, at distance
            // 0.
            if (nc != 4) dist[i] = 0;
        }
        // two chamfer passes: 2 per straight step, 3 per diagonal one
        for (int z = 0; z < Depth; z++)
        for (int x = 0; x < Width; x++)
        {
            // Forward pass: the floors at -x and -z, and the diagonals reached through them, come
            // earlier in this scan, so their distances are already updated.
            int c = x + z * Width;
            for (int i = CellStart[c], e = i + CellCount[c]; i < e; i++)
            {
                int a = Con[i * 4 + 0];
                if (a >= 0)
                {
                    Relax(dist, i, a, 2);
                    int aa = Con[a * 4 + 3];
                    if (aa >= 0) Relax(dist, i, aa, 3);
                }
                a = Con[i * 4 + 3];
                if (a >= 0)
                {
                    Relax(dist, i, a, 2);
                    int aa = Con[a * 4 + 2];
                    if (aa >= 0) Relax(dist, i, aa, 3);
                }
            }
        }
        for (int z = Depth - 1; z >= 0; z--)
        for (int x = Width - 1; x >= 0; x--)
        {
            // The backward pass scans in reverse and takes the other four neighbours, through +x
            // and +z; the smaller distance of both passes remains.
            int c = x + z * Width;
            for (int i = CellStart[c], e = i + CellCount[c]; i < e; i++)
            {
                int a = Con[i * 4 + 2];
                if (a >= 0)
                {
                    Relax(dist, i, a, 2);
                    int aa = Con[a * 4 + 1];
                    if (aa >= 0) Relax(dist, i, aa, 3);
                }
                a = Con[i * 4 + 1];
                if (a >= 0)
                {
                    Relax(dist, i, a, 2);
                    int aa = Con[a * 4 + 0];
                    if (aa >= 0) Relax(dist, i, aa, 3);
                }
            }
        }
        // Distances count 2 per cell, so the radius is doubled. With radius 2 the limit is 4: an
        // edge floor (0) and the next one inward (2) are cleared, the third (4) stays.
        int thr = radius * 2;
        for (int i = 0; i < n; i++) if (dist[i] < thr) Area[i] = 0;
    }

    static void Relax(byte[] dist, int i, int from, int step)
    {
        // The sum is an int, so 255 plus a step does not wrap around to a small distance.
        int nd = dist[from] + step;
        if (nd < dist[i]) dist[i] = (byte)Math.Min(nd, 255);
    }

    /// <summary>
    /// Monotone partition: sweeps the rows along z; each run of floors along x continues the region of the row
    /// before when it touches exactly that one region and that region is touched by no other run, else it
    /// opens a new one. Regions come out without holes, so each has a single outline.
    /// </summary>
    public void BuildRegionsMonotone(int minRegionArea)
    {
        const int nullNei = -2;
        int n = SpanCount;
        Array.Clear(Reg);
        int id = 1;
        var prev = new int[256];
        var sweepNei = new int[Width + 1];
        var sweepNs = new int[Width + 1];
        var sweepId = new int[Width + 1];
        for (int z = 0; z < Depth; z++)
        {
            // prev counts, per region of the earlier rows, the contacts this row makes with it.
            // Those ids are all below id, which grows from row to row, so the array has to keep
            // up.
            if (prev.Length < id + 1) Array.Resize(ref prev, Math.Max(prev.Length * 2, id + 1));
            Array.Clear(prev, 0, id);
            int rid = 1;
            for (int x = 0; x < Width; x++)
            {
                int c = x + z * Width;
                for (int i = CellStart[c], e = i + CellCount[c]; i < e; i++)
                {
                    if (Area[i] == 0) continue;
                    int previd = 0;
                    // Within the current row Reg holds temporary run numbers, so the -x link gives
                    // a run to join; the -z link below leads to the row before, where Reg already
                    // holds final ids.
                    int a = Con[i * 4 + 0];
                    if (a >= 0 && Reg[a] != 0 && Area[a] == Area[i]) previd = Reg[a];
                    if (previd == 0)
                    {
                        // Floors stacked in one cell can open more runs than the row has cells, so
                        // the sweep arrays may have to grow.
                        if (rid >= sweepNei.Length) { Array.Resize(ref sweepNei, rid * 2); Array.Resize(ref sweepNs, rid * 2); Array.Resize(ref sweepId, rid * 2); }
                        previd = rid++;
                        sweepNs[previd] = 0; sweepNei[previd] = 0;
                    }
                    a = Con[i * 4 + 3];
                    if (a >= 0 && Reg[a] != 0 && Area[a] == Area[i])
                    {
                        int nr = Reg[a];
                        if (sweepNei[previd] == 0 || sweepNei[previd] == nr)
                        {
                            sweepNei[previd] = nr;
                            sweepNs[previd]++;
                            prev[nr]++;
                        }
                        else sweepNei[previd] = nullNei;
                    }
                    Reg[i] = previd;
                }
            }
            for (int s = 1; s < rid; s++)
            {
                // A run continues nei only if it made all the contacts counted for that region. If
                // 3 floors of one run and 2 of another touch region 5, prev[5] is 5, neither count
                // matches and both open new regions. A run that met two different regions carries
                // nullNei and opens a new one too.
                int nei = sweepNei[s];
                if (nei > 0 && prev[nei] == sweepNs[s]) sweepId[s] = nei;
                else sweepId[s] = id++;
            }
            for (int x = 0; x < Width; x++)
            {
                int c = x + z * Width;
                // Run numbers become final ids here, before the next row reads them through its -z
                // links.
                for (int i = CellStart[c], e = i + CellCount[c]; i < e; i++)
                    if (Reg[i] > 0 && Reg[i] < rid && Area[i] != 0) Reg[i] = sweepId[Reg[i]];
            }
        }
        RegionCount = id;
        RemoveSmallIslands(minRegionArea);
    }

    /// <summary>Drops groups of connected regions whose total floor count is below the minimum (specks of walkable space).</summary>
    void RemoveSmallIslands(int minArea)
    {
        // A group has at least one floor, so a minimum of 1 or less could not drop any.
        if (minArea <= 1) return;
        int n = SpanCount;
        var seen = new bool[n];
        var stack = new Stack<int>();
        var group = new List<int>();
        for (int s = 0; s < n; s++)
        {
            if (seen[s] || Reg[s] == 0) continue;
            group.Clear();
            stack.Push(s);
            // Marked when pushed, not when popped, so a floor reachable from several sides is
            // counted once.
            seen[s] = true;
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                group.Add(i);
                for (int dir = 0; dir < 4; dir++)
                {
                    int j = Con[i * 4 + dir];
                    if (j >= 0 && !seen[j] && Reg[j] != 0) { seen[j] = true; stack.Push(j); }
                }
            }
            // Regions that are linked are counted and dropped together, so a small region beside a
            // large one survives. Area is left as it is; only Reg tells that the floor is gone.
            if (group.Count < minArea) foreach (int i in group) Reg[i] = 0;
        }
    }
}
