/*
 * Turns the ad service's interstitial callbacks into work done in Update. A callback stores its
 * values and appends a numbered event (1 loaded, 2 load failed, 3 displayed, 4 hidden, 5 revenue)
 * to events_thread under that queue's lock. Update moves the events to a second queue and then
 * makes the script calls, analytics reports and retries. The playing flag changes in the callback
 * itself, ahead of Update. The owner loads, shows once isReady is true, and must keep calling
 * Update, or queued events go unhandled.
 */
using CoreFoundation;
using Sdk;

namespace Assets.Script.game.Game.GameWorld.Tool.Components;

/// <summary>
/// The one interstitial unit of the mediation network, with a queue of its own. It subscribes itself to the
/// service's interstitial events (not filtered by unit id). Retries at once after each of its first three
/// consecutive failures, then every 30 s, until a load succeeds or an interstitial closes.
/// </summary>
public sealed class ApplovinInterstitailItem
{
    public sealed class Item { public int type; }

    public string adUnitId;
    SdkComonent? _sdk;
    int interstitialRetryAttempt;
    int _type;
    string? _typeName;
    string? _network;
    bool _isFail;
    internal bool IsFail => _isFail;
    bool _isPlaying;
    /// <summary>
    /// Due time of the delayed retry, on AdvItemManager.Clock; zero or below means none is pending.
    /// </summary>
    float _nextTime;
    string? NetworkName;
    double revenue;
    string? AdUnitIdentifier;
    string? AdFormat;
    readonly Queue<Item> events = new();
    /// <summary>
    /// Doubles as the lock object for the playing flag, the retry count and the values the
    /// callbacks store.
    /// </summary>
    readonly Queue<Item> events_thread = new();

    /// <summary>
    /// Without a hub nothing is subscribed, and a hub that appears later is not picked up. The
    /// handlers are not removed, so a second instance would handle the same events again.
    /// </summary>
    public ApplovinInterstitailItem(string id, SdkComonent? sdk)
    {
        adUnitId = id;
        _sdk = sdk;
        if (SdkLua.Hub is not { } hub) return;
        hub.Ads.InterstitialLoaded += OnLoaded;
        hub.Ads.InterstitialLoadFailed += (_, _) => Record(2);
        // The flag is set here and not in Update, so isReady refuses a second show before the next
        // frame.
        hub.Ads.InterstitialDisplayed += (_, _) => { lock (events_thread) { _isPlaying = true; events_thread.Enqueue(new Item { type = 3 }); } };
        // a display failure: the ad never came on screen
        hub.Ads.InterstitialDisplayFailed += (_, _, _) => { lock (events_thread) _isPlaying = false; };
        hub.Ads.InterstitialHidden += OnHidden;
        hub.Ads.InterstitialRevenuePaid += OnRevenue;
    }

    public int RetryAttempt => interstitialRetryAttempt;
    public float NextTime => _nextTime;

    void Record(int kind)
    {
        lock (events_thread) events_thread.Enqueue(new Item { type = kind });
    }

    void OnLoaded(string unit, AdInfo info)
    {
        lock (events_thread)
        {
            interstitialRetryAttempt = 0;
            _network = info.NetworkName;
            events_thread.Enqueue(new Item { type = 1 });
        }
    }

    void OnHidden(string unit, AdInfo info)
    {
        lock (events_thread)
        {
            _isPlaying = false;
            NetworkName = info.NetworkName;
            events_thread.Enqueue(new Item { type = 4 });
        }
    }

    void OnRevenue(string unit, AdInfo info)
    {
        lock (events_thread)
        {
            revenue = info.Revenue;
            NetworkName = info.NetworkName;
            AdUnitIdentifier = info.AdUnitIdentifier;
            AdFormat = info.AdFormat;
            events_thread.Enqueue(new Item { type = 5 });
        }
    }

    public bool isPlaying()
    {
        lock (events_thread) return _isPlaying;
    }

    public bool isReady()
    {
        if (isPlaying()) return false;
        return SdkLua.Hub?.Ads.IsInterstitialReady(adUnitId) ?? false;
    }

