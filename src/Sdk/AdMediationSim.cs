/*
 * Calls that load, show or close an ad settle their outcome at once, then hand the worker a
 * callback that raises the matching event. A full-screen ad goes from loading to ready to Current:
 * SetSdkKey must come before Initialize, loads are ignored until the start callback has run, and a
 * show needs a finished load of the same unit and format. Step, hooked in by AttachToFrames or
 * called directly, grants the reward and closes the ad on screen. Banners live apart in Banner and
 * do not wait for the start. Requests and their results are written to the event log along the
 * way.
 */
using Engine;

namespace Sdk;

/// <summary>What the mediation service tells about one ad.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string NetworkName, double Revenue, string AdFormat, string Placement = "");

/// <summary>Why a load or a show failed.</summary>
public sealed record AdError(int Code, string Message);

/// <summary>
/// Simulated ad mediation service: started with a key, then rewarded, interstitial and banner units that load,
/// report ready, show, hide and pay revenue. Answers come after the configured delay on the loop's clock; the
/// outcome of each load and show is taken from the settings in turn. A shown ad is a full-window overlay with
/// a countdown and a close button (closing by itself in a headless run); the banner is a strip at the bottom.
/// The countdown runs on the frame clock's unscaled time: real time in a window, simulated time headless.
/// </summary>
public sealed class AdMediationSim : IDisposable
{
    public const string RewardedFormat = "REWARDED", InterstitialFormat = "INTER", BannerFormat = "BANNER";

    readonly AdSettings settings;
    readonly SdkWorker worker;
    readonly SdkEventLog events;
    /// <summary>
    /// Rewarded and interstitial units draw from the same loads and shows sequences, so a load of
    /// one format moves the other format on by one outcome. Banners have their own sequence and do
    /// not disturb it.
    /// </summary>
    readonly OutcomeScript loads, shows, bannerLoads;
    readonly Func<double> clock;
    /// <summary>
    /// Held around every use of ready and loading. Event handlers are called outside it.
    /// </summary>
    readonly object gate = new();
    readonly Dictionary<string, AdInfo> ready = new();
    readonly HashSet<string> loading = new();
    readonly List<IDisposable> hooks = new();
    string? sdkKey;
    /// <summary>
    /// Goes from 0 to 1 once, in the start callback, and is not set back.
    /// </summary>
    int started;

    /// <summary>The ad on screen, or null.</summary>
    public sealed class Showing
    {
        public required string Format { get; init; }
        public required AdInfo Info { get; init; }
        public required double Start { get; init; }
        /// <summary>
        /// True only for a rewarded ad whose show outcome is not "cancel". It decides both whether
        /// a reward comes and whether the close button has to wait for the countdown.
        /// </summary>
        public required bool Rewardable { get; init; }
        /// <summary>
        /// Set by Reward before its callback is queued, so later frames do not grant the reward
        /// again.
        /// </summary>
        public bool Rewarded { get; set; }
    }

    /// <summary>
    /// State of one banner from CreateBanner on. The setters of the outer class change it only when
    /// their unit matches UnitId.
    /// </summary>
    public sealed class BannerState
    {
        public required string UnitId { get; init; }
        public float X { get; init; }
        public float Y { get; init; }
        public bool Loaded { get; set; }
        public bool Visible { get; set; }
        public bool RevenuePaid { get; set; }
        public float Width { get; set; } = -1;
        public Dictionary<string, string> Extra { get; } = new();
    }

    public AdMediationSim(AdSettings settings, SdkWorker worker, SdkEventLog events, Func<double>? clock = null)
    {
        this.settings = settings;
        this.worker = worker;
        this.events = events;
        // The countdown is measured with this clock alone, so a caller that passes its own clock
        // controls when an ad ends.
        this.clock = clock ?? (() => Time.unscaledTimeAsDouble);
        loads = new OutcomeScript(settings.LoadOutcomes, "fill");
        shows = new OutcomeScript(settings.ShowOutcomes, "ok");
        bannerLoads = new OutcomeScript(settings.BannerOutcomes, "fill");
    }

