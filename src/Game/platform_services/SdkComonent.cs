/*
 * Holds the one live facade and sends each ad call to the active network: _applovin and banner
 * when UtilProxy.ab_adv is 0, otherwise _adv and _interAd. Awake claims the static _sdk, and
 * OnEnable and Update act only for that holder; Update drives the adapters every frame. The
 * scripts call init to set the ad-free and reporting switches, which later calls check. Country
 * codes are looked up on first use and cached, and SetCountryCode can override one of them and
 * refresh the ads.
 */
using System.Collections;
using Assets.Scripts.ZvSDK;
using CoreFoundation;
using Engine;
using GameWorld.Luas.Proxies;
using Sdk;

/// <summary>
/// The single front end between the scripts and every platform service: ads (through the active network's
/// adapters), reporting, remote values, country and language, sign-in and the cloud saved game, store review,
/// sharing a screenshot, notifications and network time. The scene places it; the scripts reach it through
/// <c>SdkComonent.GetInstance()</c>. Every answer of a service reaches the scripts on the main thread: the ad
/// units through their queues, the other services through <see cref="SDKDispatcher.PostTask"/>.
/// </summary>
public sealed partial class SdkComonent : GameBehaviour
{
    static SdkComonent? _sdk;
    /// <summary>
    /// Set by init. loadRewarded needs it before it loads through _adv.
    /// </summary>
    public bool _luaInit;
    bool _freeAdv;
    /// <summary>
    /// True until init says otherwise, so events sent before then are reported.
    /// </summary>
    bool _report = true;
    int voideNum;
    public string? _advAdapter;
    public string? _advAdapter2;
    object? _reviewManager;
    StoreReviewSim.ReviewTicket? _playReviewInfo;
    /// <summary>
    /// Empty means not yet known, and CurrentCountey then looks it up.
    /// </summary>
    string countryCode = "";
    string localCountryCode = "";
    public bool _advPreLoad;
    public Zv_Notification? _noti;
    public Zv_FirebaseAnalytics? _firebase;
    public bool dontDestroyOnLoad = true;
    /// <summary>
    /// Start of the session, set again in OnEnable. SaveGame measures played time from it.
    /// </summary>
    DateTime mLoadedTime = DateTime.Now;
    public Zv_PlayGameServices? _gameServer;
    SavedGameMetadata? _game;
    bool readSuccess;
    bool isSaveGameOpen;
    bool _loginSucc;
    byte[]? _saveDatas;
    public Zv_Admob? _adv;
    public Zv_InterAd? _interAd;
    public Zv_Applovin? _applovin;
    /// <summary>
    /// The type of the latest ad request or readiness query; HandleRewardedAdOpening passes it on.
    /// </summary>
    int _type;
    string? _typeName;
    static LuaBridge.LuaFunction? luaFuncBack;
    public bool gmSetCountry;
    public HashSet<string> countrySet = new();
    public Zv_ApplovinBanner? banner;
    public Zv_AdmobBanner? admobBanner;

    /// <summary>The share title, used as subject and text (a setting).</summary>
    string ShareTitle => SdkLua.Hub?.Settings.Share.Title ?? "";

    /// <summary>
    /// The static reference can outlive its component, so a destroyed one is returned as null.
    /// Callers must expect null before the object exists and after it goes.
    /// </summary>
    public static SdkComonent? GetInstance() => _sdk is { IsDestroyed: false } s ? s : null;

    protected override void Awake()
    {
        // one facade: a second is refused and the first stays
        if (_sdk is { IsDestroyed: false } first && !ReferenceEquals(first, this))
        {
            Engine.Debug.LogError("Multiple instance of a singleton SdkComonent' component; the second is removed.");
            Destroy(this);
            return;
        }
        _sdk = this;
    }

    protected override void OnEnable()
    {
        // A refused duplicate may still be enabled before its removal takes effect; it must not
        // restart the session or request the advertising ID.
        if (!ReferenceEquals(_sdk, this)) return;
        mLoadedTime = DateTime.Now;
        if (dontDestroyOnLoad) DontDestroyOnLoad(gameObject);
        PhoneDataManager.inst.requestAdvertisingID();
    }

    protected override void OnDestroy()
    {
        // Only the holder clears the reference, so the removal of a duplicate leaves the first
        // facade reachable.
        if (ReferenceEquals(_sdk, this)) _sdk = null;
    }

