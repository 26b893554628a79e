/*
 * Runs the simulated SDK services and compares both their answers and the JSON records they leave
 * in SdkEventLog. Some tests take a whole SdkHub from Hub; others wire single simulations to an
 * event log, a worker and a clock variable of their own. Many answers come through the worker, so
 * tests call WaitIdle between a request and whatever relies on its answer. Ad countdowns and
 * notification times advance when a test changes now and calls Step. Expected records are compared
 * as whole strings in order, so a renamed, added or moved field breaks them.
 */
namespace Sdk.Tests;

public class SimulatorTests : IDisposable
{
    /// <summary>
    /// A random name keeps test cases apart, since xUnit builds a new instance for each.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "sdk-sim-" + Guid.NewGuid().ToString("N"));

    public SimulatorTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A folder that cannot be removed must not turn a passed test into a failed one.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>The records of <paramref name="service"/> (all with no service given), without their time stamps.</summary>
    static List<string> Records(SdkEventLog events, string? service = null) => events.Recent
        .Select(l => System.Text.RegularExpressions.Regex.Replace(l, "^\\{\"ts\":\"[^\"]+\",", "{"))
        .Where(l => service is null || l.StartsWith($"{{\"service\":\"{service}\","))
        .ToList();

    /// <summary>
    /// Delays are zero and no loopback time server is started unless tune, which runs last, says
    /// otherwise. The caller disposes the hub.
    /// </summary>
    SdkHub Hub(Action<SdkSettings>? tune = null)
    {
        var s = new SdkSettings { DelayMs = 0 };
        s.Sntp.LoopbackServer = false;
        s.GameServices.SignInDelayMs = 0;
        tune?.Invoke(s);
        return new SdkHub(s, folder, attachToFrames: false);
    }

    [Fact]
    public void EventsAreJsonLinesAndSecretsAreWithheld()
    {
        // The inner block disposes the hub before the file is read, so the records are written out
        // and the file is closed by then.
        using (var hub = Hub())
        {
            hub.Analytics.BusinessEvent("USD", 99, "gems", "p1", "cart", "RCPT-1234", "TX-999");
            hub.Ads.SetSdkKey("THE-KEY");
        }
        var lines = File.ReadAllLines(Path.Combine(folder, "sdk-events.jsonl"));
        // Two calls give two lines, so creating and closing the hub add no records of their own.
        Assert.Equal(2, lines.Length);
        // Parse throws on malformed JSON, which is the whole check here.
        foreach (var l in lines) System.Text.Json.JsonDocument.Parse(l).Dispose();
        string all = string.Join("\n", lines);
        Assert.DoesNotContain("RCPT", all);
        Assert.DoesNotContain("TX-999", all);
        Assert.DoesNotContain("THE-KEY", all);
        Assert.Contains("\"amount\":99", all);
    }

