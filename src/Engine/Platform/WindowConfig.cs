namespace Engine.Platform;

/// <summary>How the window opens.</summary>
public sealed record WindowConfig
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Vorendal Harbor";
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; }
    /// <summary>
    /// The window's own framebuffer with 4 samples a pixel. Only a camera that draws straight into the window is
    /// smoothed by it: a camera with image effects or a depth texture draws into an image of its own, which is
    /// never multisampled. Under a software GL the samples cost memory (four colour and four depth values a pixel,
    /// 16 MB at 540x960) and time every frame.
    /// </summary>
    public bool Multisample { get; init; }
    /// <summary>Open the audio device (silence when there is none).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Path of a TrueType font (or collection) with the glyphs the GUI shows.</summary>
    public string GuiFontPath { get; init; } = GuiFont.DefaultPath;
}

/// <summary>The platform cannot give the host what it needs (no display, no graphics device).</summary>
public sealed class PlatformException(string message) : Exception(message);
