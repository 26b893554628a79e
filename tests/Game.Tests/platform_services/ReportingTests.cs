/*
 * Checks what the SDK facade reports to the simulated services and what it holds back. Each test
 * makes a fixture, calls the facade as the game would, and reads the recorded events back by
 * service, call and field name. Covered are the mapping of currencies and amounts, the switches
 * that stop analytics, the hiding of receipts, the install source codes and the start-up of the
 * second service.
 */
using Engine;
using GameWorld.Luas.Proxies;

namespace Game.Tests.platform_services;

[Collection("LogEx")]
public class ReportingTests
{
    /// <summary>
    /// The first argument selects the currency, and codes 5, 14 and 0 record nothing. The sign
    /// selects the flow: above zero is a source, zero or below a sink, with the amount reported as
    /// its absolute value. int.MinValue is the edge case, as 2147483648 does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(5, 10, "")]
    [InlineData(14, 10, "")]
    [InlineData(0, 10, "")]
    [InlineData(13, -3, "sink goldCoin 3")]
    [InlineData(2, 0, "sink gem 0")]
    [InlineData(1, 7, "source goldCoin 7")]
    [InlineData(12, int.MinValue, "sink item 2147483648")]
    public void ResourceEventsOfSendMoney(int currency, int value, string expected)
    {
        using var f = new SdkFixture();
        var sdk = f.Facade();
        sdk.sendMoney(currency, value, "t", "i");
        var flows = f.Recorded("analytics", "resource", "flow");
        var names = f.Recorded("analytics", "resource", "currency");
        var amounts = f.Recorded("analytics", "resource", "amount");
        // Widening to double prints all ten digits of 2147483648. With no events the join gives
        // the empty string that the first three cases expect.
        Assert.Equal(expected, string.Join("|", flows.Select((fl, i) => $"{fl} {names[i]} {(double)float.Parse(amounts[i], System.Globalization.CultureInfo.InvariantCulture):0}")));
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so they give true ties: 12.5 goes to 12 and 37.5 to 38,
    /// each to the even neighbour.
    /// </summary>
    [Theory]
    [InlineData(0.99f, 99)]
    [InlineData(0.125f, 12)]
    [InlineData(0.375f, 38)]
    [InlineData(4.99f, 499)]
    public void BusinessAmountInCents(float value, int cents) => Assert.Equal(cents, SdkComonent.Cents(value));

    [Fact]
    public void ReceiptsAndTransactionIdsAreNeverWrittenInClear()
    {
        using var f = new SdkFixture();
        var sdk = f.Facade();
        sdk.NewBusinessEvent(0.99f, "shop", "gems", "pack1", "RECEIPT-SECRET-123", "TX-SECRET-456");
        // Searches both the events in memory and the file on disk, since either could leak the
        // values.
        var all = string.Join("\n", f.Hub.Events.Recent) + File.ReadAllText(Path.Combine(f.Folder, "sdk-events.jsonl"));
        Assert.DoesNotContain("SECRET", all);
        Assert.Equal(new[] { "99" }, f.Recorded("analytics", "business", "amount"));
        Assert.Contains(f.Engine.Log.Lines, l => l.StartsWith("I:内购事件,0.99,shop,gems,pack1") && !l.Contains("SECRET"));
    }

    [Fact]
    public void ReportingSwitchAndReleaseBuildGateTheAnalyticsEvents()
    {
        using var f = new SdkFixture();
        var sdk = f.Facade();
        // With the second argument false, design events are dropped, but LogEvent still reaches
        // the attribution service.
        sdk.init(false, false, 0);
        sdk.NewDesignEvent("a", 0);
        sdk.LogEvent("k", "info");
        Assert.Empty(f.Recorded("analytics", "design", "event"));
        Assert.Equal(new[] { "k" }, f.Recorded("attribution", "event", "name"));
        sdk.init(false, true, 0);
        VersionProxy._release = false;
        sdk.NewDesignEvent("b", 0);
        sdk.NewProgressionEvent(1, "p", "q", "r", 3);
        Assert.Empty(f.Recorded("analytics", "design", "event"));
        VersionProxy._release = true;
        sdk.NewDesignEvent("c", 0);
        // Only "c" is there, so events refused earlier were discarded and not queued for later.
        Assert.Equal(new[] { "c" }, f.Recorded("analytics", "design", "event"));
    }

    [Theory]
    [InlineData("", 1)]
    [InlineData("com.google.android.feedback", 2)]
    [InlineData("com.android.vending", 3)]
    [InlineData("org.other.store", 4)]
    public void InstallSource(string installer, int code)
    {
        // The package name is set through the settings callback, which runs before the hub is
        // built from them.
        using var f = new SdkFixture(s => s.Device.InstallerPackage = installer);
        Assert.Equal(code, f.Facade().InstallFrom());
        Assert.Equal(new[] { "InstallFrom" + code }, f.Recorded("analytics", "design", "event"));
    }

    [Fact]
    public void SecondServiceEventsWaitForItAndCarryTheirParameters()
    {
        // The delay leaves a span in which the second service is not ready yet. "early" falls into
        // it and is also missing from the final list, so it is not sent afterwards.
        using var f = new SdkFixture(s => s.DelayMs = 100);
        var sdk = PlatformServices.CreateSdkObject();
        sdk.FireBaseLogEvent("early", 1f);
        Assert.Empty(f.Recorded("remoteconfig", "event", "name"));
        FacadeTests.Pump(f, () => sdk._firebase!.isInited());
        sdk.FireBaseLogEvent("buy", 2.5f);
        sdk._firebase!.LogEvent("K", "I");
        Assert.Equal(new[] { "buy", "K" }, f.Recorded("remoteconfig", "event", "name"));
        var parameters = f.Recorded("remoteconfig", "event", "parameters");
        Assert.Equal("{\"value\":2.5,\"currency\":\"USD\"}", parameters[0]);
        Assert.Equal("{\"I\":1}", parameters[1]);
    }
}
