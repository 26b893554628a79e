/*
 * Turns world-space triangles into stacked height ranges on an x/z grid, then adjusts which of
 * those ranges are walkable. RasterizeTriangle cuts a triangle into rows and cells with Divide and
 * hands the height range of each piece to AddSpan, which keeps a column's list sorted and merges
 * what overlaps. The lists are linked by index through one shared pool, Spans. The Filter methods
 * change only Area and expect a finished field; two of them read the Area left by earlier steps,
 * so their order affects the result.
 */
namespace Engine.AI.Building;

/// <summary>
/// The solid voxel field: per column of the grid (x, z) a list of solid spans sorted upwards, each the
/// height range a rasterised triangle occupied, with the area of its surface (0 = not walkable).
/// Heights are counted in cells of <see cref="Ch"/> above <see cref="Min"/>.y.
/// </summary>
internal sealed class Heightfield
{
    public const int SpanMax = (1 << 20) - 1;

    public struct Span
    {
        /// <summary>
        /// Min and Max are heights in cells. Next is the index of the span above in the same column
        /// or, for a released slot, of the next free slot; -1 ends either chain.
        /// </summary>
        public int Min, Max, Next;
        public byte Area;
    }

    public readonly int Width, Depth;
    public readonly Vector3 Min;
    public readonly float Cs, Ch;
    public readonly int[] Columns;
    public Span[] Spans = new Span[1024];
    int _count;
    int _free = -1;

    // scratch polygons of the triangle clipper
    readonly Vector3[] _in = new Vector3[12], _row = new Vector3[12], _rest = new Vector3[12], _cell = new Vector3[12], _right = new Vector3[12];

    public Heightfield(int width, int depth, Vector3 min, float cs, float ch)
    {
        Width = width; Depth = depth; Min = min; Cs = cs; Ch = ch;
        Columns = new int[width * depth];
        Array.Fill(Columns, -1);
    }

    /// <summary>
    /// Reuses the last released slot before taking a new one. Growing replaces the array, so a ref
    /// into Spans taken before this call would write to the old copy; AddSpan is done with its ref
    /// by then.
    /// </summary>
    int Alloc()
    {
        if (_free >= 0) { int f = _free; _free = Spans[f].Next; return f; }
        if (_count == Spans.Length) Array.Resize(ref Spans, Spans.Length * 2);
        return _count++;
    }

    void Free(int i) { Spans[i].Next = _free; _free = i; }

    /// <summary>Adds a span to a column, merging it with the spans it overlaps.</summary>
    public void AddSpan(int x, int z, int smin, int smax, byte area, int mergeThreshold)
    {
        int col = x + z * Width;
        int prev = -1, cur = Columns[col];
        while (cur >= 0)
        {
            ref var c = ref Spans[cur];
            // Both tests are strict, so spans that merely touch are merged too: an existing 0..5
            // and a new 5..8 become 0..8.
            if (c.Min > smax) break;
            if (c.Max < smin) { prev = cur; cur = c.Next; continue; }
            if (c.Min < smin) smin = c.Min;
            if (c.Max > smax) smax = c.Max;
            // the surface on top decides: the existing span's area stays when its top is (about) the merged top
            if (Math.Abs(smax - c.Max) <= mergeThreshold) area = Math.Max(area, c.Area);
            // Next has to be read before Free, which overwrites it with the free-list link.
            int next = c.Next;
            Free(cur);
            if (prev < 0) Columns[col] = next; else Spans[prev].Next = next;
            cur = next;
        }
        int s = Alloc();
        Spans[s] = new Span { Min = smin, Max = smax, Area = area, Next = prev < 0 ? Columns[col] : Spans[prev].Next };
        if (prev < 0) Columns[col] = s; else Spans[prev].Next = s;
    }