    /// <summary>Steps the overlay every frame and draws it after the cameras (also headless, where nothing is drawn).</summary>
    public void AttachToFrames()
    {
        // Each call adds another pair of hooks, so attach once per instance; a second pair would
        // run Step and Draw twice a frame.
        hooks.Add(FrameHooks.Add(FrameOrder.Ads, Step));
        hooks.Add(FrameHooks.Add(FrameOrder.AdsDraw, Draw));
    }

    public event Action? Started;
    public event Action<string, AdInfo>? RewardedLoaded, RewardedDisplayed, RewardedHidden, RewardedRevenuePaid;
    public event Action<string, AdError>? RewardedLoadFailed;
    public event Action<string, AdError, AdInfo>? RewardedDisplayFailed;
    public event Action<string, string, AdInfo>? RewardedReceivedReward;
    public event Action<string, AdInfo>? InterstitialLoaded, InterstitialDisplayed, InterstitialHidden, InterstitialRevenuePaid;
    public event Action<string, AdError>? InterstitialLoadFailed;
    public event Action<string, AdError, AdInfo>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? BannerLoaded, BannerRevenuePaid;
    public event Action<string, AdError>? BannerLoadFailed;

    public bool IsStarted => Volatile.Read(ref started) == 1;
    public Showing? Current { get; private set; }
    public BannerState? Banner { get; private set; }
    public bool VerboseLogging { get; private set; }
    public IReadOnlyList<string> TestDeviceIds { get; private set; } = Array.Empty<string>();
    public bool DebuggerShown { get; private set; }

    public float ScreenDensity => settings.ScreenDensity;

    /// <summary>
    /// The width is only logged: the height is the configured one whatever width is asked for.
    /// </summary>
    public float GetAdaptiveBannerHeight(float width)
    {
        events.Record("ads", "adaptiveBannerHeight", ("width", width), ("height", settings.BannerHeight));
        return settings.BannerHeight;
    }

    public void SetSdkKey(string key)
    {
        sdkKey = key;
        events.Record("ads", "setSdkKey", ("sdkKey", key));
    }

    public void SetVerboseLogging(bool on)
    {
        VerboseLogging = on;
        events.Record("ads", "verboseLogging", ("on", on));
    }

    public void SetTestDeviceIds(IEnumerable<string> ids)
    {
        // Copied into an array, so later changes to the caller's collection do not show here.
        TestDeviceIds = ids.ToArray();
        events.Record("ads", "testDevices", ("count", TestDeviceIds.Count));
    }

    public void ShowDebugger()
    {
        DebuggerShown = true;
        events.Record("ads", "showDebugger");
    }

    /// <summary>Starts the service; <see cref="Started"/> comes after the delay. A start without a key fails quietly, as the service does.</summary>
    public void Initialize()
    {
        events.Record("ads", "initialize", ("hasKey", !string.IsNullOrEmpty(sdkKey)));
        // The key is checked now, not in the callback, so a key set after this call has no effect
        // until Initialize is called again.
        if (string.IsNullOrEmpty(sdkKey)) return;
        worker.After(() =>
        {
            // Two Initialize calls queue two callbacks. The first one finds 0 and raises Started;
            // the second finds 1 and returns.
            if (Interlocked.Exchange(ref started, 1) == 1) return;
            events.Record("ads", "started");
            Started?.Invoke();
        });
    }

    // ------------------------------------------------------------ rewarded and interstitial

    public void LoadRewarded(string unit) => Load(unit, RewardedFormat);
    public void LoadInterstitial(string unit) => Load(unit, InterstitialFormat);
    public bool IsRewardedReady(string unit) => IsReady(unit, RewardedFormat);
    public bool IsInterstitialReady(string unit) => IsReady(unit, InterstitialFormat);
    public void ShowRewarded(string unit) => Show(unit, RewardedFormat);
    public void ShowInterstitial(string unit) => Show(unit, InterstitialFormat);

