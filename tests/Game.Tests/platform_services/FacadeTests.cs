/*
 * Exercises the SdkComonent facade as the scripts use it: ad preloading, banner answers,
 * countries, remote values, cloud saves, sharing and review. Most tests set the service outcomes
 * through SdkFixture, create the facade, and then alternate Settle, which takes in the service
 * answers, with engine frames, in which the facade passes them on. What the scripts were told is
 * read with TakeCalls, the rest from recorded events, stored settings or files. Pump does this
 * alternation until a condition holds and is used by other test classes too.
 */
using Engine;
using GameWorld.Luas.Proxies;
using Sdk;

namespace Game.Tests.platform_services;

[Collection("LogEx")]
public class FacadeTests
{
    /// <summary>Frames (with every answer in) until <paramref name="done"/>.</summary>
    internal static void Pump(SdkFixture f, Func<bool> done)
    {
        // At most 400 rounds, so a service that never answers fails the test and does not hang it.
        // The 5 ms sleep gives work on other threads time to finish.
        for (int i = 0; i < 400 && !done(); i++)
        {
            f.Settle();
            f.Engine.Frames(1);
            if (!done()) Thread.Sleep(5);
        }
        Assert.True(done(), "the services did not finish");
    }

    /// <summary>
    /// Preloading needs more than 2048 MB: at exactly 2048 the flag is set but nothing loads, at
    /// 2049 a load goes out. With ads switched off even 4096 MB gives neither the flag nor a load.
    /// </summary>
    [Theory]
    [InlineData(2048, false, true, false)]
    [InlineData(2049, false, true, true)]
    [InlineData(4096, true, false, false)]
    public void PreloadByMemorySize(int memory, bool freeAdv, bool flag, bool loads)
    {
        using var f = new SdkFixture();
        // This override is global, so the finally block puts the defaults back for later tests.
        SystemInfo.Configure(new SystemInfoOverrides { SystemMemorySize = memory });
        try
        {
            var sdk = PlatformServices.CreateSdkObject();
            sdk.init(freeAdv, true, 0);
            f.Settle();
            f.Engine.Frames(2);
            sdk.advPreLoad();
            Assert.Equal(flag, sdk._advPreLoad);
            f.Settle();
            Assert.Equal(loads, f.Recorded("ads", "load", "unit").Length > 0);
        }
        finally { SystemInfo.Configure(new SystemInfoOverrides()); }
    }

    [Fact]
    public void ASecondFacadeIsRefusedAndTheFirstStays()
    {
        using var f = new SdkFixture();
        var first = f.Facade();
        var second = new GameObject("SDK 2").AddComponent<SdkComonent>();
        // One frame lets the second component find the first and be destroyed.
        f.Engine.Frames(1);
        Assert.Same(first, SdkComonent.GetInstance());
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void BannerAnswersByBannerTypeAndFreeAds()
    {
        using var f = new SdkFixture();
        var sdk = PlatformServices.CreateSdkObject();
        // With type 1 the facade answers true although InitBanner was never called. With type 0
        // and ads switched off it answers false.
        UtilProxy._banner_type = 1;
        Assert.True(sdk.ShowBanner(0));
        UtilProxy._banner_type = 0;
        sdk.init(true, true, 0);
        Assert.False(sdk.ShowBanner(0));
    }

    [Fact]
    public void SecondaryNetworkNeverShowsAndSendsTheFightEvent()
    {
        using var f = new SdkFixture();
        var sdk = PlatformServices.CreateSdkObject();
        UtilProxy.ab_adv = 1;
        // The show is refused, yet the design event is still recorded.
        Assert.False(sdk.ShowRewarded(10, "x", 0, true));
        Assert.Equal(new[] { "ad:interAd:tdShow" }, f.Recorded("analytics", "design", "event"));
        Assert.False(sdk.video_loaded(1, 0));
        Assert.Equal(1, sdk.get_ad_sdk());
    }

    [Fact]
    public void CountriesFromTheDevice()
    {
        // Without an operator country GetLanguageCountry answers "None", while CurrentCountey
        // still finds "DE" from the device. A code set later takes precedence and is put in upper
        // case.
        using var f = new SdkFixture(s => s.Device.OperatorCountry = "");
        var sdk = f.Facade();
        Assert.Equal("None", sdk.GetLanguageCountry());
        Assert.Equal("DE", sdk.CurrentCountey());
        sdk.SetCountryCode("fr");
        Assert.Equal("FR", sdk.CurrentCountey());
        Assert.True(sdk.gmSetCountry);
    }

    /// <summary>
    /// A country list counts only inside braces, and its empty entries are dropped. The same list
    /// without braces is ignored, while a plain "1" goes to ADV_TEST and adds no country.
    /// </summary>
    [Theory]
    [InlineData("{US,,GB}", "", "GB,US")]
    [InlineData("US,GB", "", "")]
    [InlineData("1", "1", "")]
    public void RemoteCountryList(string value, string advTest, string set)
    {
        using var f = new SdkFixture(s => s.RemoteConfig.Values["AppLovin_Close"] = value);
        var sdk = PlatformServices.CreateSdkObject();
        Pump(f, () => sdk._firebase!.Pending!.IsCompleted);
        f.Engine.Frames(3);
        sdk.SetApplovinCountry();
        // The default "?" tells a stored empty text from a missing key.
        Assert.Equal(advTest, StoredSettings.GetString("ADV_TEST", "?"));
        Assert.Equal(set, string.Join(",", sdk.countrySet.OrderBy(c => c)));
    }

    [Fact]
    public void SignInOpensReadsAndLaterSavesTheCloudGameWithTheAccumulatedTime()
    {
        using var f = new SdkFixture();
        // an earlier session played a minute
        Directory.CreateDirectory(f.Hub.GameServices.Folder);
        // Written before the facade exists, so that opening the saved game finds a played time of
        // 60000 ms to add to.
        File.WriteAllText(Path.Combine(f.Hub.GameServices.Folder, "save2021.json"),
            "{\"playedMs\":60000,\"description\":\"x\",\"modified\":\"2020-01-01T00:00:00.0000000Z\"}");
        var sdk = PlatformServices.CreateSdkObject();
        // bytes handed over before the saved game is open wait in the facade
        sdk.SaveGame(new byte[] { 1, 2, 3 });
        sdk.login();
        // Signing in, opening and reading follow one another, and each needs its answer and a
        // frame, hence several rounds.
        for (int i = 0; i < 8; i++) { f.Settle(); f.Engine.Frames(1); }
        Assert.True(sdk.isLoginSucc());
        Assert.True(sdk.IsSaveGameOpen);
        Assert.Contains("onCloudData", f.TakeCalls());
        sdk.SaveGame(new byte[] { 4, 5 });
        for (int i = 0; i < 3; i++) { f.Settle(); f.Engine.Frames(1); }
        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(Path.Combine(f.Hub.GameServices.Folder, "save2021.bin")));
        long played = long.Parse(f.Recorded("gameservices", "commit", "playedMs").Single());
        // The lower bound shows that the earlier minute was added. The upper one leaves a minute
        // for the test's own running time.
        Assert.InRange(played, 60000, 60000 + 60000);
    }

