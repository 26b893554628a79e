namespace Engine.Rendering;

/// <summary>What the engine asks of the graphics device, when there is one (never in a headless run).</summary>
internal interface IGraphicsDevice
{
    /// <summary>RGBA rows, bottom row first, of a rectangle of the screen or of a render texture; null when nothing can be read.</summary>
    byte[]? ReadPixels(RenderTexture? source, int x, int y, int width, int height);

    /// <summary>Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the current camera's target) through the material, or copies it.</summary>
    void Blit(Texture? source, RenderTexture? destination, Material? material);

    /// <summary>Draws a mesh at once into whatever is being drawn now, with the pass set by <see cref="Material.SetPass"/>.</summary>
    void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, Material material, int submesh);
}

internal static class GraphicsDevice
{
    /// <summary>The window's device while it is open; null in headless runs and before the window opens.</summary>
    public static IGraphicsDevice? Current { get; set; }
}
