namespace Engine;

/// <summary>
/// The screen's size in pixels and display facts. The size is the window's drawable size (a headless run keeps
/// the configured size) until <see cref="SetResolution"/> asks for a render resolution: the scene then renders
/// into an image of that size, which the window shows scaled to fit, and pointer positions are given in its
/// pixels.
/// </summary>
public static class Screen
{
    static int w = 540, h = 960;
    static int resW, resH, pendingW, pendingH;

    public static int width => resW > 0 ? resW : w;
    public static int height => resH > 0 ? resH : h;
    public static float dpi { get; internal set; } = 96f;
    public static bool fullScreen { get; set; }
    /// <summary>Seconds of inactivity before the device may dim the screen; <see cref="SleepTimeout.NeverSleep"/> keeps it on.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    public static ScreenOrientation orientation => height >= width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
    public static Rect safeArea => new(0, 0, width, height);

    /// <summary>
    /// Renders the screen at <paramref name="width"/> × <paramref name="height"/> pixels from the next frame on
    /// (as on a device, the size does not change within the frame that asks). On the desktop the window keeps
    /// its size and shows the image scaled to fit; <paramref name="fullscreen"/> is recorded in
    /// <see cref="fullScreen"/> but leaves the window as it is. Sizes below 1 are refused with an error line.
    /// </summary>
    public static void SetResolution(int width, int height, bool fullscreen)
    {
        if (width < 1 || height < 1)
        {
            Debug.LogError($"Screen.SetResolution({width}, {height}): a resolution needs at least one pixel each way; the screen stays {Screen.width}x{Screen.height}.");
            return;
        }
        pendingW = width;
        pendingH = height;
        fullScreen = fullscreen;
    }

    /// <summary>Takes a resolution asked for in the last frame into use (the frame loop, at the start of a frame).</summary>
    internal static void ApplyPendingResolution()
    {
        if (pendingW <= 0) return;
        resW = pendingW;
        resH = pendingH;
        pendingW = pendingH = 0;
    }

    /// <summary>Whether a render resolution set by <see cref="SetResolution"/> is in effect.</summary>
    internal static bool HasRenderResolution => resW > 0;
    internal static int windowWidth => w;
    internal static int windowHeight => h;

    /// <summary>Back to the window's own size (at engine shutdown).</summary>
    internal static void ResetResolution() { resW = resH = pendingW = pendingH = 0; fullScreen = false; }

    /// <summary>Set by the window (or the headless host) whenever its size changes.</summary>
    internal static void SetSize(int width, int height)
    {
        w = Math.Max(1, width);
        h = Math.Max(1, height);
    }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

public enum ScreenOrientation { Portrait = 1, PortraitUpsideDown = 2, LandscapeLeft = 3, LandscapeRight = 4, AutoRotation = 5 }
