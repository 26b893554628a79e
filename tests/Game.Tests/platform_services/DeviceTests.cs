/*
 * Covers PhoneDataManager and DateTimeGenerator: how the device report is signed, what it contains
 * and when it is sent, how network time is fetched and converted, and when a notch height is
 * reported. Both are singletons that outlive a single check, so tests call Reset where an earlier
 * state would get in the way. Work that finishes on other threads is awaited with Pump or
 * SpinWait.
 */
using EncryptionLibrary;
using Engine;
using Sdk;

namespace Game.Tests.platform_services;

[Collection("LogEx")]
public class DeviceTests
{
    static List<PhoneData> Pairs(params (string, string)[] p) => p.Select(x => new PhoneData { Name = x.Item1, value = x.Item2 }).ToList();

    /// <summary>
    /// The signature is the MD5 of the raw values sorted by name, with the key at the end. The
    /// address keeps the given order and escapes the values, so "a&amp;b=c" is signed as it stands
    /// but sent as a%26b%3Dc. Escaping before signing would change the hash.
    /// </summary>
    [Fact]
    public void SignatureInputIsSortedByNameAndTheAddressKeepsTheOrder()
    {
        var pairs = Pairs(("appid", "1001"), ("account", "a&b=c"), ("os", "0"));
        Assert.Equal("account=a&b=c&appid=1001&os=0&KEY", PhoneDataManager.MergeAndSortList(pairs, "KEY"));
        string url = PhoneDataManager.BuildUrl("https://h/app/", pairs, "KEY");
        string sign = PhoneDataManager.GetMd5Hash("account=a&b=c&appid=1001&os=0&KEY");
        Assert.Equal("https://h/app/app_open?appid=1001&account=a%26b%3Dc&os=0&sign=" + sign, url);
        Assert.Matches("^[0-9a-f]{32}$", sign);
        Assert.NotEqual(sign, PhoneDataManager.GetMd5Hash(PhoneDataManager.MergeAndSortList(pairs, "KEY2")));
    }

    [Fact]
    public void TheReportHas21PairsWhoseNamesSortAsTheSignatureListsThem()
    {
        using var f = new SdkFixture();
        var names = PhoneDataManager.inst.ReportPairs().Select(p => p.Name).ToArray();
        Assert.Equal(21, names.Length);
        // The sort is ordinal, so the order does not depend on the machine's culture.
        Assert.Equal("account,appid,appversion,brand,country,cpu_abi,device,height,host,imei,language,macoridfa,manufacture,model,networktype,os,os_version,product,timezone,udid,width",
            string.Join(",", names.OrderBy(n => n, StringComparer.Ordinal)));
        Assert.Equal("appid", names[0]);
        Assert.Equal("macoridfa", names[20]);
    }

    [Fact]
    public void ReportWaitsForTheAdvertisingIdAndIsSentByTheBackgroundThread()
    {
        using var f = new SdkFixture();
        var phone = PhoneDataManager.inst;
        // Without an advertising id this call sends nothing and starts no thread.
        phone.OnOpenHandler2();
        Assert.Null(phone.advId);
        Assert.False(phone.ThreadRunning);
        new GameObject("AndroidCall").AddComponent<AndroidCall>();
        phone.requestAdvertisingID();
        // The second call, made before an answer is in, must not cause another request to the
        // device.
        phone.requestAdvertisingID();
        FacadeTests.Pump(f, () => phone.AdvertisingId is not null);
        Assert.Equal(1, f.Hub.Device.AdvertisingIdRequests);
        phone.OnOpenHandler2();
        phone.OnOpenHandler2();
        Assert.Equal(f.Hub.Settings.Device.AdvertisingId, phone.advId);
        // Sent is counted by the background thread, hence the wait of up to five seconds.
        Assert.True(SpinWait.SpinUntil(() => phone.Sent == 2, 5000));
        var paths = f.Recorded("http", "get (simulated)", "path");
        Assert.Equal(new[] { "/app/app_open", "/app/app_open" }, paths);
        PhoneDataManager.Reset();
        Assert.False(phone.ThreadRunning);
    }

    [Fact]
    public void NetworkTimeFromTheServersInTurn()
    {
        var at = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        using var server = new SntpLoopbackServer(0, () => at);
        using var f = new SdkFixture(s =>
        {
            s.Sntp.Port = server.Port;
            s.Sntp.Servers = new[] { "127.0.0.1", "127.0.0.2", "127.0.0.1", "127.0.0.1" };
        });
        DateTimeGenerator.Reset();
        var phone = PhoneDataManager.inst;
        FacadeTests.Pump(f, () => phone._NetTime != -1);
        // Unix seconds of the time the loopback server gives out. -1 means that no time is known
        // yet.
        Assert.Equal(1_704_067_200, phone._NetTime);
        // The index moves on with each query, so 1 means that a single query was made.
        Assert.Equal(1, DateTimeGenerator.Instance._cur_idx);
        // a known time is not asked again
        phone.GetNetTime();
        Assert.Equal(1, DateTimeGenerator.Instance._cur_idx);
        phone.StoreNetTime(0);
        Assert.Equal(0, phone._NetTime);
        // The argument is in milliseconds since 1900, the NTP epoch: 3,913,056,000 s -
        // 2,208,988,800 s = 1,704,067,200 s. Zero is kept as 0 and not shifted to a negative time.
        phone.StoreNetTime(3_913_056_000_000);
        Assert.Equal(1_704_067_200, phone._NetTime);
    }

    [Fact]
    public void FiveQueriesRotateOverFourServers()
    {
        using var f = new SdkFixture(s => s.Sntp.Servers = new[] { "127.0.0.1", "127.0.0.2", "127.0.0.3", "127.0.0.4" });
        DateTimeGenerator.Reset();
        var g = DateTimeGenerator.Instance;
        var seen = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            // Read before the query, because GetNTPTime advances the index at once, without
            // waiting for the answer. After index 3 it wraps to 0.
            seen.Add(g._cur_idx);
            // loopback addresses with no time server: each query fails on its own
            _ = g.GetNTPTime();
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 0 }, seen);
    }

    [Fact]
    public void NotchOnlyWhenTheRealHeightIsTheScreenHeight()
    {
        using var f = new SdkFixture(s => s.Device.NotchHeight = 80);
        Assert.Equal(80, GameWorld.Luas.Proxies.UtilProxy.AndroidLiuHai());
        using var g = new SdkFixture(s => { s.Device.NotchHeight = 80; s.Device.RealHeight = 12345; });
        // PhoneDataManager is reset so that device values read under the first fixture are not
        // used again. The real height of 12345 differs from the screen's, so the notch counts as
        // 0.
        PhoneDataManager.Reset();
        Assert.Equal(0, GameWorld.Luas.Proxies.UtilProxy.AndroidLiuHai());
    }
}