    protected override void Update()
    {
        if (!ReferenceEquals(_sdk, this)) return;
        _ = PhoneDataManager.inst;
        if (HasOpenApploin())
        {
            _applovin?.onUpdate();
            banner?.onUpdate();
        }
        else
        {
            _adv?.onUpdate();
            _interAd?.onUpdate();
        }
        // Outside the branch: this banner is updated whichever network is active.
        admobBanner?.onUpdate();
    }

    internal bool FreeAdv => _freeAdv;
    internal bool Report => _report;
    internal int VoideNum => voideNum;
    internal bool IsSaveGameOpen => isSaveGameOpen;
    internal byte[]? PendingSave => _saveDatas;

    // ------------------------------------------------------------ instance and lifecycle

    public void init(bool b, bool b2, int num)
    {
        // Mind the order: the first argument is the ad-free switch and the second is the reporting
        // switch.
        _luaInit = true;
        _report = b2;
        _freeAdv = b;
        voideNum = num;
        CancelNotification();
        if (SdkLua.Hub is not { } hub) return;
        // Activation needs an initialised social service. When it has to be initialised first, the
        // activation is posted to the main thread and reads the hub again, since the one seen here
        // may have been replaced by then.
        if (hub.Social.IsInitialized) hub.Social.ActivateApp();
        else hub.Social.Init(() => SDKDispatcher.PostTask(() => SdkLua.Hub?.Social.ActivateApp()));
    }

    /// <summary>
    /// Coming back to the foreground cancels the notification and reactivates social. The ad
    /// adapter hears of both pausing and resuming, but only while its network is active.
    /// </summary>
    public void OnApplication(bool paused)
    {
        if (!paused)
        {
            CancelNotification();
            if (SdkLua.Hub is { Social.IsInitialized: true } hub) hub.Social.ActivateApp();
        }
        if (HasOpenApploin()) _applovin?.OnApplicationPauseHook(paused);
    }

    public void updateAudioActive(int v) { }

    // ------------------------------------------------------------ ads

    public bool HasOpenApploin() => UtilProxy.ab_adv == 0;

    public void advPreLoad()
    {
        LogEx.Info("aaaaaaaaaaaa1");
        if (_freeAdv) return;
        int mb = SystemInfo.systemMemorySize;
        LogEx.Info("aaaaaaaaaaaa2:" + mb);
        // Set before the memory check, so it is true even where nothing is preloaded. Exactly 2048
        // MB is still too little; loading starts above that.
        _advPreLoad = true;
        if (mb <= 2048) return;
        bool secondary = !HasOpenApploin();
        LogEx.Info("预加载adv" + (secondary ? "True" : "False"));
        if (!secondary) _applovin?.AdvPreload();
        else _adv?.advPreLoad();
    }

    /// <summary>
    /// Returns the adapter's answer, or false when there is no usable adapter. The type and name
    /// are stored before the adapter is called because the opening event is built from them
    /// afterwards.
    /// </summary>
    public bool ShowRewarded(int type, string name, int idx, bool fight = false)
    {
        if (HasOpenApploin())
        {
            LogEx.Warning("ShowRewarded:" + idx);
            if (_applovin is null) return false;
            LogEx.Warning("ShowRewarded applovin");
            _type = type;
            _typeName = name;
            return _applovin.ShowRewarded(type, name, idx);
        }
        if (type != 10)
        {
            LogEx.Warning("ShowRewarded1:" + idx);
            if (_adv is null || !_adv.isInited) return false;
            LogEx.Warning("ShowRewarded2");
            _type = type;
            _typeName = name;
            return _adv.ShowRewarded(type, name, idx);
        }
        // Type 10 shows nothing on this network. With fight set, only the design event is
        // recorded, and the result is false either way.
        if (fight) NewDesignEvent("ad:interAd:tdShow", 0);
        return false;
    }

    /// <summary>
    /// The two networks have different conditions. _applovin only must not be playing this type,
    /// while _adv must be initialised and idle, with init done and ads not switched off, and it
    /// ignores type 10.
    /// </summary>
    public void loadRewarded(int type = 0, int idx = 2)
    {
        if (HasOpenApploin())
        {
            if (_applovin is null) { LogEx.Info("未找到广告"); return; }
            if (_applovin.isPlaying(type)) return;
            _type = type;
            _applovin.LoadAdv(type, idx);
            return;
        }
        if (type == 10) return;
        LogEx.Warning("loadRewarded1:" + idx);
        if (_adv is null || !_adv.isInited || !_luaInit || _freeAdv || _adv.isPlaying()) return;
        _type = type;
        _adv.load(idx);
    }

