namespace Engine.Platform;

/// <summary>How the window opens.</summary>
public sealed record WindowConfig
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Vorendal Harbor";
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; }
    /// <summary>Open the audio device (silence when there is none).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Path of a TrueType font (or collection) with the glyphs the GUI shows.</summary>
    public string GuiFontPath { get; init; } = GuiFont.DefaultPath;
}

/// <summary>The platform cannot give the host what it needs (no display, no graphics device).</summary>
public sealed class PlatformException(string message) : Exception(message);
