namespace Engine;

/// <summary>One gizmo stroke in world space.</summary>
public readonly record struct GizmoLine(Vector3 from, Vector3 to, Color color);

/// <summary>Something that draws editor gizmos (range circles, paths) while the gizmos are shown.</summary>
public interface IGizmoDrawer
{
    void OnDrawGizmos();
}

/// <summary>
/// Editor gizmos: wire shapes and lines in world space, in <see cref="color"/>. While <see cref="visible"/> (the
/// diagnostics overlay is on) the registered drawers run once a frame before the cameras, and every camera draws
/// the collected lines over its image, through the scene. Hidden, nothing is collected or drawn.
/// </summary>
public static class Gizmos
{
    const int CircleSegments = 32;
    static readonly List<IGizmoDrawer> Drawers = new();
    static readonly List<GizmoLine> Lines = new();
    static bool s_hooked;

    public static Color color { get; set; } = Color.white;
    /// <summary>Whether gizmos are collected and drawn (the diagnostics overlay shows them).</summary>
    public static bool visible { get; set; }

    /// <summary>Lines collected this frame (0 while hidden).</summary>
    public static int lineCount => Lines.Count;
    /// <summary>The lines collected this frame, in drawing order.</summary>
    public static IReadOnlyList<GizmoLine> lines => Lines;
    internal static List<GizmoLine> Collected => Lines;

    public static void Register(IGizmoDrawer drawer)
    {
        if (!s_hooked)
        {
            s_hooked = true;
            FrameHooks.Add(FrameOrder.Gizmos, Collect);
            FrameHooks.EngineReset += () => { Drawers.Clear(); Lines.Clear(); visible = false; color = Color.white; };
        }
        if (!Drawers.Contains(drawer)) Drawers.Add(drawer);
    }

    public static void Unregister(IGizmoDrawer drawer) => Drawers.Remove(drawer);

    /// <summary>Runs the drawers into a fresh set of lines (none while hidden).</summary>
    internal static void Collect()
    {
        Lines.Clear();
        if (!visible) return;
        for (int i = 0; i < Drawers.Count; i++)
        {
            color = Color.white;
            try { Drawers[i].OnDrawGizmos(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        color = Color.white;
    }

    public static void DrawLine(Vector3 from, Vector3 to) => Lines.Add(new GizmoLine(from, to, color));

    /// <summary>Three circles of <paramref name="radius"/> around <paramref name="center"/>, one per axis plane.</summary>
    public static void DrawWireSphere(Vector3 center, float radius)
    {
        Circle(center, radius, new Vector3(1, 0, 0), new Vector3(0, 0, 1));
        Circle(center, radius, new Vector3(1, 0, 0), new Vector3(0, 1, 0));
        Circle(center, radius, new Vector3(0, 1, 0), new Vector3(0, 0, 1));
    }

    /// <summary>The twelve edges of an axis-aligned box (negative sizes count as their magnitude).</summary>
    public static void DrawWireCube(Vector3 center, Vector3 size)
    {
        var h = new Vector3(MathF.Abs(size.x), MathF.Abs(size.y), MathF.Abs(size.z)) * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = center + new Vector3((i & 1) != 0 ? h.x : -h.x, (i & 2) != 0 ? h.y : -h.y, (i & 4) != 0 ? h.z : -h.z);
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) DrawLine(c[i], c[i | bit]);
    }

    /// <summary>A box; gizmos draw it by its edges.</summary>
    public static void DrawCube(Vector3 center, Vector3 size) => DrawWireCube(center, size);

    static void Circle(Vector3 center, float radius, Vector3 a, Vector3 b)
    {
        var prev = center + a * radius;
        for (int i = 1; i <= CircleSegments; i++)
        {
            float t = i * (MathF.PI * 2f / CircleSegments);
            var next = center + (a * MathF.Cos(t) + b * MathF.Sin(t)) * radius;
            DrawLine(prev, next);
            prev = next;
        }
    }
}