    [Fact]
    public async Task EachCallIsRecordedWithItsFields()
    {
        // the events file is read by people checking what the game asked for: every record names its service,
        // its call and the values of the call (secrets by their length only)
        double now = 0;
        // Some expected values, such as variant 2 and the fetched count of 1, are never set in
        // this test; they come from the defaults, so changing those can break the list below.
        var s = new SdkSettings { DelayMs = 0 }.ApplyDefaults();
        s.Ads.AdSeconds = 5;
        var events = new SdkEventLog(null, null);
        var worker = new SdkWorker(0, null);
        using var ads = new AdMediationSim(s.Ads, worker, events, () => now);
        var analytics = new AnalyticsSim(s.Analytics, worker, events);
        var remote = new RemoteConfigSim(s.RemoteConfig, worker, events);
        analytics.Initialize();
        // Lets the remoteConfigsUpdated record land before the next call writes its own; without
        // the wait, the order of the two would be open.
        worker.WaitIdle();
        analytics.DesignEvent("tutorial:done", 2.5f);
        analytics.ProgressionEvent(1, "world1", "level3", "", 120);
        analytics.ResourceEvent("sink", "gold", 40f, "shop", "anchor");
        analytics.BusinessEvent("USD", 199, "gems", "pack1", "store", "RCPT-1", "TX-22");
        new AttributionSim(events).AdRevenue("mediation", "USD", 0.0125, "unit-r", "SimNetwork", "daily", "rewarded");
        ads.SetSdkKey("KEY-123");
        ads.Initialize();
        worker.WaitIdle();
        ads.LoadRewarded("unit-r");
        worker.WaitIdle();
        ads.ShowRewarded("unit-r");
        worker.WaitIdle();
        // The ad was shown at 0 and lasts 5 seconds, so 5.1 is past its countdown; Step lets the
        // simulation notice before Close is tried.
        now = 5.1;
        ads.Step();
        ads.Close();
        worker.WaitIdle();
        // The interstitial takes the same path as the rewarded ad, but leaves no reward record and
        // closes with rewarded false.
        ads.LoadInterstitial("unit-i");
        worker.WaitIdle();
        ads.ShowInterstitial("unit-i");
        worker.WaitIdle();
        // This ad was shown at 5.1 and can be closed from 10.1 on.
        now = 10.2;
        ads.Step();
        ads.Close();
        worker.WaitIdle();
        await remote.FetchAsync(TimeSpan.FromHours(12));
        await remote.ActivateAsync();
        worker.WaitIdle();

        // Withheld values show their length only: RCPT-1 has 6 characters, TX-22 has 5 and KEY-123
        // has 7. The 12 hours of the fetch appear as 43200 seconds.
        Assert.Equal(new[]
        {
            """{"service":"analytics","call":"initialize"}""",
            """{"service":"analytics","call":"remoteConfigsUpdated","variant":"2"}""",
            """{"service":"analytics","call":"design","event":"tutorial:done","value":2.5}""",
            """{"service":"analytics","call":"progression","status":1,"p1":"world1","p2":"level3","p3":"","score":120}""",
            """{"service":"analytics","call":"resource","flow":"sink","currency":"gold","amount":40,"itemType":"shop","itemId":"anchor"}""",
            """{"service":"analytics","call":"business","currency":"USD","amount":199,"itemType":"gems","itemId":"pack1","cartType":"store","receipt":"[withheld, 6 chars]","transactionId":"[withheld, 5 chars]"}""",
            """{"service":"attribution","call":"adRevenue","platform":"mediation","currency":"USD","revenue":0.0125,"unit":"unit-r","network":"SimNetwork","placement":"daily","adType":"rewarded"}""",
            """{"service":"ads","call":"setSdkKey","sdkKey":"[withheld, 7 chars]"}""",
            """{"service":"ads","call":"initialize","hasKey":true}""",
            """{"service":"ads","call":"started"}""",
            """{"service":"ads","call":"load","unit":"unit-r","format":"REWARDED","outcome":"fill"}""",
            """{"service":"ads","call":"loaded","unit":"unit-r","format":"REWARDED","network":"SimNetwork"}""",
            """{"service":"ads","call":"show","unit":"unit-r","format":"REWARDED","outcome":"ok"}""",
            """{"service":"ads","call":"displayed","unit":"unit-r","format":"REWARDED"}""",
            """{"service":"ads","call":"revenuePaid","unit":"unit-r","format":"REWARDED","network":"SimNetwork","revenue":0.0125,"placement":""}""",
            """{"service":"ads","call":"reward","unit":"unit-r"}""",
            """{"service":"ads","call":"close","unit":"unit-r","format":"REWARDED","rewarded":true}""",
            """{"service":"ads","call":"hidden","unit":"unit-r","format":"REWARDED"}""",
            """{"service":"ads","call":"load","unit":"unit-i","format":"INTER","outcome":"fill"}""",
            """{"service":"ads","call":"loaded","unit":"unit-i","format":"INTER","network":"SimNetwork"}""",
            """{"service":"ads","call":"show","unit":"unit-i","format":"INTER","outcome":"ok"}""",
            """{"service":"ads","call":"displayed","unit":"unit-i","format":"INTER"}""",
            """{"service":"ads","call":"revenuePaid","unit":"unit-i","format":"INTER","network":"SimNetwork","revenue":0.0125,"placement":""}""",
            """{"service":"ads","call":"close","unit":"unit-i","format":"INTER","rewarded":false}""",
            """{"service":"ads","call":"hidden","unit":"unit-i","format":"INTER"}""",
            """{"service":"remoteconfig","call":"fetch","cacheExpirationSeconds":43200}""",
            """{"service":"remoteconfig","call":"fetched","count":1}""",
            """{"service":"remoteconfig","call":"activated","changed":true}""",
        }, Records(events));
        // Records strips the time stamps to make the comparison possible, so their format is
        // checked here: the first field, in UTC, with a fraction and a final Z.
        Assert.All(events.Recent, l => Assert.Matches("^\\{\"ts\":\"\\d{4}-\\d\\d-\\d\\dT\\d\\d:\\d\\d:\\d\\d\\.\\d+Z\",", l));
    }

