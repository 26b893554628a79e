/*
 * Turns ad service callbacks, which may arrive on any thread, into game effects on the main
 * thread. A callback stores an Item in events_thread under its lock; Update moves the records to a
 * private queue and Handle acts on them in order, reloading ads, reporting revenue and calling Lua
 * functions. ApplovinRewardItem loads and shows rewarded ads, while the banner and secondary units
 * inherit the queue and request nothing themselves. The lock on events_thread also guards
 * _isPlaying and the key of the display timer. Update has to run every frame, since both the
 * records and the deadline in _nextTime wait for it.
 */
using CoreFoundation;
using Engine;
using Sdk;

namespace Assets.Script.game.Game.GameWorld.Tool.Components;

/// <summary>Network of an ad unit; its value names are the ad platform of attribution revenue reports.</summary>
public enum AdvPlatform { Admob = 0, Applovin = 1 }

/// <summary>One recorded callback of the ad service, made on the callback's thread.</summary>
public sealed class Item
{
    /// <summary>
    /// Selects the case in AdvItemManager.Handle and decides what the other fields mean: args is an
    /// error code for kind 2 and an amount for kind 9.
    /// </summary>
    public int type;
    public int args = -1;
    public double adValue;
    /// <summary>
    /// Currency of a paid record (kind 5); a failure record (kind 2) carries its error message here
    /// instead.
    /// </summary>
    public string? adCurrencyCode;
    public string? Precision;
    public string? NetworkName;
    public string? AdUnitIdentifier;
    public string? AdFormat;
}

/// <summary>
/// One ad unit: asks the service to load and show, records its callbacks (any thread) in a locked queue, and
/// handles them in the per-frame step on the main thread. Rewarded units carry a load state, a retry budget,
/// a retry pause and an expiry time, all against <see cref="Clock"/> (real time since start-up).
/// </summary>
public abstract class AdvItemManager
{
    /// <summary>Kind of the reward-granted record: the reward flag is set by the per-frame step, in callback order.</summary>
    internal const int RewardGranted = 11;
    /// <summary>
    /// An expiry of 2940 seconds is 49 minutes. Both spans are added to Clock() and stored in
    /// _nextTime, so one deadline runs at a time.
    /// </summary>
    public const float ExpirySeconds = 2940f, RetryPauseSeconds = 30f;

    /// <summary>Real time since start-up in seconds (tests put a fake clock here).</summary>
    public static Func<float> Clock = static () => Time.realtimeSinceStartup;

    public string adUnitId;
    /// <summary>
    /// Written by callback threads as well as the main thread, so take the events_thread lock to
    /// read or write it.
    /// </summary>
    public bool _isPlaying;
    /// <summary>
    /// Load requests sent since the last ad closed or the retry budget ran out; a successful load
    /// does not reset it.
    /// </summary>
    protected int _loadCount;
    protected int _type;
    protected string? _typeName;
    /// <summary>
    /// Keeps the ":fail" event to one per show; ShowRewarded clears it for the next.
    /// </summary>
    protected bool _isFail;
    public bool _rewardSucc;
    protected SdkComonent _sdk;
    /// <summary>
    /// A Clock() time, or 0 for no deadline. It holds the expiry of a loaded ad or the end of a
    /// retry pause.
    /// </summary>
    protected float _nextTime;
    protected int _index;
    protected AdvPlatform advPlatform;
    protected string? _advAdapter;
    protected string? _advAdapter2;
    protected string _AdType = "RewardedVideo";
    /// <summary>
    /// Timer key of the ad on display, null when none is running; guarded by the events_thread
    /// lock.
    /// </summary>
    string? currentRewardedVideoPlacement;
    /// <summary>
    /// 0 after a failure or a close, 1 once a load is asked for, 2 when an ad has loaded.
    /// </summary>
    public int state;
    readonly Queue<Item> events = new();
    protected readonly Queue<Item> events_thread = new();

    protected AdvItemManager(string advId, SdkComonent sdk, AdvPlatform type)
    {
        adUnitId = advId;
        _sdk = sdk;
        advPlatform = type;
    }

    public abstract void loadRewarded();
    public abstract bool Ready();
    public abstract bool ShowRewarded(int type, string name);
    public virtual void clear() => _nextTime = 0;

    public int LoadCount => _loadCount;
    public float NextTime => _nextTime;
    public string? TypeName => _typeName;
    public int PlacementType => _type;

    protected void Record(Item item)
    {
        lock (events_thread) events_thread.Enqueue(item);
    }