    /// <summary>
    /// The editor reports every ad as ready and leaves _type alone. Elsewhere the query also stores
    /// adType in _type, and a missing adapter means not ready.
    /// </summary>
    public bool video_loaded(int adType, int index)
    {
        if (Application.isEditor) return true;
        _type = adType;
        if (HasOpenApploin()) return _applovin?.isReady(adType, index) ?? false;
        return _adv?.isReady(index) ?? false;
    }

    /// <summary>
    /// Preloads on the active network and initialises its adapter if that has not happened yet.
    /// SetCountryCode uses it to apply a new country. The scripts are told to refresh only once the
    /// game scene is up.
    /// </summary>
    public void SetADTest()
    {
        if (HasOpenApploin())
        {
            if (_applovin is not null)
            {
                _applovin.AdvPreload();
                if (!_applovin.isInited) _applovin.OnInit();
            }
        }
        else if (_adv is not null)
        {
            _adv.advPreLoad();
            if (!_adv.isInited) _adv.OnInit();
        }
        if (GameScene._init) SdkLua.Call("advRefrsh");
    }

    public void advtest()
    {
        if (SdkLua.Hub is not { } hub) return;
        hub.Ads.ShowDebugger();
        var id = PhoneDataManager.inst.advId;
        // An unknown advertising ID becomes an empty list, not a list with an empty entry.
        hub.Ads.SetTestDeviceIds(string.IsNullOrEmpty(id) ? Array.Empty<string>() : new[] { id });
    }

    public int get_ad_sdk() => HasOpenApploin() ? 0 : 1;

    public string? get_ad_platform() => _advAdapter;

    /// <summary>
    /// Tells the scripts first, then asks the active network for the next load.
    /// </summary>
    public void onRewardedAdLoadedDelay2(int type, int index)
    {
        LogEx.InfoFormat("广告加载完成回调：{0}", type);
        SdkLua.Call("voideLoaded", type);
        if (HasOpenApploin()) _applovin?.LoadAdv(1, -1);
        else _adv?.load(-1);
    }

    /// <summary>
    /// _type is read now, so a change during the delay does not affect the value passed on.
    /// </summary>
    public void HandleRewardedAdOpening(object? args) => StartCoroutine(OpeningLater(_type));

    IEnumerator OpeningLater(object boxedType)
    {
        // Real time, so the delay also ends while the game's time scale is 0.
        yield return new WaitForSecondsRealtime(0.001f);
        onOpeningDelay(boxedType);
    }

    /// <summary>
    /// With the type name "double" the event is "ad:double:start". Without a name the method stops,
    /// and the scripts do not get voideOpen either.
    /// </summary>
    public void onOpeningDelay(object? o)
    {
        if (string.IsNullOrEmpty(_typeName))
        {
            LogEx.Error("TypeName is null");
            return;
        }
        NewDesignEvent("ad:" + _typeName + ":start", 0);
        SdkLua.Call("voideOpen");
    }

    public void onRewardDelay(int type)
    {
        LogEx.Warning("onRewardDelay1");
        // Only type 10 is reported here; other types end without an event or a script call.
        if (type != 10) return;
        NewDesignEvent("ad:interAd:complete", 0);
        SdkLua.Call("voideSucc", 10);
        SdkLua.Hub?.Analytics.AdEvent("show", "Interstitial", _advAdapter ?? "", "interAd");
    }

    public void onRewardedAdLoadedDelay(int v) { }
    public void loadInterstitial() { }
    public void onInterstitialAdFailedDelay() { }
    public bool ShowInterAd(int type, string name) => false;

    // ------------------------------------------------------------ banners

    public void Banner(int type, float width = 0)
    {
        if (banner is null) return;
        switch (type)
        {
            case 1: InitBanner(); break;
            case 2: ShowBanner(width); break;
            case 3: HideBanner(); break;
        }
    }

