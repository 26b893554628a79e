using Assets.Script.game.Game.GameWorld.Tool.Components;
using CoreFoundation;
using EncryptionLibrary;
using Engine;
using Game.Tests.framework.Lifecycle;
using GameWorld.Luas.Proxies;
using Sdk;

namespace Game.Tests.platform_services;

/// <summary>
/// A headless engine with the simulated services of a test (answers at once, on worker threads), a fake
/// real-time clock for the ad units and the notifications, and a record of every call to the scripts.
/// </summary>
public sealed class SdkFixture : IDisposable
{
    public readonly HeadlessEngine Engine = new();
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "sdk-tests-" + Guid.NewGuid().ToString("N"));
    public readonly SdkHub Hub;
    public readonly List<string> Calls = new();
    public float Now = 100f;
    /// <summary>Lines written to the engine console.</summary>
    public readonly Harbor.Testing.EngineLog Log = new();

    public SdkFixture(Action<SdkSettings>? tune = null)
    {
        Directory.CreateDirectory(Folder);
        Application.Configure(ApplicationInfo.Default with { PersistentDataPath = Folder });
        var s = new SdkSettings { DelayMs = 0 };
        s.Ads.AdSeconds = 0;
        s.Ads.AutoClose = true;
        s.Analytics.ConfigsDelayMs = 0;
        s.GameServices.SignInDelayMs = 0;
        s.Device.AdvertisingIdDelayMs = 0;
        s.Sntp.LoopbackServer = false;
        s.Sntp.ReceiveTimeoutMs = 200;
        tune?.Invoke(s);
        Hub = new SdkHub(s, Folder);
        SdkHub.Current = Hub;
        SdkLua.Observer = (name, args) =>
        {
            lock (Calls) Calls.Add(args.Length == 0 ? name : name + "(" + string.Join(",", args.Select(a => Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture))) + ")");
        };
        AdvItemManager.Clock = () => Now;
        UtilProxy.ab_adv = 0;
        UtilProxy._banner_type = 0;
        UtilProxy._save_fail = false;
        VersionProxy._release = true;
        GameScene._init = false;
        // the way back from the service threads, as the launcher makes it at start-up
        Assert.NotNull(SDKDispatcher.Instance);
    }

    /// <summary>Waits for every answer in flight.</summary>
    public void Settle() => Assert.True(Hub.Worker.WaitIdle(), "simulated answers still in flight");

    public string[] TakeCalls()
    {
        lock (Calls)
        {
            var a = Calls.ToArray();
            Calls.Clear();
            return a;
        }
    }

    /// <summary>Values of one field of the recorded events of a service call (e.g. "analytics", "design", "event").</summary>
    public string[] Recorded(string service, string call, string field)
    {
        var list = new List<string>();
        foreach (var line in Hub.Events.Recent)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            var r = doc.RootElement;
            if (r.GetProperty("service").GetString() == service && r.GetProperty("call").GetString() == call
                && r.TryGetProperty(field, out var v))
                list.Add(v.ValueKind == System.Text.Json.JsonValueKind.String ? v.GetString()! : v.GetRawText());
        }
        return list.ToArray();
    }

    public SdkComonent Facade() => new GameObject("SDK").AddComponent<SdkComonent>();

    public void Dispose()
    {
        SdkLua.Observer = null;
        Log.Dispose();
        AdvItemManager.Clock = static () => Time.realtimeSinceStartup;
        GameScene._init = false;
        UtilProxy.ab_adv = 0;
        UtilProxy._banner_type = 0;
        try { Engine.Dispose(); }
        finally
        {
            PhoneDataManager.Reset();
            DateTimeGenerator.Reset();
            ABTestProxy.Reset();
            Hub.Dispose();
            try { Directory.Delete(Folder, true); } catch (IOException) { }
        }
    }
}