    /// <summary>Rasterises one world-space triangle (conservatively, by clipping it to each cell it covers).</summary>
    public void RasterizeTriangle(Vector3 a, Vector3 b, Vector3 c, byte area, int mergeThreshold)
    {
        float ics = 1f / Cs, ich = 1f / Ch;
        float fieldHeight = (SpanMax) * Ch;
        var tmin = Vector3.Min(a, Vector3.Min(b, c));
        var tmax = Vector3.Max(a, Vector3.Max(b, c));
        float maxX = Min.x + Width * Cs, maxZ = Min.z + Depth * Cs;
        if (tmax.x < Min.x || tmin.x > maxX || tmax.z < Min.z || tmin.z > maxZ) return;
        int z0 = Math.Clamp((int)((tmin.z - Min.z) * ics), 0, Depth - 1);
        int z1 = Math.Clamp((int)((tmax.z - Min.z) * ics), 0, Depth - 1);
        _in[0] = a; _in[1] = b; _in[2] = c;
        int nin = 3;
        // The two buffers swap roles after each cut, because Divide must not write into the
        // polygon it is reading. The scratch arrays belong to the instance, so one field can't
        // rasterise two triangles at the same time.
        var inPoly = _in; var rest = _rest;
        for (int z = z0; z <= z1; z++)
        {
            float cz = Min.z + (z + 1) * Cs;
            Divide(inPoly, nin, _row, out int nrow, rest, out int nrest, cz, 2);
            (inPoly, rest) = (rest, inPoly);
            // The remainder is passed on before the skip below, so an empty row does not lose the
            // part of the triangle lying in later rows.
            nin = nrest;
            if (nrow < 3) continue;
            float minX = _row[0].x, maxRowX = _row[0].x;
            for (int i = 1; i < nrow; i++) { minX = MathF.Min(minX, _row[i].x); maxRowX = MathF.Max(maxRowX, _row[i].x); }
            int x0 = (int)((minX - Min.x) * ics), x1 = (int)((maxRowX - Min.x) * ics);
            if (x1 < 0 || x0 >= Width) continue;
            x0 = Math.Clamp(x0, 0, Width - 1); x1 = Math.Clamp(x1, 0, Width - 1);
            int nrowLeft = nrow;
            var rowPoly = _row; var right = _right;
            for (int x = x0; x <= x1; x++)
            {
                float cx = Min.x + (x + 1) * Cs;
                Divide(rowPoly, nrowLeft, _cell, out int ncell, right, out int nright, cx, 0);
                (rowPoly, right) = (right, rowPoly);
                nrowLeft = nright;
                if (ncell < 3) continue;
                float smin = _cell[0].y, smax = _cell[0].y;
                for (int i = 1; i < ncell; i++) { smin = MathF.Min(smin, _cell[i].y); smax = MathF.Max(smax, _cell[i].y); }
                smin -= Min.y; smax -= Min.y;
                if (smax < 0f || smin > fieldHeight) continue;
                if (smin < 0f) smin = 0f;
                if (smax > fieldHeight) smax = fieldHeight;
                // Rounding outwards covers the whole piece, and the lower limit ismin + 1 keeps a
                // flat one from vanishing: with Ch 0.5 and both heights at 1.0, the span is 2..3.
                int ismin = Math.Clamp((int)MathF.Floor(smin * ich), 0, SpanMax);
                int ismax = Math.Clamp((int)MathF.Ceiling(smax * ich), ismin + 1, SpanMax);
                AddSpan(x, z, ismin, ismax, area, mergeThreshold);
            }
        }
    }