    /// <summary>
    /// The format is part of the key, so one unit id used for both formats gives two separate
    /// entries: unit "u1" becomes "REWARDED/u1" and "INTER/u1".
    /// </summary>
    static string Key(string unit, string format) => format + "/" + unit;

    bool IsReady(string unit, string format)
    {
        lock (gate) return IsStarted && ready.ContainsKey(Key(unit, format));
    }

    void Load(string unit, string format)
    {
        if (!IsStarted) { events.Record("ads", "load ignored (not started)", ("unit", unit), ("format", format)); return; }
        lock (gate)
        {
            // A second load of the same unit and format while the first is pending is dropped
            // here, without an event and before it could use up an outcome.
            if (!loading.Add(Key(unit, format))) return;
        }
        // The outcome is drawn at the call, so the order of the Load calls decides who gets which,
        // not the order in which the callbacks run.
        string outcome = loads.Next();
        events.Record("ads", "load", ("unit", unit), ("format", format), ("outcome", outcome));
        worker.After(() =>
        {
            // Removed before any event is raised, so a handler that loads the same unit again, as
            // after a failure, is not taken for a duplicate.
            lock (gate) loading.Remove(Key(unit, format));
            bool rewarded = format == RewardedFormat;
            if (outcome == "fill")
            {
                var info = new AdInfo(unit, settings.NetworkName, settings.Revenue, format);
                // Stored before the loaded event, so a handler can show the ad straight away. A
                // load of a unit that is already ready replaces its entry; ads do not pile up.
                lock (gate) ready[Key(unit, format)] = info;
                events.Record("ads", "loaded", ("unit", unit), ("format", format), ("network", info.NetworkName));
                if (rewarded) RewardedLoaded?.Invoke(unit, info); else InterstitialLoaded?.Invoke(unit, info);
                return;
            }
            // Any outcome other than "fill" and "nofill" ends up as the internal error.
            var error = outcome == "nofill" ? new AdError(204, "No fill") : new AdError(-1, "Internal error");
            events.Record("ads", "loadFailed", ("unit", unit), ("format", format), ("code", error.Code), ("message", error.Message));
            if (rewarded) RewardedLoadFailed?.Invoke(unit, error); else InterstitialLoadFailed?.Invoke(unit, error);
        });
    }

    void Show(string unit, string format)
    {
        AdInfo? info;
        bool rewarded = format == RewardedFormat;
        lock (gate)
        {
            // No separate check for the start is needed: ready is filled only by loads, and those
            // are refused before the start.
            if (!ready.TryGetValue(Key(unit, format), out info)) { events.Record("ads", "show ignored (not ready)", ("unit", unit), ("format", format)); return; }
            // This comes before the removal from ready and before shows.Next(), so a refused show
            // uses up neither the loaded ad nor an outcome.
            if (Current is { } shown)
            {
                // one full-screen ad at a time, as the service has it: the second fails to display and stays loaded
                events.Record("ads", "show refused (an ad is on screen)", ("unit", unit), ("format", format), ("showing", shown.Info.AdUnitIdentifier));
                var busy = new AdError(-24, "Another ad is on screen");
                var refused = info;
                worker.AfterInOrder("show", () =>
                {
                    events.Record("ads", "displayFailed", ("unit", unit), ("format", format));
                    if (rewarded) RewardedDisplayFailed?.Invoke(unit, busy, refused); else InterstitialDisplayFailed?.Invoke(unit, busy, refused);
                });
                return;
            }
            // Taken out before the outcome is known, so a failed display uses up the ad as well,
            // and the unit has to be loaded again.
            ready.Remove(Key(unit, format));
        }
        string outcome = shows.Next();
        events.Record("ads", "show", ("unit", unit), ("format", format), ("outcome", outcome));
        if (outcome == "failure")
        {
            var error = new AdError(-23, "Display failed");
            worker.AfterInOrder("show", () =>
            {
                events.Record("ads", "displayFailed", ("unit", unit), ("format", format));
                if (rewarded) RewardedDisplayFailed?.Invoke(unit, error, info); else InterstitialDisplayFailed?.Invoke(unit, error, info);
            });
            return;
        }
        // Set at once, not in the displayed callback: from here a second show is refused and the
        // countdown runs. With AdSeconds 5 and Start 10, a clock of 12 leaves 5 - (12 - 10) = 3
        // seconds.
        Current = new Showing { Format = format, Info = info, Start = clock(), Rewardable = rewarded && outcome != "cancel" };
        worker.AfterInOrder("show", () =>
        {
            events.Record("ads", "displayed", ("unit", unit), ("format", format));
            if (rewarded) RewardedDisplayed?.Invoke(unit, info); else InterstitialDisplayed?.Invoke(unit, info);
            // Revenue follows every successful display, also one with the outcome "cancel", since
            // it depends neither on the reward nor on how the ad is closed.
            events.Record("ads", "revenuePaid", ("unit", unit), ("format", format), ("network", info.NetworkName), ("revenue", info.Revenue), ("placement", info.Placement));
            if (rewarded) RewardedRevenuePaid?.Invoke(unit, info); else InterstitialRevenuePaid?.Invoke(unit, info);
        });
    }

