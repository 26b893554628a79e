using Engine;

namespace Game.Tests.platform_services;

/// <summary>One full-screen ad at a time, whatever the scripts ask for in one frame.</summary>
[Collection("LogEx")]
public class AdScreenTests
{
    [Fact]
    public void ASecondShowWhileAnAdIsOnScreenFailsToDisplayAndNoUnitStaysPlaying()
    {
        using var f = new SdkFixture(s => s.Ads.RewardedUnitIds = new[] { "5a1e0000000000a1", "5a1e0000000000a2" });
        var sdk = PlatformServices.CreateSdkObject();
        sdk.init(false, true, 0);
        FacadeTests.Pump(f, () => sdk._applovin!.isInited);
        sdk.loadRewarded(1, 0);
        var units = sdk._applovin!._list;
        FacadeTests.Pump(f, () => units.All(u => u.state == 2));

        // both in one frame
        Assert.True(sdk.ShowRewarded(1, "first", 0));
        sdk.ShowRewarded(1, "second", 0);
        for (int i = 0; i < 6; i++) { f.Settle(); f.Engine.Frames(1); }

        Assert.Single(f.Recorded("ads", "displayed", "unit"));
        Assert.Single(f.Recorded("ads", "show refused (an ad is on screen)", "unit"));
        Assert.Single(f.Recorded("ads", "hidden", "unit"));
        Assert.Null(f.Hub.Ads.Current);
        Assert.All(units, u => Assert.False(u._isPlaying));
        Assert.False(sdk._applovin.isPlaying(1));
        // the refused ad stayed loaded and can be shown next
        Assert.True(sdk.ShowRewarded(1, "third", 0));
        for (int i = 0; i < 6; i++) { f.Settle(); f.Engine.Frames(1); }
        Assert.Equal(2, f.Recorded("ads", "hidden", "unit").Length);
        Assert.All(units, u => Assert.False(u._isPlaying));
    }

    [Theory]
    [InlineData(0, 0, 75f)]          // the UI at its own pixels
    [InlineData(1080, 1920, 150f)]   // a 1080x1920 design on the 540x960 screen: half a pixel a unit
    [InlineData(270, 480, 37.5f)]
    public void TheBannerHeightIsInTheUIRootSUnits(int designWidth, int designHeight, float expected)
    {
        using var f = new SdkFixture();
        try
        {
            if (designWidth > 0) Widgets.WidgetRoot.inst.SetContentScaleFactor(designWidth, designHeight);
            var sdk = PlatformServices.CreateSdkObject();
            sdk.init(false, true, 0);
            sdk.InitBanner();
            FacadeTests.Pump(f, () => sdk.banner!.Loaded);
            Assert.True(sdk.ShowBanner(320));
            // the service's banner: 50 units at a density of 1.5 on the 960-pixel screen
            Assert.Equal(75f, sdk.banner!.OffY);
            Assert.Equal(expected, sdk.GetBannerHight(0));
        }
        finally { Widgets.WidgetRuntime.ResetAll(); }
    }
}