    protected void Record(int kind) => Record(new Item { type = kind });

    public bool isReady()
    {
        if (!Ready()) return false;
        // With no deadline set, readiness alone decides; otherwise the ad still counts at the
        // exact moment of its deadline.
        if (_nextTime <= 0 || Clock() <= _nextTime) return true;
        clear();
        loadRewarded();
        return false;
    }

    /// <summary>The per-frame step: take the recorded events, handle them, then the deadline.</summary>
    public void Update()
    {
        // The lock covers just the transfer, so callback threads do not wait while handlers call
        // scripts and services.
        lock (events_thread)
        {
            while (events_thread.Count > 0) events.Enqueue(events_thread.Dequeue());
        }
        // Records made while handling go to events_thread and wait for the next frame. If a
        // handler throws, the records behind it stay in events and are handled on the next Update.
        int n = events.Count;
        for (int i = 0; i < n; i++) Handle(events.Dequeue());
        // The deadline is held back while an ad plays, so an ad on screen is not reported as void.
        if (_nextTime > 0 && !IsPlayingLocked() && Clock() > _nextTime)
        {
            // Dropping the deadline first means the script is told once, not again on every later
            // frame.
            clear();
            SdkLua.Call("voideLoaded", _type);
            loadRewarded();
        }
    }

    bool IsPlayingLocked()
    {
        lock (events_thread) return _isPlaying;
    }

    void Handle(Item e)
    {
        switch (e.type)
        {
            case 1:
                // An ad loaded at 100 s on the clock expires after 3040 s.
                _nextTime = Clock() + ExpirySeconds;
                _sdk.onRewardedAdLoadedDelay2(_type, _index);
                state = 2;
                break;
            case 2:
                // Set before the handler, whose retry may move the state on to 1.
                state = 0;
                onRewardedAdFailedDelay(e.args, e.adCurrencyCode ?? "");
                break;
            case 3:
                _sdk.onOpeningDelay(null);
                break;
            case 4:
                state = 0;
                onRewardDelay();
                break;
            case 5:
                sendSingular(e);
                firePaidLog(e);
                break;
            case 6: SdkLua.Call("offerWallLoaded"); break;
            case 7: _sdk.NewDesignEvent("ad:offerWall:Dismiss", 0); break;
            case 8: break;
            case 9: SdkLua.Call("offerWallEnd", e.args); break;
            case 10: SdkLua.Call("BannerLoaded"); break;
            // The reward record must come before the close record (kind 4), because onRewardDelay
            // reads this flag when it handles the close.
            case RewardGranted: _rewardSucc = true; break;
        }
    }

    public void onRewardedAdFailedDelay(int code, string str)
    {
        LogEx.Info("加载失败:" + code + "," + str);
        // Must come before the retry pause is set below, or it would wipe that pause.
        clear();
        // Code 3 gets neither a retry nor a pause, and leaves the count as it is.
        if (code != 3)
        {
            LogEx.InfoFormat("_loadCount:{0}", _loadCount);
            // Starting from 0, the first request makes the count 1 and three retries bring it to
            // 4. The fourth failure then resets it and, for code 2, waits 30 seconds until Update
            // asks again.
            if (_loadCount < 4) loadRewarded();
            else
            {
                _loadCount = 0;
                if (code == 2) _nextTime = Clock() + RetryPauseSeconds;
            }
        }
        if (!_isFail && !string.IsNullOrEmpty(_typeName))
        {
            _sdk.NewDesignEvent("ad:" + _typeName + ":fail", 0);
            _typeName = null;
            _isFail = true;
        }
    }

    public void onRewardDelay()
    {
        // Cleared before loadRewarded below, whose Ready() test would otherwise answer false
        // without asking the service.
        lock (events_thread) _isPlaying = false;
        LogEx.Warning("onRewardDelay1");
        _loadCount = 0;
        clear();
        string? key;
        lock (events_thread)
        {
            // Taking and clearing the key in one step keeps a later OnApplicationPause from
            // touching the timer of a closed ad.
            key = currentRewardedVideoPlacement;
            currentRewardedVideoPlacement = null;
        }
        // no timer runs for a close without a display: nothing to stop
        long duration = key is null ? 0 : SdkLua.Hub?.Analytics.StopTimer(key) ?? 0;
        LogEx.Warning("cc:" + _typeName);
        SdkLua.Hub?.Analytics.AdEvent("show", "RewardedVideo", _advAdapter ?? "", _typeName ?? "", duration);
        loadRewarded();
        _sdk.updateAudioActive(1);
        // Scripts hear voideSucc before voideClose, and voideClose is sent with or without a
        // reward.
        if (_rewardSucc)
        {
            if (!string.IsNullOrEmpty(_typeName)) _sdk.NewDesignEvent("ad:" + _typeName + ":complete", 0);
            SdkLua.Call("voideSucc", _type);
        }
        SdkLua.Call("voideClose", _type);
    }

