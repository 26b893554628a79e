namespace Engine;

/// <summary>The window's drawable size in pixels (a headless run keeps the configured size) and display facts.</summary>
public static class Screen
{
    static int w = 540, h = 960;

    public static int width => w;
    public static int height => h;
    public static float dpi { get; internal set; } = 96f;
    public static bool fullScreen { get; set; }
    /// <summary>Seconds of inactivity before the device may dim the screen; <see cref="SleepTimeout.NeverSleep"/> keeps it on.</summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
    public static ScreenOrientation orientation => h >= w ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
    public static Rect safeArea => new(0, 0, w, h);

    /// <summary>Set by the window (or the headless host) whenever the size changes.</summary>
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
