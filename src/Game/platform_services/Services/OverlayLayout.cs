using CoreFoundation;
using Engine;
using Sdk;
using Widgets;

/// <summary>
/// Where the host's own panels go on screen, so that none of them lies over another or over the game's bar at
/// the top: the frame-rate and memory display keeps its place on the bottom edge; the platform panel sits just
/// above it; the log viewer fills the space between the game's top bar and the platform panel; the
/// banner shows above the display while it is on screen; notification toasts show below the game's top bar.
/// GUI pixels, origin top-left.
/// </summary>
public static class OverlayLayout
{
    const float Gap = 8;

    /// <summary>The game's top bar counts when its widgets begin within this fraction of the screen's height.</summary>
    const float TopBand = 0.15f;

    /// <summary>Where the space below the game's top bar begins.</summary>
    public static float Top => WidgetRoot.TopBarBottom(Screen.height * TopBand) + Gap;

    /// <summary>Where the frame-rate and memory display (with the row above it) begins, or the screen's bottom without it.</summary>
    public static float DisplayTop => MemonyProfiler.LastShownArea is { } a ? a.y : Screen.height;

    /// <summary>Where the free space ends at the bottom: above the display and above the banner.</summary>
    public static float Bottom
    {
        get
        {
            float bottom = DisplayTop;
            if (SimScreen.BannerRect is { } b && b.y < bottom) bottom = b.y;
            return bottom - Gap;
        }
    }

    public const float PanelWidth = 330, PanelHeight = 120;

    /// <summary>The platform panel's box: at the left edge, just above the display or the banner.</summary>
    public static Rect PanelBox() => new(Gap, Math.Max(Top, Bottom - PanelHeight), PanelWidth, PanelHeight);

    /// <summary>Where the log viewer ends: above the platform panel (whose buttons stay free to press).</summary>
    public static float ViewerBottom => PanelBox().y - Gap;

    /// <summary>Tells the simulated services' screen where the host's panels are, for the banner and the toasts.</summary>
    public static void Apply()
    {
        SimScreen.TopInset = Top;
        SimScreen.BottomInset = Screen.height - DisplayTop;
    }
}
