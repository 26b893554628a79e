namespace Engine.Rendering;

/// <summary>What the engine asks of the graphics device, when there is one (never in a headless run).</summary>
internal interface IGraphicsDevice
{
    /// <summary>RGBA rows, bottom row first, of a rectangle of the screen or of a render texture; null when nothing can be read.</summary>
    byte[]? ReadPixels(RenderTexture? source, int x, int y, int width, int height);
}

internal static class GraphicsDevice
{
    /// <summary>The window's device while it is open; null in headless runs and before the window opens.</summary>
    public static IGraphicsDevice? Current { get; set; }
}