    [Fact]
    public void ACancelledSignInNeverSignsIn()
    {
        using var f = new SdkFixture(s => s.GameServices.SignInOutcomes = new[] { "cancelled" });
        var sdk = PlatformServices.CreateSdkObject();
        sdk.login();
        for (int i = 0; i < 4; i++) { f.Settle(); f.Engine.Frames(1); }
        Assert.False(sdk.isLoginSucc());
    }

    [Fact]
    public void RemoteValuesOnlyAfterTheFirstFetchAndTheScriptsHearOnTheMainThread()
    {
        using var f = new SdkFixture(s => s.RemoteConfig.Values["time_sp"] = "4");
        var sdk = PlatformServices.CreateSdkObject();
        // The configured value is already there, but it must not be visible before a fetch has
        // completed.
        Assert.Null(sdk.GetRemoteValue(1, "time_sp"));
        ABTestProxy.init();
        GameScene._init = true;
        Pump(f, () => sdk._firebase!.Pending!.IsCompleted);
        // The fetch completes off the main thread, so some frames have to run before the scripts
        // hear of it and the variant changes.
        for (int i = 0; i < 4; i++) { f.Settle(); f.Engine.Frames(1); }
        Assert.Equal("4", sdk.GetRemoteValue(1, "time_sp"));
        Assert.Contains("onFireRemote", f.TakeCalls());
        // the remote value replaced the variant
        Assert.Equal(4, UtilProxy.time_sp);
        Assert.Equal(4, StoredSettings.GetInt("time_sp", -1));
    }

    [Fact]
    public void ShareWritesThePictureAndTheAnswerComesOnTheMainThread()
    {
        using var f = new SdkFixture(s => s.Share.Outcomes = new[] { "cancelled" });
        var sdk = f.Facade();
        sdk.FacebookShare(PlatformServices.MakeLogo());
        Assert.True(File.Exists(SdkComonent.ScreenshotPath));
        f.Settle();
        // The answer is already in, but it waits for the next frame, because the scripts are
        // called from the main thread.
        Assert.Empty(f.TakeCalls());
        f.Engine.Frames(1);
        Assert.Equal(new[] { "ShareBack(False)" }, f.TakeCalls());
    }

    [Fact]
    public void APictureThatCannotBeWrittenIsNotSharedAndTheScriptsHearSo()
    {
        using var f = new SdkFixture(s => s.Share.Outcomes = new[] { "shared" });
        var sdk = f.Facade();
        // The picture is first written to a .tmp file. Linking that name to /dev/full, a Linux
        // device on which each write fails, breaks the write without filling a disk.
        File.CreateSymbolicLink(SdkComonent.ScreenshotPath + ".tmp", "/dev/full"); // no space left on device
        sdk.FacebookShare(PlatformServices.MakeLogo());
        Assert.False(File.Exists(SdkComonent.ScreenshotPath));
        Assert.False(File.Exists(SdkComonent.ScreenshotPath + ".tmp"));
        f.Settle();
        f.Engine.Frames(1);
        // The share service is set to answer "shared", so False can only come from the failed
        // write.
        Assert.Equal(new[] { "ShareBack(False)" }, f.TakeCalls());
        Assert.Contains(f.Log.Warnings, l => l.Contains("screenshot.png cannot be written"));
    }

    [Fact]
    public void ReviewRunsToItsEnd()
    {
        using var f = new SdkFixture(s => s.Review.Outcome = "launch-error");
        var sdk = f.Facade();
        // Cleared so that the line checked below must come from this review. Even with a launch
        // error the flow has to reach its fourth step.
        f.Engine.Log.Lines.Clear();
        sdk.OpenReview();
        for (int i = 0; i < 6; i++) { f.Settle(); f.Engine.Frames(1); }
        Assert.Contains("I:review4:ErrorLaunchingFlow", f.Engine.Log.Lines);
    }
}
