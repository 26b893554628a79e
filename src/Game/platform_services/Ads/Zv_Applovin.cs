/*
 * Connects the game to the mediation service and spreads rewarded shows over several units. OnInit
 * sets the key and starts the service; OnSdkStarted then builds the units, attaches the callbacks
 * and sets inited, which the main-thread methods that load, show or update check before they touch
 * the units. Requests of type 10 go to the interstitial item, other types to the rewarded list.
 * onUpdate must run regularly, because it is what steps the units. Zv_Native is separate: it keeps
 * the views and request timing of the secondary network's native ad.
 */
using Assets.Script.game.Game.GameWorld.Tool.Components;
using CoreFoundation;
using Engine;
using Sdk;

namespace Assets.Scripts.ZvSDK;

/// <summary>
/// The mediation network's adapter: starts the ad service once, owns the rewarded units (in a randomly rotated
/// order) and the interstitial unit, routes the rewarded callbacks to the unit by id, and rotates the show
/// requests over the units. The key and the unit ids are settings.
/// </summary>
public sealed class Zv_Applovin : GameBehaviour
{
    /// <summary>Random source of the rotation start (tests seed it).</summary>
    internal static System.Random Rotation = new();

    string maxSdkKey = "";
    string[] adRewardUnitId = Array.Empty<string>();
    static string adInterUnitId = "";
    public bool dontDestroyOnLoad = true;
    /// <summary>
    /// Volatile so that a thread that reads true also sees the units built before it was set.
    /// </summary>
    volatile bool inited;
    public SdkComonent? _sdk;
    public List<ApplovinRewardItem> _list = new();
    public ApplovinInterstitailItem? interAdItem;
    public Dictionary<string, ApplovinRewardItem> rewardDict = new();
    bool _callInit;
    /// <summary>
    /// Index of the rewarded unit shown last; it starts at 0, so with several units the first
    /// search begins at index 1.
    /// </summary>
    int _showIdx;

    public bool isInited => inited;

    protected override void OnEnable()
    {
        if (dontDestroyOnLoad) DontDestroyOnLoad(gameObject);
        OnInit();
    }

    /// <summary>
    /// An OnEnable that runs before _sdk is assigned gets nowhere, so OnInit has to be called again
    /// afterwards. A missing hub likewise leaves _callInit false and allows another try.
    /// </summary>
    public void OnInit()
    {
        bool secondary = _sdk is null || !_sdk.HasOpenApploin();
        LogEx.InfoFormat("init app1,{0},{1}", _callInit, secondary);
        if (_callInit || secondary) return;
        LogEx.Info("init app2");
        if (isInited) return;
        LogEx.Info("init app3");
        if (SdkLua.Hub is not { } hub) return;
        _callInit = true;
        maxSdkKey = hub.Settings.Ads.MediationKey;
        adRewardUnitId = hub.Settings.Ads.RewardedUnitIds.ToArray();
        adInterUnitId = hub.Settings.Ads.InterstitialUnitId;
        // Attached before Initialize, so the start signal cannot be missed.
        hub.Ads.Started += OnSdkStarted;
        hub.Ads.SetSdkKey(maxSdkKey);
        hub.Ads.Initialize();
        hub.Ads.SetVerboseLogging(true);
    }

    /// <summary>The service has started (its thread): make the units, subscribe the rewarded callbacks, then publish <see cref="isInited"/>.</summary>
    void OnSdkStarted()
    {
        var hub = SdkLua.Hub;
        if (hub is null || _sdk is null) return;
        // Unsubscribes itself first, so a repeated start signal does not build the units and
        // attach the handlers twice.
        hub.Ads.Started -= OnSdkStarted;
        LogEx.Info("ad service started");
        interAdItem = new ApplovinInterstitailItem(adInterUnitId, _sdk);
        // The units exist before the handlers below are attached, because Route reads rewardDict
        // without a lock.
        CreateRewardItems(adRewardUnitId, _sdk);
        hub.Ads.RewardedLoaded += (id, info) => Route(id)?.OnRewardedAdLoadedEvent(info);
        hub.Ads.RewardedLoadFailed += (id, error) => Route(id)?.OnRewardedAdFailedEvent(error);
        hub.Ads.RewardedDisplayFailed += (id, error, info) => Route(id)?.OnRewardedAdFailedToDisplayEvent(error, info);
        hub.Ads.RewardedDisplayed += (id, info) => Route(id)?.OnRewardedAdDisplayedEvent(info);
        hub.Ads.RewardedHidden += (id, info) => Route(id)?.OnRewardedAdDismissedEvent(info);
        hub.Ads.RewardedReceivedReward += (id, reward, info) => Route(id)?.OnRewardedAdReceivedRewardEvent(reward, info);
        hub.Ads.RewardedRevenuePaid += (id, info) => Route(id)?.OnRewardedAdRevenuePaidEvent(info);
        // Set last, so onUpdate does not walk _list while it is still being filled.
        inited = true;
        // the preload touches the units' state, which the main thread owns
        if (_sdk._advPreLoad) SDKDispatcher.PostTask(AdvPreload);
    }

    /// <summary>
    /// Keeps the cyclic order of the ids but varies the start: for A, B, C and a draw of 1 the list
    /// becomes C, A, B. If an id occurs twice, both items are listed but callbacks reach the later
    /// one.
    /// </summary>
    internal void CreateRewardItems(string[] ids, SdkComonent sdk)
    {
        int n = ids.Length;
        if (n == 0) return;
        int a = Rotation.Next(n);
        for (int i = 0; i < n; i++)
        {
            a = a + 1 == n ? 0 : a + 1;
            var item = new ApplovinRewardItem(ids[a], sdk);
            _list.Add(item);
            rewardDict[ids[a]] = item;
        }
    }

