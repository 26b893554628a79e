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
        go.AddComponent<CaptureSceneComonent>();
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

    static void ResetRunState()
    {
        PhoneDataManager.Reset();
        DateTimeGenerator.Reset();
        ABTestProxy.Reset();
        SdkComonent.ReleaseLuaReferences();
        CaptureSceneComonent.ReleaseLuaReferences();
    }
}
