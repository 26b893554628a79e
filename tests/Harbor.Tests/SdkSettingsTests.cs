/*
 * Loads the settings from the test program's base directory with an environment table made here,
 * then reads the Sdk section after ApplyDefaults, once without overrides and once with two lists
 * and a port replaced.
 */
using System.Collections;

namespace Harbor.Tests;

/// <summary>The "Sdk" section: the shipped defaults stay on the simulators, lists replace their defaults.</summary>
public sealed class SdkSettingsTests
{
    [Fact]
    public void ShippedDefaultsPointAtTheSimulatorsAndLoopback()
    {
        var s = SettingsLoader.Load(AppContext.BaseDirectory, new Hashtable(), []);
        Assert.Empty(s.Validate());
        var sdk = s.Sdk.ApplyDefaults();
        Assert.All(sdk.Sntp.Servers, h => Assert.StartsWith("127.", h));
        Assert.Equal(4, sdk.Sntp.Servers.Length);
        Assert.Equal(new[] { "simulator.localhost" }, sdk.Http.SimulatedHosts);
        foreach (var url in new[] { sdk.SwitchAddress, sdk.Report.Url, sdk.Report.ReleaseUrl })
            Assert.Equal("simulator.localhost", new Uri(url).Host);
        Assert.Equal(86, sdk.Ads.MediationKey.Length);
        Assert.Matches("^[a-z0-9]{32}$", sdk.Report.SigningKey);
    }

    [Fact]
    public void ConfiguredListsReplaceTheDefaults()
    {
        // Double underscores separate the sections and a trailing number is a list index, so
        // HARBOR__Sdk__Sntp__Servers__0 sets the first server. That one entry has to leave no
        // default behind it, where the other test counts four servers.
        var env = new Hashtable
        {
            ["HARBOR__Sdk__Ads__LoadOutcomes__0"] = "nofill",
            ["HARBOR__Sdk__Sntp__Servers__0"] = "127.0.0.5",
            ["HARBOR__Sdk__Sntp__Port"] = "0",
        };
        var s = SettingsLoader.Load(AppContext.BaseDirectory, env, []);
        var sdk = s.Sdk.ApplyDefaults();
        Assert.Equal(new[] { "nofill" }, sdk.Ads.LoadOutcomes);
        Assert.Equal(new[] { "127.0.0.5" }, sdk.Sntp.Servers);
        Assert.Contains(s.Validate(), e => e.Contains("Sdk:Sntp:Port"));
    }
}
