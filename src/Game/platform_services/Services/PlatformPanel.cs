using CoreFoundation;
using Engine;
using GameWorld.Luas.Proxies;

/// <summary>
/// The platform services' part of the diagnostics overlay (F1): network time, the A/B key and its variant,
/// the ad network and sign-in state, and the button that opens the log viewer.
/// </summary>
public sealed class PlatformPanel : GameBehaviour
{
    /// <summary>Whether the diagnostics overlay is on screen this frame.</summary>
    public static bool OverlayShown => MemonyProfiler.AnyOnScreen;

    /// <summary>The lines of the panel (also for tests).</summary>
    public static string[] Lines()
    {
        int t = PhoneDataManager.inst._NetTime;
        string time = t > 0 ? DateTimeOffset.FromUnixTimeSeconds(t).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", System.Globalization.CultureInfo.InvariantCulture)
            : t == 0 ? "failed" : "asking...";
        string key = ABTestProxy.CurrentKey ?? "(none)";
        int variant = StoredSettings.GetInt(key, -1);
        var sdk = SdkComonent.GetInstance();
        return new[]
        {
            "network time: " + time,
            $"A/B {key}: {(variant == -1 ? "no variant yet" : variant.ToString(System.Globalization.CultureInfo.InvariantCulture))}",
            "ads: " + (sdk is null ? "no facade" : sdk.HasOpenApploin() ? "mediation" : "secondary") + (sdk?.isLoginSucc() == true ? ", signed in" : ", not signed in"),
        };
    }

    protected override void OnGUI()
    {
        if (!OverlayShown) return;
        var lines = Lines();
        var box = OverlayLayout.PanelBox();
        GUI.Box(box, null);
        int saved = GUI.fontSize;
        GUI.fontSize = 15;
        for (int i = 0; i < lines.Length; i++) GUI.Label(new Rect(box.x + 8, box.y + 6 + i * 20, box.width - 16, 20), lines[i]);
        GUI.fontSize = saved;
        if (UtilProxy.report is { } viewer && GUI.Button(new Rect(box.x + 8, box.y + 70, 120, 40), $"Log {viewer.errors}/{viewer.warnings}")) viewer.Show();
        string bg = backgroundUntil > 0 ? $"back in {Math.Ceiling(backgroundUntil - Time.realtimeSinceStartup):0} s" : $"Background {BackgroundSeconds:0} s";
        if (GUI.Button(new Rect(box.x + 136, box.y + 70, 186, 40), bg) && backgroundUntil <= 0) GoToBackground();
    }

    /// <summary>How long the overlay's "Background" button pauses the game, as if the player switched away.</summary>
    public static float BackgroundSeconds = 12f;
    static float backgroundUntil;

    static void GoToBackground()
    {
        backgroundUntil = Time.realtimeSinceStartup + BackgroundSeconds;
        EngineLoop.Current?.NotifyPause(true);
    }

    protected override void Update()
    {
        OverlayLayout.Apply();
        if (backgroundUntil > 0 && Time.realtimeSinceStartup >= backgroundUntil)
        {
            backgroundUntil = 0;
            EngineLoop.Current?.NotifyPause(false);
        }
    }
}