    [Fact]
    public void AnEventsFileThatCannotBeWrittenIsGivenUpWithOneWarningAndClosesQuietly()
    {
        // Created before the first write, so that it can catch the warning.
        using var log = new Harbor.Testing.EngineLog();
        var logged = new List<string>();
        var events = new SdkEventLog("/dev/full", l => logged.Add(l)); // every write fails: no space left on device
        for (int i = 0; i < 3; i++) events.Record("ads", "load", ("unit", "u" + i));
        events.Dispose(); // the close does not fail either
        // Three records were attempted but one warning is allowed, so the file has to be given up
        // after the first failure.
        Assert.Single(log.Warnings, w => w.Contains("/dev/full") && w.Contains("cannot be written"));
        Assert.Equal(3, logged.Count); // the events still reach the log
    }

    [Theory]
    [InlineData("nofill", "loadFailed")]
    [InlineData("fill", "loaded")]
    public void AdLoadsFollowTheScriptedOutcomes(string outcome, string call)
    {
        using var hub = Hub(s => s.Ads.LoadOutcomes = new[] { outcome });
        hub.Ads.SetSdkKey("k");
        hub.Ads.Initialize();
        hub.Worker.WaitIdle();
        string? seen = null;
        // The handlers are attached before the load is requested, because with zero delay the
        // answer may come at once.
        hub.Ads.RewardedLoaded += (_, _) => seen = "loaded";
        hub.Ads.RewardedLoadFailed += (_, _) => seen = "loadFailed";
        hub.Ads.LoadRewarded("u");
        hub.Worker.WaitIdle();
        Assert.Equal(call, seen);
        // Only a fill leaves an ad ready to show; after nofill the unit must stay unready.
        Assert.Equal(outcome == "fill", hub.Ads.IsRewardedReady("u"));
    }

    [Fact]
    public void AnAdIsClosedOnlyAfterItsCountdownAndPaysBeforeItHides()
    {
        double now = 0;
        var s = new SdkSettings { DelayMs = 0 };
        s.Ads.AdSeconds = 5;
        var events = new SdkEventLog(null, null);
        var worker = new SdkWorker(0, null);
        using var ads = new AdMediationSim(s.Ads, worker, events, () => now);
        ads.SetSdkKey("k");
        ads.Initialize();
        worker.WaitIdle();
        var order = new List<string>();
        // The worker may run these handlers on another thread, hence the lock around the shared
        // list.
        ads.RewardedReceivedReward += (_, _, _) => { lock (order) order.Add("reward"); };
        ads.RewardedHidden += (_, _) => { lock (order) order.Add("hidden"); };
        ads.LoadRewarded("u");
        worker.WaitIdle();
        ads.ShowRewarded("u");
        // No time has passed on the ad's clock, so closing must be refused whether or not the
        // displayed answer has arrived yet.
        Assert.False(ads.Close());
        now = 5.1;
        ads.Step();
        Assert.True(ads.CanClose);
        Assert.True(ads.Close());
        worker.WaitIdle();
        // Two entries also show that the refused Close hid nothing.
        Assert.Equal(new[] { "reward", "hidden" }, order);
        Assert.Null(ads.Current);
    }

