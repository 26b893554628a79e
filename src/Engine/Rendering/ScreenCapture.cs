using Engine.Rendering;

namespace Engine;

/// <summary>
/// Screenshots of what was drawn. <see cref="CaptureScreenshot"/> takes the picture at the end of the current
/// frame, after every camera and the GUI have drawn; <see cref="CaptureScreenshotAsTexture"/> reads the screen as it
/// is now, so call it from a routine that waited for the end of the frame. A headless run draws nothing: requests
/// are dropped with a warning.
/// </summary>
public static class ScreenCapture
{
    static readonly List<string> Pending = new();

    /// <summary>Writes a PNG of this frame to <paramref name="filename"/> (relative to the working folder) once the frame is drawn.</summary>
    public static void CaptureScreenshot(string filename, int superSize = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(filename);
        lock (Pending) Pending.Add(filename);
    }

    /// <summary>The screen as drawn so far this frame, bottom row first; an empty 1x1 texture in a headless run.</summary>
    public static Texture2D CaptureScreenshotAsTexture(int superSize = 1)
    {
        int w = Screen.width, h = Screen.height;
        var device = GraphicsDevice.Current;
        if (device == null) return new Texture2D(1, 1, TextureFormat.RGBA32, false);
        var tex = new Texture2D(w, h, TextureFormat.RGBA32, false);
        tex.ReadPixels(new Rect(0, 0, w, h), 0, 0);
        tex.Apply();
        return tex;
    }

    /// <summary>Runs at the end of each frame, after end-of-frame routines: writes the requested screenshots.</summary>
    internal static void ProcessEndOfFrame()
    {
        string[] files;
        lock (Pending)
        {
            if (Pending.Count == 0) return;
            files = Pending.ToArray();
            Pending.Clear();
        }
        if (GraphicsDevice.Current == null)
        {
            foreach (var f in files) Debug.LogWarning($"Screenshot {f} skipped: nothing is drawn in a headless run.");
            return;
        }
        var tex = CaptureScreenshotAsTexture();
        byte[] png = tex.EncodeToPNG();
        Object.DestroyImmediate(tex);
        foreach (var f in files) WritePng(f, png);
    }

    /// <summary>Writes beside the target first and renames, so a failed write never leaves half a file.</summary>
    internal static bool WritePng(string path, byte[] png)
    {
        string full = Path.GetFullPath(path);
        string temp = full + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(temp, png);
            File.Move(temp, full, overwrite: true);
            Debug.Log($"Screenshot written to {full}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Debug.LogError($"Screenshot {full} cannot be written: {e.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }
}
