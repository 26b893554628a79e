using Engine.Rendering;

namespace Engine;

/// <summary>
/// Drawing outside the renderers: full-screen passes (<see cref="Blit(Texture, RenderTexture)"/>), meshes queued
/// into this frame's camera passes (<see cref="DrawMesh(Mesh, Matrix4x4, Material, int, Camera, int)"/>) and meshes
/// drawn at once inside a camera moment (<see cref="DrawMeshNow(Mesh, Matrix4x4)"/>). Without a window (headless
/// runs) nothing is drawn.
/// </summary>
public static class Graphics
{
    internal readonly record struct QueuedMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera, int submesh);

    static readonly List<QueuedMesh> Queued = new();
    static int s_drawCalls, s_lastDrawCalls;

    /// <summary>Meshes and full-screen passes the renderer drew in the last finished frame (diagnostics).</summary>
    public static int drawCallsLastFrame => s_lastDrawCalls;

    internal static void CountDrawCall() => s_drawCalls++;

    /// <summary>The material whose pass <see cref="DrawMeshNow(Mesh, Matrix4x4)"/> uses (<see cref="Material.SetPass"/>).</summary>
    internal static Material? activePass;

    /// <summary>Copies <paramref name="source"/> into <paramref name="dest"/> (null: the camera's target).</summary>
    public static void Blit(Texture? source, RenderTexture? dest) => Blit(source, dest, null);

    /// <summary>
    /// Draws a full-screen quad into <paramref name="dest"/> (null: the target of the camera being drawn, or the
    /// screen) with <paramref name="mat"/>, whose "_MainTex" is <paramref name="source"/> for the pass; without a
    /// material the source is copied.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material? mat, int pass = -1)
    {
        if (mat is not null && !mat) mat = null;
        GraphicsDevice.Current?.Blit(source, dest, mat);
    }

    public static void Blit(Texture? source, Material mat, int pass = -1) => Blit(source, null, mat, pass);

    /// <summary>Queues a mesh for every camera (or only <paramref name="camera"/>) that draws <paramref name="layer"/> this frame.</summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int layer, Camera? camera = null, int submeshIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        if (GraphicsDevice.Current is null) return;
        Queued.Add(new QueuedMesh(mesh, matrix, material, layer, camera, submeshIndex));
    }

    public static void DrawMesh(Mesh mesh, Vector3 position, Quaternion rotation, Material material, int layer, Camera? camera = null, int submeshIndex = 0) =>
        DrawMesh(mesh, Matrix4x4.TRS(position, rotation, Vector3.one), material, layer, camera, submeshIndex);

    /// <summary>Draws at once with the pass set by <see cref="Material.SetPass"/> (call it from a camera moment).</summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, int materialIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (activePass is { } m && m) GraphicsDevice.Current?.DrawMeshNow(mesh, matrix, m, materialIndex);
    }

    public static void DrawMeshNow(Mesh mesh, Vector3 position, Quaternion rotation) =>
        DrawMeshNow(mesh, Matrix4x4.TRS(position, rotation, Vector3.one));

    internal static List<QueuedMesh> QueuedMeshes => Queued;

    /// <summary>After all cameras drew: queued meshes last one frame.</summary>
    internal static void EndFrame()
    {
        Queued.Clear();
        s_lastDrawCalls = s_drawCalls;
        s_drawCalls = 0;
    }
}
