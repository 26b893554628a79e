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

    // One camera of the frame's camera pass (the pass itself, and every moment in it, is the engine's):

    /// <summary>Binds and clears where the camera draws; returns the image of its own it draws into, if it needs one.</summary>
    RenderTexture? BeginCamera(Camera cam, int width, int height, bool hasImageEffects);

    /// <summary>Draws the renderers the pass culled for the camera, with the camera's matrices.</summary>
    void DrawCamera(Camera cam, IReadOnlyList<Renderer> visible);

    /// <summary>After the camera's post-render moment: the device's matrices and state as before the camera.</summary>
    void EndCamera(Camera cam);

    /// <summary>After the camera's image effects: drawing goes back to the screen.</summary>
    void AfterCamera(Camera cam);

    /// <summary>After every camera drew.</summary>
    void EndCameras();
}

internal static class GraphicsDevice
{
    /// <summary>The window's device while it is open; null in headless runs and before the window opens.</summary>
    public static IGraphicsDevice? Current { get; set; }
}