    public void InitBanner()
    {
        // Needs all three: ads not switched off, a banner type other than 1, and an adapter.
        if (!_freeAdv && UtilProxy._banner_type != 1 && banner is not null) banner.InitializeBannerAds(this);
    }

    public bool ShowBanner(float width)
    {
        // The order matters: ad-free gives false even for banner type 1, which otherwise counts as
        // shown without a call to the adapter.
        if (_freeAdv) return false;
        if (UtilProxy._banner_type == 1) return true;
        return banner?.ShowBanner(width) ?? false;
    }

    public void HideBanner() => banner?.HideBanner();
    public void DestoryBanner() => banner?.Destory();

    /// <summary>
    /// Gives 0 unless the banner is both initialised and showing, so no space is taken by a hidden
    /// one.
    /// </summary>
    public float GetBannerHight(float f) => banner is { init: true, _show: true } b ? b.GetBannerHight() : 0;

    public void SetBannerUI(GameObject? bg, GameObject? icon)
    {
        LogEx.Info("banner set ui");
        _adv?.SetBannerUI(bg, icon);
    }

    public void InitOfferWall() { }
    public void ShowOfferwall() { }
    public void LoadOfferWall() { }
    public bool IsReady() => false;

    // ------------------------------------------------------------ remote values, country and language

    public string? GetRemoteValue(int type, string key) =>
        type == 1 ? _firebase?.GetRemoteValue(key) : UtilProxy.GetRemoteConfig(key);

    /// <summary>
    /// Empty, "0" and "1" are stored as the ADV_TEST switch. Any other value clears that switch and
    /// is read as a country list: "{US,DE}" is stored as it is and gives the set US and DE. Without
    /// both braces, the old list and set stay. Spaces are not trimmed, so "{US, DE}" would yield "
    /// DE".
    /// </summary>
    public void SetApplovinCountry()
    {
        string? v = GetRemoteValue(1, "AppLovin_Close");
        if (string.IsNullOrEmpty(v) || v == "0" || v == "1")
        {
            StoredSettings.SetString("ADV_TEST", v ?? "");
            return;
        }
        StoredSettings.SetString("ADV_TEST", "");
        LogEx.Info("AppLovin_Close:" + v);
        if (!v.Contains('{') || !v.Contains('}')) return;
        StoredSettings.SetString("APPLOVIN_OPEN_COUNTRY", v);
        var set = new HashSet<string>();
        foreach (var piece in v.Split(new[] { '{', ',', '}' }, StringSplitOptions.RemoveEmptyEntries))
        {
            LogEx.Info(piece);
            set.Add(piece);
        }
        // Assigned only when complete, so the previous countries do not mix with the new ones.
        countrySet = set;
    }

    /// <summary>
    /// The names cross: this one is filled by PhoneDataManager.GetLanguageCountry, while
    /// GetLanguageCountry below uses GetCountry. An empty answer is not kept as known, so the next
    /// call asks again.
    /// </summary>
    public string CurrentCountey()
    {
        if (string.IsNullOrEmpty(countryCode))
        {
            countryCode = PhoneDataManager.inst.GetLanguageCountry() ?? "";
            LogEx.Info("countryCode:" + countryCode);
        }
        return countryCode;
    }

    public string GetLanguageCountry()
    {
        if (string.IsNullOrEmpty(localCountryCode))
        {
            localCountryCode = PhoneDataManager.inst.GetCountry() ?? "";
            LogEx.Info("localCountryCode:" + localCountryCode);
            // Unlike CurrentCountey, a failed lookup is cached as "None", so callers do not get an
            // empty string and the lookup is not repeated.
            if (string.IsNullOrEmpty(localCountryCode)) localCountryCode = "None";
        }
        return localCountryCode;
    }

    /// <summary>
    /// An empty code drops the stored country and looks it up again, without touching gmSetCountry
    /// or the ads. Any other code is stored in upper case, so "us" becomes "US", and the ads are
    /// refreshed.
    /// </summary>
    public void SetCountryCode(string? code)
    {
        if (string.IsNullOrEmpty(code))
        {
            countryCode = "";
            CurrentCountey();
            return;
        }
        LogEx.Info("修改国家码：" + code);
        countryCode = code.ToUpperInvariant();
        gmSetCountry = true;
        SetADTest();
    }

    public string getOSLanguage() => Application.systemLanguage.ToString();
}
