using Engine;

namespace Sdk;

/// <summary>
/// What the simulated services put on screen, drawn after the cameras with the engine's GUI layer: a full-window
/// ad with its countdown and close button, the banner strip, notification toasts. GUI pixels count from the
/// top-left corner of the window. In a headless run the GUI draws nothing; the logic still runs.
/// </summary>
public static class SimScreen
{
    /// <summary>Where the game's own bar at the top ends (GUI pixels): toasts show below it. Set by the host.</summary>
    public static float TopInset { get; set; }

    /// <summary>How much of the bottom of the window the host's own panels take (GUI pixels): the banner shows above it.</summary>
    public static float BottomInset { get; set; }

    /// <summary>Where the banner was drawn in the last frame that drew it, or null.</summary>
    public static Rect? BannerRect => bannerFrame >= Time.frameCount - 1 ? bannerRect : null;
    static Rect bannerRect;
    static int bannerFrame = -10;

    /// <summary>Where the close button of a full-window ad sits.</summary>
    public static Rect CloseButtonRect() => new(Screen.width - 96, 16, 80, 48);

    public static void DrawAd(string title, string network, double secondsLeft, bool canClose)
    {
        int size = GUI.fontSize;
        var color = GUI.color;
        try
        {
            // the GUI's boxes are translucent: layered, they hide the game as an ad's own screen does
            GUI.color = new Color(0.15f, 0.2f, 0.35f, 1f);
            for (int i = 0; i < 4; i++) GUI.Box(new Rect(0, 0, Screen.width, Screen.height), null);
            GUI.color = new Color(1f, 0.8f, 0.3f, 1f);
            var creative = new Rect(24, Screen.height * 0.35f - 120, Screen.width - 48, 100);
            for (int i = 0; i < 3; i++) GUI.Box(creative, null);
            GUI.color = Color.white;
            GUI.fontSize = 22;
            GUI.Label(new Rect(creative.x + 16, creative.y + 36, creative.width - 32, 30), "A simulated advertisement");
            GUI.fontSize = 28;
            GUI.Label(new Rect(24, Screen.height * 0.35f, Screen.width - 48, 40), title);
            GUI.fontSize = 20;
            GUI.Label(new Rect(24, Screen.height * 0.35f + 44, Screen.width - 48, 30), "served by " + network + " (simulated)");
            GUI.Label(new Rect(24, Screen.height * 0.35f + 80, Screen.width - 48, 30),
                secondsLeft > 0 ? $"reward in {Math.Ceiling(secondsLeft):0} s" : "reward granted - close the ad");
            var close = CloseButtonRect();
            GUI.color = canClose ? Color.white : new Color(0.5f, 0.5f, 0.5f, 1f);
            GUI.Box(close, null);
            GUI.Label(new Rect(close.x + 14, close.y + 10, close.width, close.height), canClose ? "Close" : $"{Math.Ceiling(secondsLeft):0}");
        }
        finally
        {
            GUI.fontSize = size;
            GUI.color = color;
        }
    }

    public static void DrawBanner(float top, float height, string network)
    {
        var color = GUI.color;
        int size = GUI.fontSize;
        try
        {
            GUI.color = new Color(0.95f, 0.85f, 0.3f, 1f);
            var r = new Rect(0, Math.Min(top, Screen.height - BottomInset - height), Screen.width, height);
            bannerRect = r;
            bannerFrame = Time.frameCount;
            GUI.Box(r, null);
            GUI.Box(r, null);
            GUI.color = Color.white;
            GUI.fontSize = 16;
            GUI.Label(new Rect(r.x + 12, r.y + height / 2 - 10, r.width - 24, 24), BannerText(network));
        }
        finally
        {
            GUI.color = color;
            GUI.fontSize = size;
        }
    }

    // the banner's text, made once per network name rather than every frame
    static (string? Network, string Text) s_bannerText;

    static string BannerText(string network)
    {
        var cached = s_bannerText;
        if (ReferenceEquals(cached.Network, network) || cached.Network == network) return cached.Text;
        string text = "Banner ad - " + network + " (simulated)";
        s_bannerText = (network, text);
        return text;
    }

    public static void DrawToast(string title, string text, int slot)
    {
        var color = GUI.color;
        int size = GUI.fontSize;
        try
        {
            var r = new Rect(16, TopInset + 16 + slot * 76, Screen.width - 32, 68);
            GUI.color = new Color(0.2f, 0.2f, 0.2f, 1f);
            GUI.Box(r, null);
            GUI.Box(r, null);
            GUI.color = Color.white;
            GUI.fontSize = 18;
            GUI.Label(new Rect(r.x + 10, r.y + 6, r.width - 20, 24), title);
            GUI.fontSize = 15;
            GUI.Label(new Rect(r.x + 10, r.y + 36, r.width - 20, 24), text);
        }
        finally
        {
            GUI.color = color;
            GUI.fontSize = size;
        }
    }
}