    public void sendSingular(Item e)
    {
        // a rewarded unit has no banner network: its revenue goes with the network of the event
        string network = string.IsNullOrEmpty(_advAdapter2) ? e.NetworkName ?? "" : _advAdapter2;
        sendSingular(e.adCurrencyCode ?? "USD", e.adValue, network);
    }

    public void sendSingular(string countryCode, double revenue, string networkName)
    {
        if (revenue <= 0) return;
        LogEx.InfoFormat("send singular adv price:{0}", revenue);
        // The enumeration's value name is sent as text, so renaming a member changes the reports.
        SdkLua.Hub?.Attribution.AdRevenue(advPlatform.ToString(), countryCode, revenue, adUnitId, networkName, _typeName, _AdType);
        LogEx.InfoFormat("sendSingular1, country:{0},networkName:{1},revenue:{2}", countryCode, networkName, revenue);
    }

    public void firePaidLog(Item e) => firePaidLog(e.adValue, e.NetworkName, null, e.AdUnitIdentifier, e.AdFormat);

    public void firePaidLog(double revenue, string? networkName, string? precision, string? AdUnitIdentifier, string? AdFormat)
    {
        LogEx.InfoFormat("当前广告陣勢价值为：{0}", revenue);
        if (revenue <= 0) return;
        AdImpression(revenue, networkName, AdUnitIdentifier, AdFormat);
        LogEx.InfoFormat("当前广告价值为：{0}：{1}：{2}：{3}", revenue, networkName, AdUnitIdentifier, AdFormat);
        LogEx.InfoFormat("当前广告价值为1：{0}", revenue);
        SdkLua.Call("addAdvValue", revenue);
    }

    /// <summary>The "ad_impression" event of the second analytics service, sent to it directly.</summary>
    internal static void AdImpression(double revenue, string? network, string? unit, string? format)
    {
        var hub = SdkLua.Hub;
        // If hub is null, the ?. skips the arguments too, so hub.Settings is not read.
        hub?.RemoteConfig.LogEvent("ad_impression",
            new EventParameter("ad_platform", hub.Settings.Ads.PlatformName),
            new EventParameter("ad_source", network ?? ""),
            new EventParameter("ad_unit_name", unit ?? ""),
            new EventParameter("ad_format", format ?? ""),
            new EventParameter("value", revenue),
            new EventParameter("currency", "USD"));
    }

    public void GameAnalyticsStartTime(string advId)
    {
        lock (events_thread) currentRewardedVideoPlacement = advId;
        SdkLua.Hub?.Analytics.StartTimer(advId);
    }

    public void OnApplicationPause(bool paused)
    {
        string? key;
        // The key is copied under the lock and the timer call is made outside it; with no ad on
        // display there is nothing to pause.
        lock (events_thread) key = currentRewardedVideoPlacement;
        if (key is null) return;
        if (paused) SdkLua.Hub?.Analytics.PauseTimer(key);
        else SdkLua.Hub?.Analytics.ResumeTimer(key);
    }
}

/// <summary>A rewarded unit of the mediation network.</summary>
public sealed class ApplovinRewardItem : AdvItemManager
{
    public ApplovinRewardItem(string id, SdkComonent sdk) : base(id, sdk, AdvPlatform.Applovin) { }

    public override void loadRewarded()
    {
        LogEx.Warning("loadRewarded1:" + adUnitId);
        if (Ready()) return;
        state = 1;
        LogEx.Warning("loadRewarded2");
        if (!string.IsNullOrEmpty(adUnitId) && _sdk.HasOpenApploin() && SdkLua.Hub is { } hub)
        {
            hub.Ads.LoadRewarded(adUnitId);
            // Counts requests actually sent; onRewardedAdFailedDelay compares it with the retry
            // limit.
            _loadCount++;
        }
        LogEx.Warning("loadRewarded3:" + _loadCount);
    }

    public override bool Ready()
    {
        lock (events_thread) if (_isPlaying) return false;
        return SdkLua.Hub?.Ads.IsRewardedReady(adUnitId) ?? false;
    }