    /// <summary>Splits a convex polygon at the plane coordinate[axis] = at: the part below goes to lo, the rest to hi.</summary>
    static void Divide(Vector3[] src, int n, Vector3[] lo, out int nlo, Vector3[] hi, out int nhi, float at, int axis)
    {
        Span<float> d = stackalloc float[12];
        for (int i = 0; i < n; i++) d[i] = at - src[i][axis];
        int m = 0, k = 0;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            bool ina = d[j] >= 0f, inb = d[i] >= 0f;
            if (ina != inb)
            {
                // Fraction of the way from j to i at which the edge meets the plane: distances 3
                // and -1 give 3 / 4 = 0.75.
                float s = d[j] / (d[j] - d[i]);
                var p = src[j] + (src[i] - src[j]) * s;
                lo[m++] = p; hi[k++] = p;
                // A corner exactly on the plane is the crossing point just added to both sides, so
                // neither branch adds it again.
                if (d[i] > 0f) lo[m++] = src[i];
                else if (d[i] < 0f) hi[k++] = src[i];
            }
            else
            {
                if (d[i] >= 0f)
                {
                    lo[m++] = src[i];
                    if (d[i] != 0f) continue;
                }
                hi[k++] = src[i];
            }
        }
        nlo = m; nhi = k;
    }

    /// <summary>A non-walkable span just above a walkable one (a kerb, a stair edge) within the climb becomes walkable.</summary>
    public void FilterLowHangingObstacles(int climb)
    {
        for (int col = 0; col < Columns.Length; col++)
        {
            int prev = -1;
            bool prevWalkable = false;
            byte prevArea = 0;
            for (int s = Columns[col]; s >= 0; s = Spans[s].Next)
            {
                ref var sp = ref Spans[s];
                bool walkable = sp.Area != 0;
                if (!walkable && prevWalkable && Math.Abs(sp.Max - Spans[prev].Max) <= climb) sp.Area = prevArea;
                // Remembers the mark from before the promotion, so it does not spread: of two
                // obstacles stacked over a walkable span, only the lower can be promoted.
                prevWalkable = walkable;
                prevArea = sp.Area;
                prev = s;
            }
        }
    }

    static readonly int[] Dx = [-1, 0, 1, 0], Dz = [0, 1, 0, -1];

    /// <summary>Walkable spans at a drop deeper than the climb, or on a step too steep, are not walkable.</summary>
    public void FilterLedges(int height, int climb)
    {
        const int maxH = int.MaxValue / 4;
        var unwalk = new List<int>();
        for (int z = 0; z < Depth; z++)
        for (int x = 0; x < Width; x++)
        for (int s = Columns[x + z * Width]; s >= 0; s = Spans[s].Next)
        {
            ref var sp = ref Spans[s];
            if (sp.Area == 0) continue;
            int bot = sp.Max, top = sp.Next >= 0 ? Spans[sp.Next].Min : maxH;
            int minh = maxH, asmin = sp.Max, asmax = sp.Max;
            for (int dir = 0; dir < 4; dir++)
            {
                int nx = x + Dx[dir], nz = z + Dz[dir];
                // Outside the grid counts as a drop to -climb: with climb 2 and a top of 5 the
                // difference is -7, below -2, so border spans with a top above 0 lose their mark.
                if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth) { minh = Math.Min(minh, -climb - bot); continue; }
                int ns = Columns[nx + nz * Width];
                // The space under the neighbour's lowest span is tried first, with its floor taken
                // as -climb; an empty column is therefore one open drop.
                int nbot = -climb, ntop = ns >= 0 ? Spans[ns].Min : maxH;
                if (Math.Min(top, ntop) - Math.Max(bot, nbot) > height) minh = Math.Min(minh, nbot - bot);
                for (; ns >= 0; ns = Spans[ns].Next)
                {
                    nbot = Spans[ns].Max;
                    ntop = Spans[ns].Next >= 0 ? Spans[Spans[ns].Next].Min : maxH;
                    if (Math.Min(top, ntop) - Math.Max(bot, nbot) > height)
                    {
                        minh = Math.Min(minh, nbot - bot);
                        // Collects the range of neighbour floors within climb. Floors 8 and 12
                        // around a top of 10 each pass climb 2, yet their range of 4 marks the
                        // span as too steep.
                        if (Math.Abs(nbot - bot) <= climb)
                        {
                            if (nbot < asmin) asmin = nbot;
                            if (nbot > asmax) asmax = nbot;
                        }
                    }
                }
            }
            if (minh < -climb || asmax - asmin > climb) unwalk.Add(s);
        }
        foreach (int s in unwalk) Spans[s].Area = 0;
    }

    /// <summary>Walkable spans with less head room than the agent's height are not walkable.</summary>
    public void FilterLowHeight(int height)
    {
        const int maxH = int.MaxValue / 4;
        for (int col = 0; col < Columns.Length; col++)
            for (int s = Columns[col]; s >= 0; s = Spans[s].Next)
            {
                ref var sp = ref Spans[s];
                int top = sp.Next >= 0 ? Spans[sp.Next].Min : maxH;
                // A gap equal to height is enough; the highest span of a column has maxH above it
                // and so keeps its mark.
                if (top - sp.Max < height) sp.Area = 0;
            }
    }
}
