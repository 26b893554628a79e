/*
 * Checks single ad units, and the adapter and facade around them, against the ad service of
 * SdkFixture, whose load and show outcomes a test can set. Start initializes the service, Wired
 * connects its rewarded events to a unit, and Frame takes the answers in before it calls the
 * unit's Update, so the order is Start, Wired, load, Frame. Results are read from the unit's
 * fields, from the script calls that TakeCalls returns and empties, and from the recorded ads,
 * analytics and attribution events. AdapterStartTests goes through
 * PlatformServices.CreateSdkObject instead, which brings its own adapters.
 */
using Assets.Script.game.Game.GameWorld.Tool.Components;
using Assets.Scripts.ZvSDK;
using Sdk;

namespace Game.Tests.platform_services;

/// <summary>
/// Classes of one xunit collection do not run in parallel. These tests need that, because they
/// share static state such as Zv_Applovin.Rotation and the UtilProxy fields.
/// </summary>
[Collection("LogEx")]
public class AdUnitTests
{
    /// <summary>
    /// The unit is built without an adapter, so the test itself forwards the service's rewarded
    /// events to it. The hub raises them for every unit, hence the comparison with the id in each
    /// handler.
    /// </summary>
    static ApplovinRewardItem Wired(SdkFixture f, SdkComonent sdk, string id = "u1")
    {
        var item = new ApplovinRewardItem(id, sdk);
        var ads = f.Hub.Ads;
        ads.RewardedLoaded += (u, i) => { if (u == id) item.OnRewardedAdLoadedEvent(i); };
        ads.RewardedLoadFailed += (u, e) => { if (u == id) item.OnRewardedAdFailedEvent(e); };
        ads.RewardedDisplayFailed += (u, e, i) => { if (u == id) item.OnRewardedAdFailedToDisplayEvent(e, i); };
        ads.RewardedDisplayed += (u, i) => { if (u == id) item.OnRewardedAdDisplayedEvent(i); };
        ads.RewardedHidden += (u, i) => { if (u == id) item.OnRewardedAdDismissedEvent(i); };
        ads.RewardedReceivedReward += (u, r, i) => { if (u == id) item.OnRewardedAdReceivedRewardEvent(r, i); };
        ads.RewardedRevenuePaid += (u, i) => { if (u == id) item.OnRewardedAdRevenuePaidEvent(i); };
        return item;
    }

    /// <summary>
    /// The Settle at the end takes in the answer to Initialize, so a test can load right after this
    /// call.
    /// </summary>
    static void Start(SdkFixture f)
    {
        f.Hub.Ads.SetSdkKey("k");
        f.Hub.Ads.Initialize();
        f.Settle();
    }

    /// <summary>One frame of the unit: every answer in, then its per-frame step (and the ad service's).</summary>
    static void Frame(SdkFixture f, AdvItemManager item)
    {
        // An answer can give the service's Step work to do, and a step can lead to further
        // answers, so the pair runs four times. The last Settle takes in what the final Step
        // caused, and Update comes last so that it sees the whole frame's events.
        for (int i = 0; i < 4; i++)
        {
            f.Settle();
            f.Hub.Ads.Step();
        }
        f.Settle();
        item.Update();
    }

    // load outcomes, then the steps: "frame", "t+N" (advance the fake clock), "show" (type 1 "coins")
    [Theory]
    [InlineData("fill", "frame", "state=2 loads=1 calls=voideLoaded(0)")]
    [InlineData("fill", "frame t+2939 frame", "state=2 loads=1 calls=voideLoaded(0)")]
    // expired: the scripts hear it; the service still holds the ad, so no new request goes out
    [InlineData("fill", "frame t+2941 frame", "state=2 loads=1 calls=voideLoaded(0),voideLoaded(0)")]
    // four requests in a row, then a 30 s pause, then one more
    [InlineData("nofill", "frame frame frame frame", "state=0 loads=0 calls=")]
    [InlineData("nofill", "frame frame frame frame t+29 frame", "state=0 loads=0 calls=")]
    [InlineData("nofill", "frame frame frame frame t+31 frame", "state=1 loads=1 calls=voideLoaded(0)")]
    public void RewardedUnitLoadStates(string outcome, string steps, string expected)
    {
        // The single outcome applies to each load of the run. The two fill rows with a clock step
        // sit on either side of the expiry limit: at 2939 seconds the ad still counts as fresh, at
        // 2941 the scripts get a second voideLoaded.
        using var f = new SdkFixture(s => s.Ads.LoadOutcomes = new[] { outcome });
        Start(f);
        var item = Wired(f, f.Facade());
        int requests = 0;
        item.loadRewarded();
        // A "t+N" step only moves the fake clock by N seconds. The unit notices at the next
        // "frame", which is why those rows end with one.
        foreach (var step in steps.Split(' '))
        {
            if (step == "frame") { Frame(f, item); requests = f.Recorded("ads", "load", "unit").Length; }
            else if (step.StartsWith("t+")) f.Now += float.Parse(step[2..], System.Globalization.CultureInfo.InvariantCulture);
        }
        var calls = string.Join(",", f.TakeCalls());
        Assert.Equal(expected, $"state={item.state} loads={item.LoadCount} calls={calls}");
        // The first request and three retries make 4, and a frame after 29 seconds adds none.
        // After 31 seconds the pause is over and the fifth goes out. It leaves from Update, after
        // that frame's answers are in, so the unit still shows state 1, loading.
        if (outcome == "nofill") Assert.Equal(steps.EndsWith("t+31 frame") ? 5 : 4, requests);
    }

