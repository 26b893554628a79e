namespace Sdk;

/// <summary>
/// The simulated platform services of one run, made from the settings: the events record in the data folder,
/// the worker that delivers answers on the engine loop's clock, and each service. <see cref="Current"/> is the set the game talks to.
/// </summary>
public sealed class SdkHub : IDisposable
{
    public SdkHub(SdkSettings settings, string dataFolder, Action<string>? log = null, bool attachToFrames = true)
    {
        Settings = settings.ApplyDefaults();
        DataFolder = dataFolder;
        Log = log;
        Events = new SdkEventLog(Path.Combine(dataFolder, settings.EventsFile), log);
        Worker = new SdkWorker(settings.DelayMs, log);
        Ads = new AdMediationSim(settings.Ads, Worker, Events);
        Analytics = new AnalyticsSim(settings.Analytics, Worker, Events);
        RemoteConfig = new RemoteConfigSim(settings.RemoteConfig, Worker, Events);
        Attribution = new AttributionSim(Events);
        Social = new SocialSim(settings.Social, Worker, Events);
        GameServices = new GameServicesSim(settings.GameServices, dataFolder, Worker, Events);
        Review = new StoreReviewSim(settings.Review, Worker, Events);
        Share = new ShareSheetSim(settings.Share, Worker, Events);
        Notifications = new NotificationSim(settings.Notifications, Events);
        Haptics = new HapticsSim(settings.Device.HapticsSupported, Events);
        Device = new DevicePluginSim(settings.Device, Worker, Events);
        Http = new HttpService(settings.Http, Events);
        if (attachToFrames)
        {
            Worker.AttachToFrames();
            Ads.AttachToFrames();
            Notifications.AttachToFrames();
        }
        if (settings.Sntp.LoopbackServer)
        {
            // a free port, so two runs on one machine each ask their own server
            try { TimeServer = new SntpLoopbackServer(0); }
            catch (System.Net.Sockets.SocketException e) { log?.Invoke($"sdk: the loopback time server cannot listen: {e.Message}"); }
        }
    }

    /// <summary>The services the game talks to; null until the host makes them.</summary>
    public static SdkHub? Current { get; set; }

    public SdkSettings Settings { get; }
    public string DataFolder { get; }
    public Action<string>? Log { get; }
    public SdkEventLog Events { get; }
    public SdkWorker Worker { get; }
    public AdMediationSim Ads { get; }
    public AnalyticsSim Analytics { get; }
    public RemoteConfigSim RemoteConfig { get; }
    public AttributionSim Attribution { get; }
    public SocialSim Social { get; }
    public GameServicesSim GameServices { get; }
    public StoreReviewSim Review { get; }
    public ShareSheetSim Share { get; }
    public NotificationSim Notifications { get; }
    public HapticsSim Haptics { get; }
    public DevicePluginSim Device { get; }
    public HttpService Http { get; }
    public SntpLoopbackServer? TimeServer { get; }

    /// <summary>The port to ask <paramref name="server"/> at: the loopback time server's own port for a loopback server while it runs, else the configured one.</summary>
    public int TimePortFor(string server) =>
        TimeServer is { } local && IsLoopback(server) ? local.Port : Settings.Sntp.Port;

    static bool IsLoopback(string server) =>
        string.Equals(server, "localhost", StringComparison.OrdinalIgnoreCase)
        || System.Net.IPAddress.TryParse(server, out var a) && System.Net.IPAddress.IsLoopback(a);

    public void Dispose()
    {
        if (ReferenceEquals(Current, this)) Current = null;
        // the answers still waiting come at once (a cloud save asked for at the quit is written), without a wait
        Worker.Dispose();
        Worker.WaitIdle();
        Ads.Dispose();
        Notifications.Dispose();
        TimeServer?.Dispose();
        Http.Dispose();
        Events.Dispose();
    }
}
