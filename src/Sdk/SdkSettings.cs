namespace Sdk;

/// <summary>
/// Settings of the simulated platform services (section "Sdk"). Every key, unit id, address, signing key and
/// server name is here; the defaults point at the simulators or at loopback, so a default run talks to no
/// outside service.
/// </summary>
public sealed class SdkSettings
{
    /// <summary>Delay of every simulated answer, in milliseconds on the engine loop's clock: frames of simulated time headless, real time in a window.</summary>
    public int DelayMs { get; set; } = 250;
    /// <summary>The JSON-lines record of every call and event, in the data folder.</summary>
    public string EventsFile { get; set; } = "sdk-events.jsonl";

    public AdSettings Ads { get; set; } = new();
    public AnalyticsSettings Analytics { get; set; } = new();
    public RemoteConfigSettings RemoteConfig { get; set; } = new();
    public GameServicesSettings GameServices { get; set; } = new();
    public ShareSettings Share { get; set; } = new();
    public ReviewSettings Review { get; set; } = new();
    public NotificationSettings Notifications { get; set; } = new();
    public DeviceSettings Device { get; set; } = new();
    public HttpSettings Http { get; set; } = new();
    public SntpSettings Sntp { get; set; } = new();
    public ReportSettings Report { get; set; } = new();
    public SocialSettings Social { get; set; } = new();

    /// <summary>Folder and host of the remote on/off switch file "build2.txt".</summary>
    public string SwitchAddress { get; set; } = "https://simulator.localhost/switch/";
    /// <summary>Time-out of the switch request, in seconds.</summary>
    public double SwitchTimeoutSeconds { get; set; } = 5;
    /// <summary>Application id in the store address of OpenRate.</summary>
    public string StoreAppId { get; set; } = "org.vorendal.harbor";

    /// <summary>
    /// Fills the lists left empty with their defaults. Lists have no defaults of their own, because the settings
    /// binder appends configured elements to existing ones; an empty outcome list means "always the normal
    /// answer" (fill, ok, success, shared).
    /// </summary>
    public SdkSettings ApplyDefaults()
    {
        static string[] Or(string[] a, params string[] d) => a.Length > 0 ? a : d;
        Ads.RewardedUnitIds = Or(Ads.RewardedUnitIds, "5a1e000000000001");
        Ads.SecondaryRewardedUnitIds = Or(Ads.SecondaryRewardedUnitIds, "sim-secondary-rewarded-1", "sim-secondary-rewarded-2");
        Ads.SecondarySampleUnitIds = Or(Ads.SecondarySampleUnitIds, "sim-secondary-sample");
        Http.AllowedHosts = Or(Http.AllowedHosts, "simulator.localhost");
        Http.SimulatedHosts = Or(Http.SimulatedHosts, "simulator.localhost");
        Sntp.Servers = Or(Sntp.Servers, "127.0.0.1", "127.0.0.1", "127.0.0.1", "127.0.0.1");
        return this;
    }

    /// <summary>Every problem of these settings; empty when usable.</summary>
    public List<string> Validate()
    {
        var e = new List<string>();
        if (DelayMs < 0) e.Add("Sdk:DelayMs must not be negative.");
        if (string.IsNullOrWhiteSpace(EventsFile) || Path.GetFileName(EventsFile) != EventsFile)
            e.Add("Sdk:EventsFile must be a plain file name.");
        if (Sntp.Port is < 1 or > 65535) e.Add("Sdk:Sntp:Port must be 1 to 65535.");
                if (Http.TimeoutSeconds <= 0) e.Add("Sdk:Http:TimeoutSeconds must be above 0.");
        if (Http.MaxBytes <= 0) e.Add("Sdk:Http:MaxBytes must be above 0.");
        if (Ads.ScreenDensity < 0) e.Add("Sdk:Ads:ScreenDensity must not be negative.");
        return e;
    }
}

public sealed class AdSettings
{
    /// <summary>Key handed to the mediation service at start.</summary>
    public string MediationKey { get; set; } = "sim-mediation-key-00000000000000000000000000000000000000000000000000000000000000000000";
    public string[] RewardedUnitIds { get; set; } = Array.Empty<string>();
    public string InterstitialUnitId { get; set; } = "5a1e000000000002";
    public string BannerUnitId { get; set; } = "5a1e000000000003";
    /// <summary>Unit ids of the secondary network (two rewarded, banner, interstitial, native) and its sample ids.</summary>
    public string[] SecondaryRewardedUnitIds { get; set; } = Array.Empty<string>();
    public string[] SecondarySampleUnitIds { get; set; } = Array.Empty<string>();
    public string SecondaryBannerUnitId { get; set; } = "sim-secondary-banner";
    public string SecondaryInterstitialUnitId { get; set; } = "sim-secondary-interstitial";
    public string SecondaryInterstitialSampleId { get; set; } = "sim-secondary-interstitial-sample";
    public string SecondaryNativeUnitId { get; set; } = "sim-secondary-native";
    public string SecondaryNativeSampleId { get; set; } = "sim-secondary-native-sample";
    /// <summary>Name of the mediation network in revenue reports ("ad_platform").</summary>
    public string PlatformName { get; set; } = "SimMediation";
    /// <summary>Name of the network that serves the simulated ads.</summary>
    public string NetworkName { get; set; } = "SimNetwork";
    public double Revenue { get; set; } = 0.0125;
    /// <summary>Outcomes of successive loads, cycled: "fill", "nofill", "failure".</summary>
    public string[] LoadOutcomes { get; set; } = Array.Empty<string>();
    /// <summary>Outcomes of successive shows, cycled: "ok", "failure" (display failure), "cancel" (closed before the reward).</summary>
    public string[] ShowOutcomes { get; set; } = Array.Empty<string>();
    public string[] BannerOutcomes { get; set; } = Array.Empty<string>();
    /// <summary>Seconds of the countdown before an ad may be closed.</summary>
    public double AdSeconds { get; set; } = 5;
    /// <summary>Close an ad by itself when its countdown ends (always so in a headless run).</summary>
    public bool AutoClose { get; set; }
    /// <summary>Adaptive banner height in density-independent units, and the screen density.</summary>
    public float BannerHeight { get; set; } = 50;
    public float ScreenDensity { get; set; } = 1.5f;
}