    /// <summary>Seconds left in the countdown of the ad on screen (0 when it may be closed).</summary>
    public double SecondsLeft => Current is { } c ? Math.Max(0, settings.AdSeconds - (clock() - c.Start)) : 0;

    /// <summary>Whether the close button of the ad on screen answers.</summary>
    public bool CanClose => Current is { } c && (SecondsLeft <= 0 || !c.Rewardable);

    /// <summary>The player closed the ad (the close button). False when there is none or its countdown still runs.</summary>
    public bool Close()
    {
        var c = Current;
        // Only a rewardable ad has to run its countdown down to 0. An interstitial, or a rewarded
        // ad with the outcome "cancel", can be closed from the start.
        if (c is null || !CanClose) return false;
        // Cleared before the hidden callback is queued, so a handler of the hidden event can show
        // the next ad without being refused, and a second Close returns false.
        Current = null;
        bool rewarded = c.Format == RewardedFormat;
        events.Record("ads", "close", ("unit", c.Info.AdUnitIdentifier), ("format", c.Format), ("rewarded", c.Rewarded));
        worker.AfterInOrder("show", () =>
        {
            events.Record("ads", "hidden", ("unit", c.Info.AdUnitIdentifier), ("format", c.Format));
            if (rewarded) RewardedHidden?.Invoke(c.Info.AdUnitIdentifier, c.Info); else InterstitialHidden?.Invoke(c.Info.AdUnitIdentifier, c.Info);
        });
        return true;
    }

    /// <summary>The per-frame step: the reward when the countdown ends, the close button, the headless auto-close.</summary>
    public void Step()
    {
        var c = Current;
        if (c is null) return;
        // Must come before the closing below: Close clears Current, and a reward still due would
        // then be lost. It also makes the close entry log rewarded as true.
        if (c.Rewardable && !c.Rewarded && SecondsLeft <= 0) Reward(c);
        // Automatic closing waits for the end of the countdown even when CanClose would allow it
        // sooner. The return keeps a click in the same frame from acting on an ad that is gone.
        if ((settings.AutoClose || Application.isBatchMode) && SecondsLeft <= 0) { Close(); return; }
        if (Input.GetMouseButtonUp(0))
        {
            var p = Input.mousePosition;
            // The mouse height is turned over to match the button's rectangle: in a window 720
            // high, a y of 700 becomes 20. Close still checks CanClose, so an early click on a
            // rewardable ad does nothing.
            if (SimScreen.CloseButtonRect().Contains(new Vector2(p.x, Screen.height - p.y))) Close();
        }
    }

