/*
 * Drives the mediation banner through the ad hub and holds the secondary network's adapters, which
 * send no ad request themselves. For the live banner, InitializeBannerAds must run first;
 * ShowBanner then succeeds once the loaded callback has arrived, and onUpdate steps the banner
 * item that receives load and revenue events. On the secondary side, Zv_Admob switches between
 * banner and native ad by UtilProxy._banner_type and hands the UI views to a Zv_Native it creates
 * on demand. The secondary banner and interstitial keep flags and unit ids for their callers.
 */
using Assets.Script.game.Game.GameWorld.Tool.Components;
using Assets.Scripts.ZvSDK;
using CoreFoundation;
using Engine;
using GameWorld.Luas.Proxies;
using Sdk;

/// <summary>
/// The mediation banner: created once at the bottom of the safe area (above the notch when the device reports
/// one), shown and hidden on request; its loaded and revenue callbacks feed the banner item.
/// </summary>
public sealed class Zv_ApplovinBanner : GameBehaviour
{
    string bannerAdUnitId = "";
    /// <summary>
    /// Volatile because a hub callback writes it while ShowBanner may read it on another thread.
    /// </summary>
    volatile bool loaded;
    /// <summary>
    /// Whether a banner is currently wanted; it is kept apart from _show, which is set once the
    /// show request really goes out.
    /// </summary>
    bool _canShow;
    public SdkComonent? _sdk;
    BannerItem? _item;
    /// <summary>
    /// Banner height in pixels; 0 until InitializeBannerAds has run.
    /// </summary>
    float _offY;

    public bool init { get; private set; }
    public bool _show { get; private set; }
    internal float OffY => _offY;
    internal bool Loaded => loaded;

    /// <summary>Content scale of the UI package's root (banner height in UI units = pixels / this); 1 when unusable.</summary>
    public static Func<float> ContentScaleFactor = static () =>
        Widgets.WidgetRoot.contentScaleFactor is > 0 and var f && float.IsFinite(f) ? f : 1f;

    /// <summary>
    /// May be called again: with no hub it returns before init is set, so a later call can still
    /// succeed, while after success a repeat just replaces _sdk.
    /// </summary>
    public void InitializeBannerAds(SdkComonent sdk)
    {
        _sdk = sdk;
        if (init) return;
        if (SdkLua.Hub is not { } hub) return;
        bannerAdUnitId = hub.Settings.Ads.BannerUnitId;
        _item = new BannerItem(bannerAdUnitId, sdk, AdvPlatform.Applovin);
        init = true;
        // The item exists and the handlers are attached before CreateBanner, so an early load or
        // revenue callback is not lost.
        hub.Ads.BannerLoaded += OnBannerLoaded;
        hub.Ads.BannerLoadFailed += OnBannerLoadFailed;
        hub.Ads.BannerRevenuePaid += OnAdRevenuePaidEvent;
        float d = hub.Ads.ScreenDensity;
        var safe = Screen.safeArea;
        LogEx.InfoFormat("scale:{0},save:{1},{2},{3}", d, safe.y, safe.height, Screen.height);
        // Placement divides by the density, so zero would give no usable position.
        if (d <= 0)
        {
            LogEx.Warning("banner: the screen density is 0; taking 1");
            d = 1;
        }
        var phone = PhoneDataManager.inst;
        // The notch is subtracted when the real screen height equals Screen.height; if the two
        // differ, it counts as 0.
        int notch = phone.getScreenRealHeight() == Screen.height ? phone.liuHai() : 0;
        float h = hub.Ads.GetAdaptiveBannerHeight(-1);
        _offY = d * h;
        // With a screen of 2400, a safe bottom of 60, density 3 and banner height 50, no notch
        // gives 2340 / 3 - 50 + 0.5 = 730.5, so 730. A notch of 90 gives 700.
        int y = Placement(Screen.height, safe.y, notch, d, h);
        LogEx.InfoFormat("CreateBanner,{0},h:{1},Screen.width:{2}.Screen.height:{3}", notch, h, Screen.width, Screen.height);
        hub.Ads.CreateBanner(bannerAdUnitId, 0, y);
        hub.Ads.SetBannerExtraParameter(bannerAdUnitId, "adaptive_banner", "false");
    }

    /// <summary>Top of the banner in density-independent units: ((screen − safe bottom − notch) / d) − h + 0.5, truncated.</summary>
    public static int Placement(int screenHeight, float safeBottom, int notch, float d, float h) =>
        (int)(((screenHeight - safeBottom - notch) / d) - h + 0.5f);