    /// <summary>
    /// Uses "failure" where the load table uses "nofill": both kinds of failed load use up the same
    /// four attempts. Frame does not move f.Now, so NextTime can be compared exactly with the
    /// current time plus 30.
    /// </summary>
    [Fact]
    public void AnExhaustedBudgetPausesThirtySeconds()
    {
        using var f = new SdkFixture(s => s.Ads.LoadOutcomes = new[] { "failure" });
        Start(f);
        var item = Wired(f, f.Facade());
        item.loadRewarded();
        for (int i = 0; i < 4; i++) Frame(f, item);
        Assert.Equal(f.Now + 30f, item.NextTime);
    }

    /// <summary>
    /// A reward (voideSucc) comes between open and close and only for "ok". A cancelled ad opens
    /// and closes without one, and a failed one never opens, so the scripts hear nothing and just
    /// the fail event is recorded.
    /// </summary>
    [Theory]
    // show outcome, then the calls to the scripts and the design events that follow
    [InlineData("ok", "voideOpen,voideSucc(1),voideClose(1)", "ad:coins:start,ad:coins:complete")]
    [InlineData("cancel", "voideOpen,voideClose(1)", "ad:coins:start")]
    [InlineData("failure", "", "ad:coins:fail")]
    public void RewardedUnitShowAndClose(string show, string calls, string design)
    {
        using var f = new SdkFixture(s => s.Ads.ShowOutcomes = new[] { show });
        Start(f);
        var sdk = f.Facade();
        var item = Wired(f, sdk);
        item.loadRewarded();
        Frame(f, item);
        // Empties the call list, so that the voideLoaded of this first load is not counted with
        // the calls of the show.
        f.TakeCalls();
        // the facade keeps the placement name of the show request, as ShowRewarded does
        typeof(SdkComonent).GetField("_typeName", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(sdk, "coins");
        Assert.True(item.ShowRewarded(1, "coins"));
        for (int i = 0; i < 3; i++) Frame(f, item);
        // Calls about loading and revenue are left out, because the row describes only the order
        // of open, reward and close.
        Assert.Equal(calls, string.Join(",", f.TakeCalls().Where(c => !c.StartsWith("voideLoaded") && !c.StartsWith("addAdvValue"))));
        Assert.Equal(design, string.Join(",", f.Recorded("analytics", "design", "event")));
        // Must hold for all three outcomes: a unit that kept the flag after a failed show would go
        // on counting as playing.
        Assert.False(item._isPlaying);
    }

    /// <summary>
    /// The first load fills, the show fails, and the loads after it get "nofill". Load failures and
    /// display failures both reach the unit, so this makes sure that the later ones do not report
    /// the placement again: one "ad:coins:fail" in all, and TypeName is back to null.
    /// </summary>
    [Fact]
    public void ASecondFailureAfterAShowRequestSendsNothingMore()
    {
        using var f = new SdkFixture(s => { s.Ads.ShowOutcomes = new[] { "failure" }; s.Ads.LoadOutcomes = new[] { "fill", "nofill" }; });
        Start(f);
        var item = Wired(f, f.Facade());
        item.loadRewarded();
        Frame(f, item);
        Assert.True(item.ShowRewarded(1, "coins"));
        for (int i = 0; i < 4; i++) Frame(f, item);
        Assert.Single(f.Recorded("analytics", "design", "event"), "ad:coins:fail");
        Assert.Null(item.TypeName);
    }

    /// <summary>
    /// The network name has to come from the paid event, since the test never gives the unit one.
    /// The same event also reaches the scripts, as addAdvValue with its amount of 0.0125.
    /// </summary>
    [Fact]
    public void RevenueOfARewardedUnitGoesWithTheEventsNetwork()
    {
        using var f = new SdkFixture();
        Start(f);
        var item = Wired(f, f.Facade());
        item.loadRewarded();
        Frame(f, item);
        item.ShowRewarded(1, "coins");
        for (int i = 0; i < 3; i++) Frame(f, item);
        Assert.Equal(new[] { "SimNetwork" }, f.Recorded("attribution", "adRevenue", "network"));
        Assert.Contains(f.TakeCalls(), c => c == "addAdvValue(0.0125)");
    }

    /// <summary>
    /// AddPaid is called directly, so the ad service need not be started. Update runs after each
    /// payment because that is the step that sends. The single "net" at the end shows that the zero
    /// amount was dropped and not merely held back until the next update.
    /// </summary>
    [Fact]
    public void ZeroRevenueSendsNothingForABannerUnit()
    {
        using var f = new SdkFixture();
        var banner = new BannerItem("b", f.Facade(), AdvPlatform.Applovin);
        banner.AddPaid(0, "USD", "net");
        banner.Update();
        Assert.Empty(f.Recorded("attribution", "adRevenue", "network"));
        banner.AddPaid(0.5, "USD", "net");
        banner.Update();
        Assert.Equal(new[] { "net" }, f.Recorded("attribution", "adRevenue", "network"));
    }

    /// <summary>
    /// Events on a unit are queued and reach the scripts from Update. WallEnd(7) therefore leaves
    /// the call list empty until the following Update turns it into offerWallEnd(7).
    /// </summary>
    [Fact]
    public void EventsRecordedDuringAStepWaitForTheNextFrame()
    {
        using var f = new SdkFixture();
        var banner = new BannerItem("b", f.Facade(), AdvPlatform.Applovin);
        banner.BannerLoaded();
        banner.Update();
        Assert.Equal(new[] { "BannerLoaded" }, f.TakeCalls());
        banner.WallEnd(7);
        Assert.Empty(f.TakeCalls());
        banner.Update();
        Assert.Equal(new[] { "offerWallEnd(7)" }, f.TakeCalls());
    }

    /// <summary>
    /// No Wired here, as the test forwards no events to the interstitial. Each Step takes in one
    /// answer and then updates: the first request and three retries give 4 loads, and the fourth
    /// failure sets NextTime to 30 seconds ahead. At 31 seconds the fifth load goes out and
    /// NextTime returns to -1, meaning no pause is pending.
    /// </summary>
    [Fact]
    public void InterstitialRetriesThreeTimesAtOnceThenEveryThirtySeconds()
    {
        using var f = new SdkFixture(s => s.Ads.LoadOutcomes = new[] { "nofill" });
        Start(f);
        var inter = new ApplovinInterstitailItem("i1", f.Facade());
        inter.LoadInterstitial();
        void Step() { f.Settle(); inter.Update(); }
        for (int i = 0; i < 4; i++) Step();
        Assert.Equal(4, f.Recorded("ads", "load", "unit").Length);
        Assert.Equal(f.Now + 30f, inter.NextTime);
        f.Now += 31;
        Step();
        Assert.Equal(5, f.Recorded("ads", "load", "unit").Length);
        Assert.Equal(-1f, inter.NextTime);
    }

    [Fact]
    public void UnitsAreTriedInRotationFromTheOneAfterTheLastShown()
    {
        using var f = new SdkFixture(s => s.Ads.RewardedUnitIds = new[] { "A", "B", "C" });
        Start(f);
        var sdk = f.Facade();
        var adapter = sdk.gameObject.AddComponent<Zv_Applovin>();
        adapter._sdk = sdk;
        // Has to be set before CreateRewardItems, which rotates the list. The fixed seed makes a
        // run repeatable, while the check below accepts each of the three rotations and so does
        // not depend on the number drawn.
        Zv_Applovin.Rotation = new System.Random(3);
        adapter.CreateRewardItems(new[] { "A", "B", "C" }, sdk);
        // Marks the adapter as ready without running its own start, since Start has already
        // initialized the service.
        adapter.MarkInitedForTests();
        Assert.Equal(3, adapter._list.Count);
        // the configured order, rotated
        string order = string.Concat(adapter._list.Select(u => u.adUnitId));
        Assert.Contains(order, new[] { "ABC", "BCA", "CAB" });
        // only the first unit of the list has an ad; the last shown is the second: the search goes 3rd, 1st
        f.Hub.Ads.LoadRewarded(adapter._list[0].adUnitId);
        f.Settle();
        // The search begins at (1 + 1) % 3 = 2, finds no ad there, wraps round to 0 and shows that
        // unit, so ShowIndex ends at 0.
        adapter.ShowIndex = 1;
        Assert.True(adapter.ShowRewarded(1, "coins", 0));
        Assert.Equal(0, adapter.ShowIndex);
        // with every unit loading or loaded, the next load asks for nothing
        foreach (var u in adapter._list) u.state = 1;
        // The count is taken after the manual load above, so that only requests made by LoadAdv
        // could change it.
        int before = f.Recorded("ads", "load", "unit").Length;
        adapter.LoadAdv(1, -1);
        Assert.Equal(before, f.Recorded("ads", "load", "unit").Length);
    }

    /// <summary>
    /// The rows fit (screen - safeBottom - notch) / d - h, rounded to the nearest whole number. For
    /// example (2340 - 80 - 60) / 3 - 50 = 683.3 gives 683, and 2400 / 2.75 - 50 = 822.7 gives 823.
    /// </summary>
    [Theory]
    [InlineData(2400, 0f, 0, 2.75f, 50f, 823)]
    [InlineData(960, 0f, 0, 1.5f, 50f, 590)]
    [InlineData(2340, 80f, 60, 3f, 50f, 683)]
    public void BannerPlacementFromTheBottomOfTheSafeArea(int screen, float safeBottom, int notch, float d, float h, int expected)
    {
        Assert.Equal(expected, Zv_ApplovinBanner.Placement(screen, safeBottom, notch, d, h));
    }

    [Fact]
    public void BannerShowsOnlyOnceLoadedAndDestroyClearsIt()
    {
        // the banner loads a little after it is created, as the service answers
        using var f = new SdkFixture(s => s.DelayMs = 100);
        var sdk = f.Facade();
        var banner = sdk.gameObject.AddComponent<Zv_ApplovinBanner>();
        sdk.banner = banner;
        sdk.InitBanner();
        // With the 100 ms delay no answer is in yet, so the show is refused and the height stays
        // 0.
        Assert.False(sdk.ShowBanner(320));
        Assert.Equal(0f, sdk.GetBannerHight(0));
        f.Settle();
        // Settle brings the loaded answer in, but the scripts hear of it from this update.
        banner.onUpdate();
        Assert.Equal(new[] { "BannerLoaded" }, f.TakeCalls());
        Assert.True(sdk.ShowBanner(320));
        // 50 units of banner height at a density of 1.5 make 75 pixels.
        Assert.Equal(75f, sdk.GetBannerHight(0));
        sdk.DestoryBanner();
        Assert.False(banner._show);
        Assert.False(banner.Loaded);
        Assert.False(sdk.ShowBanner(320));
    }
}

/// <summary>
/// These tests need the complete object from CreateSdkObject, because they check what its adapters
/// do at start and while the secondary network is chosen.
/// </summary>
[Collection("LogEx")]
public class AdapterStartTests
{
    [Fact]
    public void TheServiceStartsOnceAndNotWhileTheSecondaryNetworkIsActive()
    {
        using var f = new SdkFixture();
        // Must be set before the object is created, because the choice of network is looked at
        // when the adapter starts. With 1 nothing is initialized.
        GameWorld.Luas.Proxies.UtilProxy.ab_adv = 1;
        var sdk = PlatformServices.CreateSdkObject();
        f.Settle();
        Assert.Empty(f.Recorded("ads", "initialize", "hasKey"));
        Assert.False(sdk._applovin!.isInited);
        GameWorld.Luas.Proxies.UtilProxy.ab_adv = 0;
        sdk.SetADTest();
        // With ab_adv back at 0, a repeated OnInit does the start that was skipped. The check for
        // a single "initialize" record covers both attempts together.
        sdk._applovin.OnInit();
        f.Settle();
        Assert.Single(f.Recorded("ads", "initialize", "hasKey"));
        Assert.True(sdk._applovin.isInited);
        Assert.Single(sdk._applovin._list);
    }

    /// <summary>
    /// The new type is stored in UtilProxy._banner_type, but the scripts get no changeBannerType
    /// call. The view given to SetBannerUI is kept in WaitingViews until there is an ad to use it.
    /// </summary>
    [Fact]
    public void BannerTypeSwitchOnlyStoresWhileTheSecondaryNetworkIsNotStarted()
    {
        using var f = new SdkFixture();
        var sdk = PlatformServices.CreateSdkObject();
        var bg = new Engine.GameObject("bg");
        sdk.SetBannerUI(bg, null);
        GameWorld.Luas.Proxies.ABTestProxy.SetABTestValue("banner", 1, false);
        Assert.Equal(1, GameWorld.Luas.Proxies.UtilProxy._banner_type);
        Assert.DoesNotContain("changeBannerType", f.TakeCalls());
        // the views wait: no native ad exists
        Assert.Same(bg, sdk._adv!.WaitingViews.Item1);
        // with the banner type 1 the facade creates no banner and "shows" it
        sdk.InitBanner();
        Assert.False(sdk.banner!.init);
        Assert.True(sdk.ShowBanner(0));
    }
}
