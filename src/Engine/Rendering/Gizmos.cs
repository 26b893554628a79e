namespace Engine;

/// <summary>
/// Helper lines drawn over the main camera's view while <see cref="shown"/> (the diagnostics overlay shows
/// them): behaviours with a parameterless method <c>OnDrawGizmos</c> (found by name, as messages are) draw lines, boxes, spheres and rays in world space (or
/// in the space of <see cref="matrix"/>) in <see cref="color"/>, over the scene, every frame. Headless runs draw
/// nothing.
/// </summary>
public static class Gizmos
{
    internal readonly record struct Line(Vector3 a, Vector3 b, Color color);

    static readonly List<Line> Lines = new();

    /// <summary>Whether gizmos are drawn.</summary>
    public static bool shown { get; set; }

    public static Color color { get; set; } = Color.white;
    public static Matrix4x4 matrix { get; set; } = Matrix4x4.identity;

    public static void DrawLine(Vector3 from, Vector3 to) =>
        Lines.Add(new Line(matrix.MultiplyPoint3x4(from), matrix.MultiplyPoint3x4(to), color));

    public static void DrawRay(Vector3 from, Vector3 direction) => DrawLine(from, from + direction);

    public static void DrawWireCube(Vector3 center, Vector3 size)
    {
        var e = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = center + new Vector3((i & 1) == 0 ? -e.x : e.x, (i & 2) == 0 ? -e.y : e.y, (i & 4) == 0 ? -e.z : e.z);
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) DrawLine(c[i], c[i | bit]);
    }

    /// <summary>Three circles around <paramref name="center"/>, one per axis plane.</summary>
    public static void DrawWireSphere(Vector3 center, float radius)
    {
        const int segments = 24;
        for (int axis = 0; axis < 3; axis++)
            for (int i = 0; i < segments; i++)
            {
                float a0 = i * MathF.PI * 2f / segments, a1 = (i + 1) * MathF.PI * 2f / segments;
                DrawLine(center + Circle(axis, a0) * radius, center + Circle(axis, a1) * radius);
            }
    }

    static Vector3 Circle(int axis, float a) => axis switch
    {
        0 => new Vector3(0, MathF.Cos(a), MathF.Sin(a)),
        1 => new Vector3(MathF.Cos(a), 0, MathF.Sin(a)),
        _ => new Vector3(MathF.Cos(a), MathF.Sin(a), 0),
    };

    /// <summary>Runs every enabled behaviour's OnDrawGizmos and hands back the lines they drew (then forgets them).</summary>
    internal static List<Line> Collect()
    {
        Lines.Clear();
        if (!shown) return Lines;
        var all = Lifecycle.All;
        all.BeginWalk();
        try
        {
            for (int i = 0; i < all.Count; i++)
            {
                if (all[i] is not { } b || !b._activeAndEnabled) continue;
                if (Messages.FindMethod(b.GetType(), "OnDrawGizmos", argument: false) is not { } method || method.GetParameters().Length != 0) continue;
                color = Color.white;
                matrix = Matrix4x4.identity;
                Messages.Call(b, method, null, false);
            }
        }
        finally { all.EndWalk(); }
        color = Color.white;
        matrix = Matrix4x4.identity;
        return Lines;
    }
}