    /// <summary>
    /// The wish is recorded even when the answer is false, so a load that completes later is passed
    /// on to the item by OnBannerLoaded.
    /// </summary>
    public bool ShowBanner(float width)
    {
        _canShow = true;
        LogEx.InfoFormat("ShowBanner,{0},init:{1},loaded:{2}._show:{3}", bannerAdUnitId, init, loaded, _show);
        if (!init || !loaded) return false;
        _show = true;
        SdkLua.Hub?.Ads.ShowBanner(bannerAdUnitId);
        SdkLua.Hub?.Ads.SetBannerWidth(bannerAdUnitId, width);
        return true;
    }

    /// <summary>
    /// The wish is cleared before the init check, so hiding also cancels a show asked for before
    /// initialisation. The loaded flag stays, and the next ShowBanner can succeed at once.
    /// </summary>
    public void HideBanner()
    {
        _canShow = false;
        if (!init) return;
        _show = false;
        SdkLua.Hub?.Ads.HideBanner(bannerAdUnitId);
    }

    /// <summary>Destroys the banner: it is neither loaded nor shown any more (and is never created again).</summary>
    public void Destory()
    {
        _canShow = false;
        if (!init) return;
        // init stays true on purpose of the guard in InitializeBannerAds: it returns early from
        // then on, and with loaded cleared ShowBanner answers false.
        _show = false;
        loaded = false;
        SdkLua.Hub?.Ads.DestroyBanner(bannerAdUnitId);
    }

    void OnBannerLoaded(string unit, AdInfo info)
    {
        loaded = true;
        if (_canShow) _item?.BannerLoaded();
    }

    /// <summary>
    /// A failure leaves loaded as it was, so a banner that loaded earlier can still be shown.
    /// </summary>
    void OnBannerLoadFailed(string unit, AdError error) { }

    void OnAdRevenuePaidEvent(string unit, AdInfo info) => _item?.AddPaid(info.Revenue, "USD", info.NetworkName);

    /// <summary>
    /// Converts pixels to UI units: density 3 and height 50 give 150 pixels, which is 75 units at a
    /// content scale of 2.
    /// </summary>
    public float GetBannerHight() => _offY / ContentScaleFactor();

    public void onUpdate() => _item?.Update();
}

/// <summary>The secondary network: no ad paths in this build; only the banner-or-native switch.</summary>
public sealed class Zv_Admob : GameBehaviour
{
    string[] adUnitId_test = Array.Empty<string>();
    string[] adUnitId = Array.Empty<string>();
    public SdkComonent? _sdk;
    public bool dontDestroyOnLoad = true;
    bool _callInit;
    int bannerType = UtilProxy._banner_type;
    Zv_Native? _native;
    GameObject? _native_bg, _native_icon;

    public bool isInited { get; private set; }

    protected override void OnEnable()
    {
        if (SdkLua.Hub is { } hub)
        {
            adUnitId_test = hub.Settings.Ads.SecondarySampleUnitIds.ToArray();
            adUnitId = hub.Settings.Ads.SecondaryRewardedUnitIds.ToArray();
        }
        if (dontDestroyOnLoad) DontDestroyOnLoad(gameObject);
        LogEx.Info("adv init0:");
        OnInit();
    }

    /// <summary>
    /// Does nothing while the mediation network is open according to the SDK component; a missing
    /// component does not block it.
    /// </summary>
    public void OnInit()
    {
        if (_callInit || (_sdk is not null && _sdk.HasOpenApploin()) || isInited) return;
        _callInit = true;
    }

    public void UpdateBannerType()
    {
        LogEx.Info("banner type:" + bannerType);
        int t = UtilProxy._banner_type;
        if (t == bannerType) return;
        bannerType = t;
        LogEx.Info("banner type2:" + t);
        // isInited is not set in this class, so a change of type ends here with the new value
        // stored.
        if (!isInited) return;
        ShowBanner();
        SdkLua.Call("changeBannerType");
    }

    /// <summary>
    /// Type 1 selects the native ad: the banner's wish is withdrawn and the native item is created
    /// once. Another type takes the views away from an existing native item.
    /// </summary>
    public void ShowBanner()
    {
        LogEx.Info("banner show1:" + bannerType);
        if (bannerType != 1)
        {
            _native?.SetUI(null, null);
            return;
        }
        if (_sdk?.admobBanner is { } ab) ab._canShow = false;
        if (_native is null && _sdk is not null)
        {
            _native = new Zv_Native(_sdk);
            // init comes before SetUI because SetUI triggers a native request, which is refused
            // until the item is initialised.
            _native.init();
            if (_native_bg is not null || _native_icon is not null)
            {
                _native.SetUI(_native_bg, _native_icon);
                _native_bg = _native_icon = null;
            }
        }
    }