    public override bool ShowRewarded(int type, string name)
    {
        bool ok = isReady();
        if (ok)
        {
            // These three are set before the ad is shown because the failure and close handlers
            // read them later. A refused show leaves the previous placement in place.
            _isFail = false;
            _type = type;
            _typeName = name;
            ShowRewardedAd();
        }
        return ok;
    }

    public void ShowRewardedAd()
    {
        if (string.IsNullOrEmpty(adUnitId) || SdkLua.Hub is not { } hub || !hub.Ads.IsRewardedReady(adUnitId)) return;
        // Reset before showing, so a reward from an earlier ad cannot count for this one.
        _rewardSucc = false;
        hub.Ads.ShowRewarded(adUnitId);
    }

    public void OnRewardedAdLoadedEvent(AdInfo adInfo)
    {
        lock (events_thread)
        {
            // Name and record go in under one lock, so the name is set by the time Update takes
            // the record.
            _advAdapter = adInfo.NetworkName;
            events_thread.Enqueue(new Item { type = 1 });
        }
    }

    /// <summary>
    /// Load errors are recorded with code 2, the code that earns a 30-second pause once the retries
    /// are used up.
    /// </summary>
    public void OnRewardedAdFailedEvent(AdError errorInfo) =>
        Record(new Item { type = 2, args = 2, adCurrencyCode = errorInfo.Message });

    public void OnRewardedAdFailedToDisplayEvent(AdError errorInfo, AdInfo adInfo)
    {
        lock (events_thread)
        {
            // the ad never came on screen: the unit is not playing
            _isPlaying = false;
            events_thread.Enqueue(new Item { type = 2, args = 2, adCurrencyCode = errorInfo.Message });
        }
    }

    public void OnRewardedAdDisplayedEvent(AdInfo adInfo)
    {
        lock (events_thread)
        {
            _isPlaying = true;
            events_thread.Enqueue(new Item { type = 3 });
        }
        // The unit id serves as the timer key, which onRewardDelay stops to get the display time.
        GameAnalyticsStartTime(adUnitId);
    }

    public void OnRewardedAdDismissedEvent(AdInfo adInfo)
    {
        lock (events_thread)
        {
            _advAdapter = adInfo.NetworkName;
            events_thread.Enqueue(new Item { type = 4 });
        }
    }

    public void OnRewardedAdReceivedRewardEvent(string reward, AdInfo adInfo) => Record(RewardGranted);

    public void OnRewardedAdRevenuePaidEvent(AdInfo adInfo) => Record(new Item
    {
        type = 5, adValue = adInfo.Revenue, adCurrencyCode = "USD", NetworkName = adInfo.NetworkName,
        AdUnitIdentifier = adInfo.AdUnitIdentifier, AdFormat = adInfo.AdFormat,
    });
}

/// <summary>The banner and offer-wall unit: records what the banner adapters report.</summary>
public sealed class BannerItem : AdvItemManager
{
    public BannerItem(string id, SdkComonent sdk, AdvPlatform _plat) : base(id, sdk, _plat) => _AdType = "Banner";

    /// <summary>
    /// This unit records no kind 1 or 2 events, so its deadline stays 0 and Update never asks it to
    /// load.
    /// </summary>
    public override void loadRewarded() { }
    public override bool Ready() => false;
    public override bool ShowRewarded(int type, string name) => false;

    public void AddPaid(double value, string countryCode, string netWork)
    {
        lock (events_thread)
        {
            // sendSingular prefers this network to the one in the record, which is left empty
            // here.
            _advAdapter2 = netWork;
            events_thread.Enqueue(new Item { type = 5, adValue = value, adCurrencyCode = countryCode });
        }
    }

    public void BannerLoaded() => Record(10);
    public void WallLoaded() => Record(6);
    public void WallDismiss() => Record(7);
    public void WallSpendCurrency(int balance) => Record(new Item { type = 8, args = balance });
    public void WallEnd(int amount) => Record(new Item { type = 9, args = amount });
}

/// <summary>A unit of the secondary network; nothing creates it.</summary>
public sealed class AdmobItem : AdvItemManager
{
    public Zv_Admob? _admob;

    public AdmobItem(string id, Zv_Admob admob, SdkComonent sdk, int index) : base(id, sdk, AdvPlatform.Admob)
    {
        _admob = admob;
        _index = index;
    }

    public override void loadRewarded() { }
    public override bool Ready() => true;
    public override bool ShowRewarded(int type, string name) => false;
}