    // the other device's copy has half the play time and was saved later: each policy keeps a different one
    [Theory]
    [InlineData(ConflictPolicy.UseLongestPlaytime, 10.0, "d")]
    [InlineData(ConflictPolicy.UseMostRecentlySaved, 5.0, "other device")]
    public void SavedGamesResolveAConflictByTheirPolicyAndKeepTheChoice(ConflictPolicy policy, double keptMinutes, string keptDescription)
    {
        // Each open of save2021 uses up one outcome and the commit uses none: the first open
        // succeeds, the second meets the conflict and the third succeeds.
        using var hub = Hub(s => s.GameServices.SavedGameOutcomes = new[] { "success", "conflict", "success" });
        var gs = hub.GameServices;
        SignInStatus? status = null;
        gs.Authenticate(st => status = st);
        hub.Worker.WaitIdle();
        Assert.Equal(SignInStatus.Success, status);
        SavedGameMetadata? game = null;
        gs.OpenWithAutomaticConflictResolution("save2021", policy, (_, m) => game = m);
        // The commit needs the metadata from this open, so the answer must be in before going on.
        hub.Worker.WaitIdle();
        gs.CommitUpdate(game!, TimeSpan.FromMinutes(10), "d", new byte[] { 9 }, (_, _) => { });
        hub.Worker.WaitIdle();
        gs.OpenWithAutomaticConflictResolution("save2021", policy, (_, m) => game = m);   // the conflict
        hub.Worker.WaitIdle();
        // The committed copy has 10 minutes and the other device's has 5, so longest play time
        // keeps "d" and most recently saved keeps "other device".
        Assert.Equal((TimeSpan.FromMinutes(keptMinutes), keptDescription), (game!.TotalTimePlayed, game.Description));
        gs.OpenWithAutomaticConflictResolution("save2021", policy, (_, m) => game = m);   // the choice was stored
        hub.Worker.WaitIdle();
        // The third open is scripted without a conflict, so these values can come only from what
        // the second one stored.
        Assert.Equal((TimeSpan.FromMinutes(keptMinutes), keptDescription), (game!.TotalTimePlayed, game.Description));
        byte[]? data = null;
        gs.ReadBinaryData(game, (_, d) => data = d);
        hub.Worker.WaitIdle();
        // The bytes are the committed ones under either policy; in this simulation the two copies
        // differ in their metadata.
        Assert.Equal(new byte[] { 9 }, data);
        SavedGameRequestStatus bad = 0;
        // A name that would lead out of the save folder must be refused as bad input, with no
        // conflict recorded.
        gs.OpenWithAutomaticConflictResolution("../escape", policy, (st, _) => bad = st);
        hub.Worker.WaitIdle();
        Assert.Equal(SavedGameRequestStatus.BadInputError, bad);
        string open = "\"service\":\"gameservices\",\"call\":\"open\",\"name\":\"save2021\",\"policy\":\"" + policy + "\",\"status\":\"Success\",\"conflict\":";
        // Play time is recorded in milliseconds: 10 minutes are 600000 and 5 minutes are 300000.
        // The strings with three dollar signs interpolate at triple braces, which leaves the
        // single JSON braces literal.
        Assert.Equal(new[]
        {
            """{"service":"gameservices","call":"authenticate","outcome":"success"}""",
            """{"service":"gameservices","call":"authenticated","status":"Success"}""",
            "{" + open + "false}",
            """{"service":"gameservices","call":"commit","name":"save2021","status":"Success","bytes":1,"playedMs":600000,"description":"d"}""",
            "{" + open + "true}",
            $$$"""{"service":"gameservices","call":"conflictResolved","name":"save2021","keptPlayedMs":{{{keptMinutes * 60_000}}}}""",
            "{" + open + "false}",
            """{"service":"gameservices","call":"read","name":"save2021","status":"Success","bytes":1}""",
            $$$"""{"service":"gameservices","call":"open","name":"../escape","policy":"{{{policy}}}","status":"BadInputError","conflict":false}""",
        }, Records(hub.Events, "gameservices"));
    }

    [Fact]
    public void NotificationsReplaceByIdAndFireAsToasts()
    {
        var now = new DateTime(2025, 1, 1, 12, 0, 0);
        var events = new SdkEventLog(null, null);
        using var n = new NotificationSim(new NotificationSettings { OpeningIntent = "open-key" }, events, () => now, () => 0);
        // Sending to an unregistered channel throws and leaves no record, as the expected list
        // starts with the channel.
        Assert.Throws<InvalidOperationException>(() => n.SendNotificationWithExplicitID(new LocalNotification("a", "b", now), "channel_id", 1));
        n.RegisterChannel(new NotificationChannel("channel_id", "Default Channel", "Generic notifications", 4));
        n.SendNotificationWithExplicitID(new LocalNotification("a", "b", now.AddSeconds(5)), "channel_id", 1);
        // The same id replaces the pending notification, moving its time from 12:00:05 to
        // 12:00:10.
        n.SendNotificationWithExplicitID(new LocalNotification("a2", "b", now.AddSeconds(10)), "channel_id", 1);
        Assert.Single(n.Scheduled);
        int fired = 0;
        n.Fired += (_, _) => fired++;
        // At 12:00:09 the first version would already be due, so no firing here proves that it was
        // really replaced.
        now = now.AddSeconds(9);
        n.Step();
        Assert.Equal(0, fired);
        // Now the clock equals the fire time exactly, and that already counts as due.
        now = now.AddSeconds(1);
        n.Step();
        Assert.Equal((1, 1), (fired, n.ToastCount));
        // The intent comes from the OpeningIntent setting, not from the notification that has just
        // fired.
        Assert.Equal("open-key", n.GetLastNotificationIntent()!.Notification.IntentData);
        // Cancelling an id that has already fired does not throw; it is recorded with was false.
        n.CancelNotification(1);
        Assert.Equal(new[]
        {
            """{"service":"notifications","call":"channel","id":"channel_id","importance":4}""",
            """{"service":"notifications","call":"schedule","id":1,"channel":"channel_id","title":"a","fireTime":"2025-01-01T12:00:05","badge":0}""",
            """{"service":"notifications","call":"schedule","id":1,"channel":"channel_id","title":"a2","fireTime":"2025-01-01T12:00:10","badge":0}""",
            """{"service":"notifications","call":"fired","id":1,"channel":"channel_id","title":"a2"}""",
            """{"service":"notifications","call":"openingIntent","data":"open-key"}""",
            """{"service":"notifications","call":"cancel","id":1,"was":false}""",
        }, Records(events));
    }