    /// <summary>
    /// Views that arrive before the native item exists are parked and handed over by ShowBanner;
    /// later ones go straight through and replace any parked pair.
    /// </summary>
    public void SetBannerUI(GameObject? bg, GameObject? icon)
    {
        LogEx.Info("banner set ui2");
        if (_native is not null)
        {
            LogEx.Info("banner set ui3");
            _native_bg = _native_icon = null;
            _native.SetUI(bg, icon);
            return;
        }
        _native_bg = bg;
        _native_icon = icon;
    }

    public void advPreLoad() { }
    public void advPreLoadStart() { }
    public void onUpdate() { }
    public bool isPlaying() => false;
    public void load(int index) { }
    public bool isReady(int index) => false;
    public bool ShowRewarded(int type, string name, int index) => false;
    internal bool CallInit => _callInit;
    internal (GameObject?, GameObject?) WaitingViews => (_native_bg, _native_icon);
}

/// <summary>The secondary network's banner: keeps its state, requests nothing.</summary>
public sealed class Zv_AdmobBanner : GameBehaviour
{
    string adUnitId = "";
    public Zv_Admob? admob;
    bool loaded;
    SdkComonent? _sdk;
    public bool close;
    public bool _canShow;
    BannerItem? _item;

    public bool init { get; private set; }
    public bool _show { get; private set; }

    public void InitializeBannerAds(SdkComonent sdk)
    {
        _sdk = sdk;
        // close set beforehand blocks initialisation, and ShowBanner then answers false.
        if (init || close) return;
        init = true;
        adUnitId = SdkLua.Hub?.Settings.Ads.SecondaryBannerUnitId ?? "";
        _item = new BannerItem(adUnitId, sdk, AdvPlatform.Admob);
        LogEx.Warning("admob banner init:" + adUnitId);
    }

    public bool ShowBanner(float width)
    {
        LogEx.Warning("admob banner show, loaded:" + loaded);
        _canShow = true;
        // The answer reflects initialisation, not loading, so true does not mean that a banner is
        // visible.
        return init && !close;
    }

    public void HideBanner() => _canShow = false;
    public void Destory() => _canShow = false;
    public float GetBanerHeight() => 0;
    public void onUpdate() => _item?.Update();
    public void RequestBanner() { }

    public void HandleOnAdLoaded(object? sender, EventArgs? args)
    {
        loaded = true;
        if (_canShow) _item?.BannerLoaded();
        else _canShow = false;
    }

    public void HandleOnAdOpened(object? sender, EventArgs? args) { }
    public void HandleOnAdClosed(object? sender, EventArgs? args) { }
}

/// <summary>The secondary network's interstitial: inert in this build.</summary>
public sealed class Zv_InterAd : GameBehaviour
{
    string adUnitId = "";
    string adUnitId_test = "";
    public bool dontDestoryOnLoad = true;
    public SdkComonent? _sdk;

    public bool isInited { get; private set; }

    protected override void OnEnable()
    {
        if (SdkLua.Hub is { } hub)
        {
            adUnitId = hub.Settings.Ads.SecondaryInterstitialUnitId;
            adUnitId_test = hub.Settings.Ads.SecondaryInterstitialSampleId;
        }
        // Outside release builds the sample id replaces the live one, so this must come after both
        // are read from the settings.
        if (!VersionProxy._release) adUnitId = adUnitId_test;
        isInited = true;
    }

    /// <summary>
    /// Returns true with no request behind it, so the result says nothing about an ad being
    /// available.
    /// </summary>
    public bool RequestInterstitial() => true;
    public void onUpdate() { }
    internal string UnitId => adUnitId;
}

/// <summary>A unit id with the placement types it serves; unused.</summary>
public sealed class advConfg
{
    public string? adUnitId;
    public int[] advType = Array.Empty<int>();

    /// <summary>
    /// With advType {1, 2}, type 2 returns the id and type 3 returns null; the default empty list
    /// matches no type.
    /// </summary>
    public string? GetAdUnitId(int type) => Array.IndexOf(advType, type) >= 0 ? adUnitId : null;
}
