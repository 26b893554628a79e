/*
 * Checks how an A/B variant travels from analytics through ABTestProxy into the stored settings
 * and the static switches of UtilProxy, and how UtilProxy reads the remote switch and remote
 * configs. SdkFixture supplies the simulated answers and records the calls made to the scripts.
 * The switches are static and outlive a test, so tests set the values they depend on first,
 * through Reset or directly.
 */
using Engine;
using GameWorld.Luas.Proxies;

namespace Game.Tests.platform_services;

/// <summary>
/// Shares its collection with CoreUtilityEngineTests, so xUnit does not run the two in parallel;
/// both change static state.
/// </summary>
[Collection("LogEx")]
public class ABTestTests
{
    /// <summary>
    /// Empties the stored settings too, so that no variant kept by an earlier test is found; 3 and
    /// -1 are the start values that the first test expects after a shutdown.
    /// </summary>
    static void Reset()
    {
        StoredSettings.DeleteAll();
        UtilProxy.time_sp = 3;
        UtilProxy._openState = -1;
        ABTestProxy.Reset();
    }

    [Fact]
    public void TheSwitchesStartAgainFromTheirStartValuesAfterARunEnds()
    {
        // These three differ from their start values, so the check below passes only if ending the
        // run puts them back.
        UtilProxy.time_sp = 2;
        UtilProxy._openState = 1;
        UtilProxy.ab_adv = 1;
        var loop = new EngineLoop(new HeadlessBackend(), headless: true, clock: new ManualClock());
        loop.RunFrame();
        loop.Shutdown();
        Assert.Equal((3, -1, 0, 1, 2), (UtilProxy.time_sp, UtilProxy._openState, UtilProxy.ab_adv, UtilProxy.versionTest, UtilProxy.numberTest));
    }

    [Fact]
    public void FirstStartStoresTheVariantAndTheNextStartOnlyReadsIt()
    {
        using var f = new SdkFixture(s => s.Analytics.VariantId = "2");
        Reset();
        ABTestProxy.init();
        Assert.Equal("time_sp", ABTestProxy.CurrentKey);
        // The script callbacks are recorded only once this is set; without it the wait below would
        // not see "onGARemote".
        GameScene._init = true;
        f.Hub.Analytics.Initialize();
        // The analytics answer arrives after Initialize returns, so the loop is pumped until the
        // last callback shows up.
        FacadeTests.Pump(f, () => f.Calls.Contains("onGARemote"));
        Assert.Equal(new[] { "onABTest(time_sp)", "onGARemote" }, f.TakeCalls());
        Assert.Equal(2, UtilProxy.time_sp);
        Assert.Equal(2, StoredSettings.GetInt("time_sp", -1));
        Assert.Equal("time_sp", StoredSettings.GetString("ab_fun", ""));

        // next start
        UtilProxy.time_sp = 3;
        // Resets the proxy alone. The local Reset would also delete the stored variant that this
        // second start has to find.
        ABTestProxy.Reset();
        ABTestProxy.init();
        // init alone has turned 3 into the stored 2, before any remote update.
        Assert.Equal(2, UtilProxy.time_sp);
        ABTestProxy.MyOnRemoteConfigsUpdateFunction();
        // With a value already stored, "onABTest" is not raised again.
        Assert.Equal(new[] { "onGARemote" }, f.TakeCalls());
    }

    /// <summary>
    /// White space around the number and a sign are accepted; a fraction or a second number makes
    /// the whole text count as 0.
    /// </summary>
    [Theory]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    [InlineData(" 2", 2)]
    [InlineData("2 \n", 2)]
    [InlineData("-4", -4)]
    [InlineData("2.5", 0)]
    [InlineData("1 2", 0)]
    public void VariantIdsAreParsedAsDecimalWholeNumbersAndAnythingElseIs0(string id, int stored)
    {
        using var f = new SdkFixture(s => s.Analytics.VariantId = id);
        Reset();
        ABTestProxy.init();
        GameScene._init = true;
        ABTestProxy.MyOnRemoteConfigsUpdateFunction();
        // The default of -1 tells a stored 0 from a missing entry.
        Assert.Equal(stored, StoredSettings.GetInt("time_sp", -1));
        Assert.Equal(stored, UtilProxy.time_sp);
        Assert.Equal(new[] { "onABTest(time_sp)", "onGARemote" }, f.TakeCalls());
        // stored: the next update only raises "onGARemote"
        ABTestProxy.MyOnRemoteConfigsUpdateFunction();
        Assert.Equal(new[] { "onGARemote" }, f.TakeCalls());
    }