    [Fact]
    public void DevicePluginAnswersItsNineMethods()
    {
        using var hub = Hub(s => { s.Device.OperatorCountry = "fr"; s.Device.NotchHeight = 44; });
        var d = hub.Device;
        string? late = null;
        d.AdvertisingIdArrived += id => late = id;
        // This call returns nothing useful at once: the id comes later through the event, so it is
        // checked after WaitIdle.
        d.Call(DevicePluginSim.ClassName, "getAdvertisingIdInfo", null);
        foreach (var m in new[] { "getSubscriptionOperatorType", "getCountry", "getPhoneInfo", "getMyUUID", "getMac", "getInstallerPackageName" })
            Assert.NotNull(d.CallString(DevicePluginSim.ClassName, m, null));
        Assert.Equal(44, d.CallInt(DevicePluginSim.ClassName, "liuHai", null));
        // No particular height is expected; the call just has to be answered. With it, all nine
        // methods have been called.
        d.CallInt(DevicePluginSim.ClassName, "getRealHeight", null);
        Assert.Equal("fr", d.CallString(DevicePluginSim.ClassName, "getSubscriptionOperatorType", null));
        // The class name is checked as well: a known method on another class is refused.
        Assert.Throws<InvalidOperationException>(() => d.CallString("com.other.Plugin", "getCountry", null));
        hub.Worker.WaitIdle();
        Assert.Equal(hub.Settings.Device.AdvertisingId, late);
        Assert.Equal(9, DevicePluginSim.Methods.Length);
    }

    [Fact]
    public void RemoteValuesAreSeenOnlyOnceActivated()
    {
        using var hub = Hub(s => { s.RemoteConfig.Values["k"] = "v"; s.RemoteConfig.Defaults["d"] = "dv"; });
        var rc = hub.RemoteConfig;
        Assert.Equal(LastFetchStatus.Pending, rc.LastFetchStatus);
        // The task is kept instead of awaited; after WaitIdle it must already be complete.
        var fetch = rc.FetchAsync(TimeSpan.Zero);
        hub.Worker.WaitIdle();
        Assert.True(fetch.IsCompletedSuccessfully);
        // Fetched values stay hidden until activation, so the key still reads as an empty string.
        Assert.Equal("", rc.GetValue("k"));
        var act = rc.ActivateAsync();
        hub.Worker.WaitIdle();
        Assert.True(act.IsCompletedSuccessfully);
        // After activation the fetched value is visible, and a key that was not fetched falls back
        // to its default.
        Assert.Equal(("v", "dv"), (rc.GetValue("k"), rc.GetValue("d")));
    }

    [Fact]
    public void DefaultSettingsReachNoOutsideService()
    {
        var s = new SdkSettings().ApplyDefaults();
        Assert.Empty(s.Validate());
        // Addresses beginning with 127. are loopback, so time queries stay on this machine.
        Assert.All(s.Sntp.Servers, h => Assert.StartsWith("127.", h));
        foreach (var url in new[] { s.SwitchAddress, s.Report.Url, s.Report.ReleaseUrl })
        {
            var host = new Uri(url).Host;
            // The default addresses must all name simulated hosts, which are answered in the
            // process.
            Assert.Contains(host, s.Http.SimulatedHosts);
        }
        // Nothing may be allowed that is not also simulated; adding a real host to the default
        // allowed list would fail here.
        Assert.All(s.Http.AllowedHosts, h => Assert.Contains(h, s.Http.SimulatedHosts));
    }
}
