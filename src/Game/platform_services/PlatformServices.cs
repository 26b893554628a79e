using Assets.Scripts.ZvSDK;
using CoreFoundation;
using EncryptionLibrary;
using Engine;
using GameWorld.Luas.Proxies;
using Sdk;

/// <summary>
/// Sets up the platform services of a run: the simulated services (<see cref="SdkHub"/>) and the scene object
/// "SDK" that carries the facade and its adapters, wired as the scene would have them. Per-run state of the
/// services goes at engine shutdown.
/// </summary>
public static class PlatformServices
{
    public const string ObjectName = "SDK";

    static PlatformServices()
    {
        FrameHooks.EngineReset += ResetRunState;
    }

    /// <summary>Makes the services of this run from the settings; their log lines go to the log at detail level.</summary>
    public static SdkHub Start(SdkSettings settings, string dataFolder)
    {
        SdkHub.Current?.Dispose();
        var hub = new SdkHub(settings, dataFolder, static line => LogEx.InfoWithLevel(line, 1));
        SdkHub.Current = hub;
        return hub;
    }

    /// <summary>The object "SDK" with the facade, the ad adapters and the services' components, kept across scenes.</summary>
    public static SdkComonent CreateSdkObject()
    {
        var go = new GameObject(ObjectName);
        go.SetActive(false);
        var sdk = go.AddComponent<SdkComonent>();
        var applovin = go.AddComponent<Zv_Applovin>();
        var banner = go.AddComponent<Zv_ApplovinBanner>();
        var admob = go.AddComponent<Zv_Admob>();
        var admobBanner = go.AddComponent<Zv_AdmobBanner>();
        var interAd = go.AddComponent<Zv_InterAd>();
        var firebase = go.AddComponent<Zv_FirebaseAnalytics>();
        var games = go.AddComponent<Zv_PlayGameServices>();
        var noti = go.AddComponent<Zv_Notification>();
        var capture = go.AddComponent<CaptureSceneComonent>();
        capture.m_logoTexture = MakeLogo();
        go.AddComponent<PlatformPanel>();
        applovin._sdk = banner._sdk = admob._sdk = interAd._sdk = firebase._sdk = games._sdk = sdk;
        admobBanner.admob = admob;
        sdk._applovin = applovin;
        sdk.banner = banner;
        sdk._adv = admob;
        sdk.admobBanner = admobBanner;
        sdk._interAd = interAd;
        sdk._firebase = firebase;
        sdk._gameServer = games;
        sdk._noti = noti;
        go.SetActive(true);
        return sdk;
    }

    /// <summary>The share image's logo: a 240 × 40 harbour-blue bar with a gold coin and a white wave line.</summary>
    public static Texture2D MakeLogo()
    {
        const int w = 240, h = 40;
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false) { name = "harbour logo" };
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = new Color32(24, 72, 130, 255);
                int dx = x - 24, dy = y - 20;
                if (dx * dx + dy * dy <= 14 * 14) c = new Color32(255, 199, 41, 255);
                else if (x > 48 && Math.Abs(y - (20 + (int)(6 * Math.Sin(x * 0.12)))) <= 2) c = new Color32(240, 240, 235, 255);
                px[y * w + x] = c;
            }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    static void ResetRunState()
    {
        PhoneDataManager.Reset();
        DateTimeGenerator.Reset();
        ABTestProxy.Reset();
        SdkComonent.ReleaseLuaReferences();
        CaptureSceneComonent.ReleaseLuaReferences();
    }
}