    [Fact]
    public void BeforeTheScriptsRunTheCallbacksAreSkipped()
    {
        using var f = new SdkFixture();
        Reset();
        ABTestProxy.init();
        ABTestProxy.MyOnRemoteConfigsUpdateFunction();
        Assert.Empty(f.TakeCalls());
        // The variant is applied all the same, replacing 3; only the callbacks are held back.
        Assert.Equal(2, UtilProxy.time_sp);
    }

    [Fact]
    public void DeveloperVersionAndTheTwoKeysThatActAtOnce()
    {
        using var f = new SdkFixture();
        Reset();
        ABTestProxy.init();
        var sdk = PlatformServices.CreateSdkObject();
        GameScene._init = true;
        UtilProxy.SetCurABVersion(5);
        // The version goes to the current key, time_sp, and raises "onGARemote" without
        // "onABTest".
        Assert.Equal(5, UtilProxy.time_sp);
        Assert.Equal(new[] { "onGARemote" }, f.TakeCalls());
        ABTestProxy.Gm = false;
        ABTestProxy.SetABTestValue("ab_adv", 1, false);
        Assert.False(sdk.HasOpenApploin());
        Assert.Equal(new[] { "advRefrsh" }, f.TakeCalls());
        ABTestProxy.SetABTestValue("banner", 1, false);
        Assert.Equal(1, UtilProxy._banner_type);
        // Put back by hand, since Reset does not touch this switch.
        UtilProxy.ab_adv = 0;
    }

    /// <summary>
    /// The body has to be exactly "1": unlike a variant id, a trailing newline turns the switch
    /// off.
    /// </summary>
    [Theory]
    [InlineData("1", true, 1)]
    [InlineData("1\n", false, 0)]
    [InlineData("0", false, 0)]
    public void RemoteSwitch(string body, bool on, int state)
    {
        using var f = new SdkFixture(s => s.Http.SimulatedResponses["/switch/build2.txt"] = body);
        // -1 stands for not asked yet, and requestOpen goes to the server in that state.
        UtilProxy._openState = -1;
        Assert.Equal(on, UtilProxy.requestOpen());
        Assert.Equal(state, UtilProxy._openState);
        Assert.Single(f.Recorded("http", "get (simulated)", "path"));
        UtilProxy.requestOpen();
        // Still one request: the second call answers from the state kept by the first.
        Assert.Single(f.Recorded("http", "get (simulated)", "path"));
        UtilProxy._openState = -1;
    }

    /// <summary>
    /// The status does not decide: 404 with the body "1" switches on, 500 with "0" leaves it off.
    /// </summary>
    [Theory]
    [InlineData(404, "1", true, 1)]
    [InlineData(500, "0", false, 0)]
    [InlineData(404, null, false, 0)]    // a path the server does not have: its "not found" page
    public void RemoteSwitchReadsTheBodyOfAnErrorAnswerTheSameWay(int status, string? body, bool on, int state)
    {
        using var f = new SdkFixture(s =>
        {
            s.Http.SimulatedStatuses["/switch/build2.txt"] = status;
            if (body is null) s.Http.SimulatedResponses.Remove("/switch/build2.txt");
            else s.Http.SimulatedResponses["/switch/build2.txt"] = body;
        });
        UtilProxy._openState = -1;
        Assert.Equal(on, UtilProxy.requestOpen());
        Assert.Equal(state, UtilProxy._openState);
        UtilProxy._openState = -1;
    }

    [Fact]
    public void RemoteSwitchWithoutAnyAnswerRaisesAndAsksAgainNextTime()
    {
        // nothing listens on port 1 of loopback: the connection is refused
        using var f = new SdkFixture(s =>
        {
            s.SwitchAddress = "https://127.0.0.1:1/switch/";
            // Loopback is allowed here so that the request gets as far as the refused connection.
            s.Http.AllowedHosts = new[] { "127.0.0.1" };
        });
        UtilProxy._openState = -1;
        Assert.Throws<InvalidOperationException>(() => UtilProxy.requestOpen());
        // A failure is not kept as "off"; the state stays -1, so the next call tries again and
        // throws again.
        Assert.Equal(-1, UtilProxy._openState);
        Assert.Throws<InvalidOperationException>(() => UtilProxy.requestOpen());
    }

    [Fact]
    public void RemoteConfigReader()
    {
        using var f = new SdkFixture(s => s.Analytics.RemoteConfigs["x"] = "7");
        // Before analytics has started the answer is null, even for a configured key; afterwards
        // an unknown key gives an empty string.
        Assert.Null(UtilProxy.GetRemoteConfig("x"));
        f.Hub.Analytics.Initialize();
        f.Settle();
        Assert.Equal("7", UtilProxy.GetRemoteConfig("x"));
        Assert.Equal("", UtilProxy.GetRemoteConfig("y"));
    }
}
