using Engine;

namespace GameWorld.Luas.Proxies;

/// <summary>Plane geometry for aiming, map bounds and UI placement; all arithmetic in single precision.</summary>
public static partial class UtilProxy
{
    /// <summary>x and z receive the crossing of the last <see cref="GetIntersection"/>.</summary>
    public static Vector3 contractPoint;
    /// <summary>The rectangle of the last <see cref="LineRectIntersection"/> in its own frame.</summary>
    public static Rect rectangle;
    /// <summary>The segment of the last <see cref="LineRectIntersection"/> in the rectangle's frame.</summary>
    public static Vector2 lineStartPoint, lineEndPoint;

    static readonly Vector2 NoCrossing = new(-10000f, -10000f);

    /// <summary>Whether any component is not a number or infinite.</summary>
    public static bool isNaN(Vector3 v) => !float.IsFinite(v.x) || !float.IsFinite(v.y) || !float.IsFinite(v.z);

    /// <summary>The angle from <paramref name="from"/> to <paramref name="to"/> in degrees, -180..180 (counter-clockwise positive).</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float cross = from.x * to.y - from.y * to.x;
        float n = MathF.Sqrt((from.x * from.x + from.y * from.y) * (to.x * to.x + to.y * to.y));
        float angle = n < 1e-15f ? 0f : MathF.Acos(Math.Clamp((from.x * to.x + from.y * to.y) / n, -1f, 1f)) * 57.29578f;
        return cross >= 0f ? angle : -angle;
    }

    /// <summary>
    /// Segments a-b and c-d in the ground plane (x, z): 1 when they cross (the point goes to
    /// <see cref="contractPoint"/>), -1 when their lines cross outside them, 0 when parallel or one has no extent.
    /// </summary>
    public static int GetIntersection(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        if (MathF.Abs(d.z - c.z) + MathF.Abs(d.x - c.x) == 0f) return 0;
        if (MathF.Abs(b.z - a.z) + MathF.Abs(b.x - a.x) == 0f) return 0;
        float dx1 = b.x - a.x, dz1 = b.z - a.z, ex = c.x - d.x, ez = c.z - d.z;
        float den = dz1 * ex - dx1 * ez;
        if (den == 0f) return 0;
        float px = (a.x * dz1 * ex + (c.z - a.z) * dx1 * ex - c.x * dx1 * ez) / den;
        float pz = (a.z * dx1 * ez + (c.x - a.x) * dz1 * ez - c.z * dz1 * ex) / -den;
        contractPoint.x = px;
        contractPoint.z = pz;
        bool inside = (px - a.x) * (px - b.x) <= 0f && (px - c.x) * (px - d.x) <= 0f
            && (pz - a.z) * (pz - b.z) <= 0f && (pz - c.z) * (pz - d.z) <= 0f;
        return inside ? 1 : -1;
    }

    /// <summary>Segments a0-a1 and b0-b1 in the x-y plane: their crossing and true, or the zero vector and false.</summary>
    public static (Vector3 point, bool found) GetIntersection2(Vector3 a0, Vector3 a1, Vector3 b0, Vector3 b1)
    {
        bool aVertical = a0.x == a1.x, bVertical = b0.x == b1.x;
        if ((aVertical && bVertical) || (a0.y == a1.y && b0.y == b1.y)) return (Vector3.zero, false);
        float x, y;
        if (aVertical)
        {
            float kb = (b1.y - b0.y) / (b1.x - b0.x);
            x = a0.x;
            y = b0.y + kb * (x - b0.x);
        }
        else if (bVertical)
        {
            float ka = (a1.y - a0.y) / (a1.x - a0.x);
            x = b0.x;
            y = a0.y + ka * (x - a0.x);
        }
        else
        {
            float ka = (a1.y - a0.y) / (a1.x - a0.x), kb = (b1.y - b0.y) / (b1.x - b0.x);
            float ia = a0.y - ka * a0.x, ib = b0.y - kb * b0.x;
            x = (ia - ib) / (kb - ka);
            y = kb * x + ib;
        }
        if (!Within(x, a0.x, a1.x) || !Within(y, a0.y, a1.y) || !Within(x, b0.x, b1.x) || !Within(y, b0.y, b1.y))
            return (Vector3.zero, false);
        return (new Vector3(x, y, 0f), true);
    }

    // inclusive; a comparison with a value that is not a number fails
    static bool Within(float v, float e1, float e2) => v >= MathF.Min(e1, e2) && v <= MathF.Max(e1, e2);

    /// <summary>
    /// The first crossing of the segment (start, end) with the border of a width × height rectangle centred on
    /// (x, y) and turned by <paramref name="angle"/> degrees, or (-10000, -10000) when there is none or the
    /// segment lies wholly inside. Edges are tried bottom, right, top, left, so a segment that enters and leaves
    /// may report its exit point.
    ///
    /// Note the frame of the result, which scripts rely on: the crossing is found in the rectangle's turned
    /// frame and returned as that point shifted by the centre — it is NOT turned back into world axes. For a
    /// rectangle with angle 0 this is the world point; for a turned one it is not.
    /// </summary>
    public static Vector2 LineRectIntersection(float startX, float startY, float endX, float endY, float x, float y, float width, float height, float angle)
    {
        float rad = (float)(angle * (Math.PI / 180.0));
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        lineStartPoint = new Vector2((startX - x) * c - (startY - y) * s, (startX - x) * s + (startY - y) * c);
        lineEndPoint = new Vector2((endX - x) * c - (endY - y) * s, (endX - x) * s + (endY - y) * c);
        rectangle = new Rect(-width / 2f, -height / 2f, width, height);
        float xMin = rectangle.x, yMin = rectangle.y, xMax = xMin + width, yMax = yMin + height;
        if (Inside(lineStartPoint, xMin, yMin, xMax, yMax) && Inside(lineEndPoint, xMin, yMin, xMax, yMax)) return NoCrossing;
        var p0 = new Vector3(lineStartPoint.x, lineStartPoint.y, 0f);
        var p1 = new Vector3(lineEndPoint.x, lineEndPoint.y, 0f);
        Span<(Vector3 a, Vector3 b)> edges =
        [
            (new Vector3(xMin, yMin, 0f), new Vector3(xMax, yMin, 0f)),
            (new Vector3(xMax, yMin, 0f), new Vector3(xMax, yMax, 0f)),
            (new Vector3(xMax, yMax, 0f), new Vector3(xMin, yMax, 0f)),
            (new Vector3(xMin, yMax, 0f), new Vector3(xMin, yMin, 0f)),
        ];
        foreach (var (a, b) in edges)
        {
            var (q, found) = GetIntersection2(p0, p1, a, b);
            if (found) return new Vector2(q.x + x, q.y + y);
        }
        return NoCrossing;
    }

    static bool Inside(Vector2 p, float xMin, float yMin, float xMax, float yMax) =>
        p.x >= xMin && p.x < xMax && p.y >= yMin && p.y < yMax;
}
