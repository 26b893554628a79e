namespace Engine;

/// <summary>
/// Meshes drawn for one frame only, without an object of their own (afterimages and similar effects): each queued
/// draw is seen by every camera whose culling mask has its layer, in the pass after the scene's transparent
/// objects, and the queue empties once the cameras have drawn (also in runs without a window).
/// </summary>
public static class ImmediateMeshes
{
    internal readonly record struct Entry(Mesh mesh, Matrix4x4 matrix, Material material, int layer);

    static readonly List<Entry> Queue = new();
    static bool s_hooked;

    /// <summary>Queues <paramref name="mesh"/> drawn with <paramref name="material"/> at <paramref name="matrix"/> (local to world) this frame.</summary>
    public static void Draw(Mesh mesh, Matrix4x4 matrix, Material material, int layer)
    {
        if (mesh is null || !mesh || material is null || !material) return;
        if (!s_hooked)
        {
            s_hooked = true;
            FrameHooks.Add(FramePhase.AfterCameras, Queue.Clear, int.MaxValue);
            FrameHooks.EngineReset += Queue.Clear;
        }
        Queue.Add(new Entry(mesh, matrix, material, layer));
    }

    /// <summary>The draws queued for this frame, in order.</summary>
    internal static List<Entry> Pending => Queue;

    /// <summary>How many draws are queued for this frame.</summary>
    public static int pendingCount => Queue.Count;
}