public sealed class AnalyticsSettings
{
    /// <summary>The A/B variant id the service reports.</summary>
    public string VariantId { get; set; } = "2";
    /// <summary>Milliseconds after start until the remote configs are ready (the updated event).</summary>
    public int ConfigsDelayMs { get; set; } = 600;
    public Dictionary<string, string> RemoteConfigs { get; set; } = new();
}

public sealed class RemoteConfigSettings
{
    /// <summary>Result of the dependency check: 0 available, anything else unavailable.</summary>
    public int DependencyStatus { get; set; }
    /// <summary>Outcomes of successive fetches, cycled: "success", "failure".</summary>
    public string[] FetchOutcomes { get; set; } = Array.Empty<string>();
    public Dictionary<string, string> Values { get; set; } = new() { ["AppLovin_Close"] = "0" };
    public Dictionary<string, string> Defaults { get; set; } = new();
}

public sealed class GameServicesSettings
{
    /// <summary>Sign-in answers, cycled: "success", "cancelled", "failure".</summary>
    public string[] SignInOutcomes { get; set; } = Array.Empty<string>();
    public int SignInDelayMs { get; set; } = 800;
    /// <summary>Saved-game answers, cycled: "success", "timeout", "failure", "conflict".</summary>
    public string[] SavedGameOutcomes { get; set; } = Array.Empty<string>();
    /// <summary>Folder of the saved games, under the data folder.</summary>
    public string Folder { get; set; } = "cloud-saves";
    public string PlayerId { get; set; } = "sim-player-1";
}

public sealed class ShareSettings
{
    /// <summary>Share sheet answers, cycled: "shared", "cancelled".</summary>
    public string[] Outcomes { get; set; } = Array.Empty<string>();
    public string Title { get; set; } = "Vorendal Harbor";
    public string TargetPackage { get; set; } = "org.example.social";
}

public sealed class ReviewSettings
{
    /// <summary>"ok", "request-error" or "launch-error".</summary>
    public string Outcome { get; set; } = "ok";
}

public sealed class SocialSettings
{
    public bool Available { get; set; } = true;
}

public sealed class NotificationSettings
{
    /// <summary>Intent data of the notification that "opened" the game; empty: none.</summary>
    public string OpeningIntent { get; set; } = "";
    public double ToastSeconds { get; set; } = 4;
}

public sealed class DeviceSettings
{
    public string AdvertisingId { get; set; } = "00000000-5151-4000-8000-000000000001";
    public int AdvertisingIdDelayMs { get; set; } = 400;
    public string OperatorCountry { get; set; } = "de";
    public string LocaleCountry { get; set; } = "de";
    public string PhoneInfo { get; set; } = "sim-phone";
    public string Uuid { get; set; } = "sim-uuid-0001";
    public string Mac { get; set; } = "02:00:00:00:00:00";
    public int NotchHeight { get; set; }
    /// <summary>Real screen height in pixels; 0 answers the engine's screen height.</summary>
    public int RealHeight { get; set; }
    public string InstallerPackage { get; set; } = "";
    public bool HapticsSupported { get; set; } = true;
}

public sealed class HttpSettings
{
    public string[] AllowedHosts { get; set; } = Array.Empty<string>();
    public bool AllowInsecureHttp { get; set; }
    public double TimeoutSeconds { get; set; } = 10;
    public long MaxBytes { get; set; } = 1 << 20;
    /// <summary>Hosts answered inside the process by the simulator (no socket is opened for them).</summary>
    public string[] SimulatedHosts { get; set; } = Array.Empty<string>();
    /// <summary>Status of a simulated answer by path, where it is not 200 (a listed body) or 404 (a path not listed).</summary>
    public Dictionary<string, int> SimulatedStatuses { get; set; } = new();
    /// <summary>Bodies of the simulated hosts by path; other paths answer 404.</summary>
    public Dictionary<string, string> SimulatedResponses { get; set; } = new()
    {
        ["/switch/build2.txt"] = "1",
        ["/app/app_open"] = "ok",
    };
}

public sealed class SntpSettings
{
    public string[] Servers { get; set; } = Array.Empty<string>();
    /// <summary>Port of the time servers (the service's own port). Loopback servers are asked at the loopback time server's port while it runs.</summary>
    public int Port { get; set; } = 123;
    public int ReceiveTimeoutMs { get; set; } = 3000;
    /// <summary>Start a time server on a free loopback port (the simulator of the time service).</summary>
    public bool LoopbackServer { get; set; } = true;
}

public sealed class ReportSettings
{
    /// <summary>Development and release base addresses of the device report.</summary>
    public string Url { get; set; } = "https://simulator.localhost/app/";
    public string ReleaseUrl { get; set; } = "https://simulator.localhost/app/";
    public string AppId { get; set; } = "1001";
    /// <summary>Signing key of the device report (32 lower-case letters and digits).</summary>
    public string SigningKey { get; set; } = "sim0signing0key0for0the0report00";
}