    // out of Step: the callback's capture is made only when a reward is due, not every frame
    void Reward(Showing c)
    {
        c.Rewarded = true;
        events.Record("ads", "reward", ("unit", c.Info.AdUnitIdentifier));
        worker.AfterInOrder("show", () => RewardedReceivedReward?.Invoke(c.Info.AdUnitIdentifier, "coins", c.Info), 0);
    }

    void Draw()
    {
        // The density scales the strip but never shrinks it: a height of 50 gives 100 at density 2
        // and stays 50 at density 0.5.
        if (Banner is { Visible: true, Loaded: true } b) SimScreen.DrawBanner(b.Y * Math.Max(1f, ScreenDensity), settings.BannerHeight * Math.Max(1f, ScreenDensity), settings.NetworkName);
        if (Current is { } c) SimScreen.DrawAd(c.Format == RewardedFormat ? "Rewarded ad" : "Interstitial ad", settings.NetworkName, SecondsLeft, CanClose);
    }

    // ------------------------------------------------------------ banner

    public void CreateBanner(string unit, float x, float y)
    {
        // There is one banner at a time; creating another replaces it whatever its unit.
        Banner = new BannerState { UnitId = unit, X = x, Y = y };
        string outcome = bannerLoads.Next();
        events.Record("ads", "createBanner", ("unit", unit), ("x", x), ("y", y), ("outcome", outcome));
        // Captured so that the callback marks the banner it was made for, even if Banner has been
        // replaced or cleared by then.
        var banner = Banner;
        worker.After(() =>
        {
            // Unlike full-screen loads, every outcome but "fill" is reported as no fill.
            if (outcome != "fill")
            {
                events.Record("ads", "bannerLoadFailed", ("unit", unit));
                BannerLoadFailed?.Invoke(unit, new AdError(204, "No fill"));
                return;
            }
            banner.Loaded = true;
            events.Record("ads", "bannerLoaded", ("unit", unit));
            BannerLoaded?.Invoke(unit, new AdInfo(unit, settings.NetworkName, settings.Revenue, BannerFormat));
        });
    }

    public void SetBannerExtraParameter(string unit, string key, string value)
    {
        // For a unit that is not the current banner nothing is stored, but the call is still
        // logged.
        if (Banner is { } b && b.UnitId == unit) b.Extra[key] = value;
        events.Record("ads", "bannerExtra", ("unit", unit), ("key", key), ("value", value));
    }

    public void ShowBanner(string unit)
    {
        // Here a wrong unit returns before anything is logged, unlike in the other banner calls.
        if (Banner is not { } b || b.UnitId != unit) return;
        b.Visible = true;
        events.Record("ads", "showBanner", ("unit", unit));
        // Revenue is paid once per banner, by the first ShowBanner that finds it loaded. The flag
        // is set before the callback is queued, so hiding and showing again does not pay twice.
        if (b.Loaded && !b.RevenuePaid)
        {
            b.RevenuePaid = true;
            var info = new AdInfo(unit, settings.NetworkName, settings.Revenue, BannerFormat);
            worker.After(() =>
            {
                events.Record("ads", "bannerRevenuePaid", ("unit", unit), ("network", info.NetworkName), ("revenue", info.Revenue));
                BannerRevenuePaid?.Invoke(unit, info);
            });
        }
    }

    public void SetBannerWidth(string unit, float width)
    {
        if (Banner is { } b && b.UnitId == unit) b.Width = width;
        events.Record("ads", "bannerWidth", ("unit", unit), ("width", width));
    }

    public void HideBanner(string unit)
    {
        if (Banner is { } b && b.UnitId == unit) b.Visible = false;
        events.Record("ads", "hideBanner", ("unit", unit));
    }

    public void DestroyBanner(string unit)
    {
        if (Banner is { } b && b.UnitId == unit) Banner = null;
        events.Record("ads", "destroyBanner", ("unit", unit));
    }

    public void Dispose()
    {
        // Only the frame hooks are released; the worker and the event log were passed in and are
        // left alone. Clearing the list makes a second Dispose do nothing.
        foreach (var h in hooks) h.Dispose();
        hooks.Clear();
    }
}