    /// <summary>
    /// True means the show was requested, not that the ad appeared. Type and name are stored first
    /// because the hidden event reads them when the ad closes.
    /// </summary>
    public bool ShowRewarded(int type, string name)
    {
        LogEx.Info("插屏 ShowRewarded:" + adUnitId);
        if (!isReady()) return false;
        LogEx.Info("插屏 show:" + name);
        _isFail = false;
        _type = type;
        _typeName = name;
        ShowRewardedAd();
        return true;
    }

    public void ShowRewardedAd()
    {
        if (string.IsNullOrEmpty(adUnitId)) { LogEx.Info("插屏 adUnitId is null"); return; }
        // A true isReady implies a hub, which is why the null-forgiving access holds.
        if (isReady()) SdkLua.Hub!.Ads.ShowInterstitial(adUnitId);
        else LogEx.Info("插屏 not ready");
    }

    public void LoadInterstitial()
    {
        if (string.IsNullOrEmpty(adUnitId)) { LogEx.Info("插屏 adUnitId is null"); return; }
        LogEx.Info("插屏 LoadInterstitial:" + adUnitId);
        if (isReady()) return;
        LogEx.Info("插屏 load");
        SdkLua.Hub?.Ads.LoadInterstitial(adUnitId);
    }

    public void Update()
    {
        // The lock covers just the move, so script and service calls below run without it and
        // callbacks can go on queueing.
        lock (events_thread)
        {
            while (events_thread.Count > 0) events.Enqueue(events_thread.Dequeue());
        }
        int n = events.Count;
        for (int i = 0; i < n; i++)
        {
            switch (events.Dequeue().type)
            {
                case 1:
                    string? network;
                    lock (events_thread) network = _network;
                    if (_sdk is not null) _sdk._advAdapter = network;
                    LogEx.Info("插屏加载成功");
                    SdkLua.Call("voideLoaded", 10);
                    break;
                case 2:
                    LogEx.Info("插屏加载失败");
                    int attempt;
                    lock (events_thread) attempt = ++interstitialRetryAttempt;
                    // Failures 1, 2 and 3 reload at once; the 4th sets the due time. If the
                    // delayed load fails too, the count is 5 and another pause starts.
                    if (attempt > 3) _nextTime = AdvItemManager.Clock() + AdvItemManager.RetryPauseSeconds;
                    else LoadInterstitial();
                    break;
                case 3:
                    SdkLua.Hub?.Analytics.StartTimer(adUnitId);
                    _sdk?.onOpeningDelay(null);
                    break;
                case 4:
                    string? closedNetwork;
                    lock (events_thread) { interstitialRetryAttempt = 0; closedNetwork = NetworkName; }
                    SdkLua.Hub?.Analytics.StopTimer(adUnitId);
                    _sdk?.updateAudioActive(1);
                    if (!string.IsNullOrEmpty(_typeName)) _sdk?.NewDesignEvent("ad:interAd:complete", 0);
                    SdkLua.Call("voideSucc", _type);
                    SdkLua.Hub?.Analytics.AdEvent("show", "Interstitial", closedNetwork ?? "", "interAd");
                    break;
                case 5:
                    string? net;
                    double rev;
                    lock (events_thread) { net = NetworkName; rev = revenue; }
                    sendSingular(net ?? "", rev);
                    firePaidLog();
                    break;
            }
        }
        // A retry that falls due during playback waits until the ad closes. A load that succeeded
        // meanwhile leaves the due time set, but LoadInterstitial then returns early because the
        // ad is ready.
        if (_nextTime > 0 && !isPlaying() && AdvItemManager.Clock() > _nextTime)
        {
            LoadInterstitial();
            _nextTime = -1;
        }
    }

    public void sendSingular(string networkName, double revenue) =>
        SdkLua.Hub?.Attribution.AdRevenue(SdkLua.Hub.Settings.Ads.PlatformName, "USD", revenue, adUnitId, networkName, "interAd", "Interstitial");

    public void firePaidLog()
    {
        double rev;
        string? net, unit, format;
        // Copied in one locked step so that a callback cannot change some of the values between
        // reads; logging and reporting run outside the lock.
        lock (events_thread) { rev = revenue; net = NetworkName; unit = AdUnitIdentifier; format = AdFormat; }
        LogEx.InfoFormat("插屏当前广告陣勢价值为：{0}：{1}：{2}：{3}", rev, net, unit, format);
        AdvItemManager.AdImpression(rev, net, unit, format);
    }
}