    /// <summary>
    /// An unknown unit id gives null, and the callers' null-conditional calls then drop the event.
    /// </summary>
    ApplovinRewardItem? Route(string unitId) => rewardDict.GetValueOrDefault(unitId);

    public void AdvPreload()
    {
        // Checked again because the posted task runs later and the method can also be called
        // directly.
        if (_sdk is not null && _sdk._advPreLoad && isInited) LoadRewardedAd();
    }

    /// <summary>
    /// Starts at most one load per call, for the first unit in list order whose state is 0; further
    /// units need further calls.
    /// </summary>
    public void LoadRewardedAd()
    {
        LogEx.Info("加载广告 app1");
        foreach (var u in _list)
        {
            if (u.state != 0) continue;
            u.loadRewarded();
            return;
        }
    }

    public void LoadAdv(int type, int index)
    {
        if (!isInited) return;
        if (type != 10) { LoadRewardedAd(); return; }
        LogEx.InfoFormat("加载插屏:{0}", interAdItem?.adUnitId);
        interAdItem?.LoadInterstitial();
    }

    public bool isReady(int type, int index)
    {
        if (type == 10) return interAdItem?.isReady() ?? false;
        foreach (var u in _list)
            if (u.isReady()) return true;
        return false;
    }

    public bool isPlaying(int type)
    {
        if (type == 10) return interAdItem?.isPlaying() ?? false;
        foreach (var u in _list)
            if (u._isPlaying) return true;
        return false;
    }

    public bool ShowRewarded(int type, string name, int index)
    {
        if (!isInited) return false;
        if (type == 10) return interAdItem?.ShowRewarded(10, name) ?? false;
        int n = _list.Count;
        if (n == 0) return false;
        // Starts after the unit shown last and tries each unit once: with 3 units and _showIdx 0
        // the order is 1, 2, 0. The index moves when a show succeeds, so a failed round keeps the
        // starting point.
        int i = _showIdx + 1 >= n ? 0 : _showIdx + 1;
        for (int k = 0; k < n; k++, i = i + 1 == n ? 0 : i + 1)
        {
            if (!_list[i].ShowRewarded(type, name)) continue;
            LogEx.Info("当前播放的广告id:" + _list[i].adUnitId);
            _showIdx = i;
            return true;
        }
        return false;
    }

    /// <summary>The per-frame step of every unit, rewarded ones first.</summary>
    public void onUpdate()
    {
        if (!isInited) return;
        foreach (var u in _list) u.Update();
        interAdItem?.Update();
    }

    public void OnApplicationPauseHook(bool paused) { }

    internal int ShowIndex { get => _showIdx; set => _showIdx = value; }
    internal void MarkInitedForTests() => inited = true;
}

/// <summary>The native ad item of the secondary network; it requests no ads in this build.</summary>
public sealed class Zv_Native : AdvItemManager
{
    /// <summary>
    /// Both ids are read once, when the type is initialised; a hub set afterwards does not change
    /// them.
    /// </summary>
    static string adUnitId_test = SdkLua.Hub?.Settings.Ads.SecondaryNativeSampleId ?? "";
    static string adUnitId_native = SdkLua.Hub?.Settings.Ads.SecondaryNativeUnitId ?? "";
    bool nativeAdLoaded;
    /// <summary>
    /// Seconds left before the next native request is allowed, counted down in unscaled time so
    /// that a paused time scale does not stop it.
    /// </summary>
    float _cd;
    public GameObject? _bg, _icon;
    public bool _init;

    public Zv_Native(SdkComonent sdk) : base(VersionProxyRelease() ? adUnitId_native : adUnitId_test, sdk, AdvPlatform.Admob) => _AdType = "Banner";

    static bool VersionProxyRelease() => GameWorld.Luas.Proxies.VersionProxy._release;

    /// <summary>
    /// _init is set before the request because RequestNativeAd checks it. With no background view
    /// yet, that request returns at once and SetUI makes the next attempt.
    /// </summary>
    public void init()
    {
        LogEx.Info("Initialization complete");
        if (_init) return;
        nativeAdLoaded = false;
        _init = true;
        RequestNativeAd();
    }

    /// <summary>
    /// Needs a background view, a finished init and an expired cooldown. While the view stays set,
    /// Update calls this again every 30 seconds; if the view is gone at expiry, the next SetUI with
    /// one goes through immediately.
    /// </summary>
    public void RequestNativeAd()
    {
        if (_bg is null || !_init || _cd > 0) return;
        _cd = 30;
        LogEx.Info("Native ad RequestNativeAd.");
    }

    public void SetUI(GameObject? bg, GameObject? icon)
    {
        LogEx.Info("banner set ui4" + (bg is not null ? "True" : "False"));
        // The views are stored before the request, which reads _bg; passing null therefore stops
        // further requests.
        _bg = bg;
        _icon = icon;
        show();
        RequestNativeAd();
    }

    public void show() { }

    /// <summary>
    /// Hides the base method instead of overriding it, so a call through an AdvItemManager
    /// reference runs the base version and leaves the cooldown alone.
    /// </summary>
    public new void Update()
    {
        if (_cd > 0) { _cd -= Time.unscaledDeltaTime; if (_cd <= 0) RequestNativeAd(); }
    }

    public void AddPaid(double value, string countryCode, string netWork) =>
        Record(new Assets.Script.game.Game.GameWorld.Tool.Components.Item { type = 5, adValue = value, adCurrencyCode = countryCode, NetworkName = netWork });

    public override void loadRewarded() { }
    public override bool Ready() => false;
    public override bool ShowRewarded(int type, string name) => false;
    internal bool Loaded => nativeAdLoaded;
}
