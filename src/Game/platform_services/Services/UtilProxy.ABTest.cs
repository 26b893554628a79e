using Engine;
using Sdk;

namespace GameWorld.Luas.Proxies;

/// <summary>The A/B switches, the remote value reader and the remote on/off switch of the utility library.</summary>
public static partial class UtilProxy
{
    public static int _ab_VariantId;
    public static int _ab_number;
    public static int _ab_exp;
    public static int ab_treasure;
    public static int ab_skyshop;
    public static int ab_adv;
    public static int _inter_adv = 1;
    public static int _banner_type;
    public static int hidden;
    public static int versionTest = 1;
    public static int numberTest = 2;
    public static int treasure_value;
    public static int time_sp = 3;
    public static int _openState = -1;

    // The switches are chosen at every start of the game (stored values, the remote answer): a run that ends puts
    // them back to their start values, so the next run in the same process starts as a new process would.
#pragma warning disable CA2255 // the reset is wired when the game's assembly loads
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void ResetSwitchesAtEngineReset() => FrameHooks.EngineReset += ResetSwitches;
#pragma warning restore CA2255

    static void ResetSwitches()
    {
        _ab_VariantId = _ab_number = _ab_exp = ab_treasure = ab_skyshop = ab_adv = 0;
        _inter_adv = 1;
        _banner_type = hidden = treasure_value = 0;
        versionTest = 1;
        numberTest = 2;
        time_sp = 3;
        _openState = -1;
    }

    public static bool isRelease() => VersionProxy._release;
    public static int GetABVersion() => _ab_VariantId;

    public static void SetCurABVersion(int v)
    {
        ABTestProxy.Gm = true;
        ABTestProxy.SetABTestValue("time_sp", v, true);
    }

    public static int GetNumberABVersion() => _ab_number;
    public static void SetNumberABVersion(int v) { _ab_number = v; StoreVersioned("ab_number", v); }
    public static int GetExpABVersion() => _ab_exp;
    public static void SetExpABVersion(int v) { _ab_exp = v; StoreVersioned("ab_exp", v); }
    public static int GetTreasure() => ab_treasure;
    public static int GetSkyShop() => ab_skyshop;
    public static int GetInterAdvVersion() => _inter_adv;
    public static void SetInterAdvVersion(int v) { _inter_adv = v; StoreVersioned("inter_adv", v); }
    public static bool GetHidden() => hidden == 1;
    public static int GetVersion() => versionTest;
    public static int NumberTest() => numberTest;
    public static int GetTreasureTest() => treasure_value;
    public static int Gettime_sp() => time_sp;

    static void StoreVersioned(string key, int v)
    {
        StoredSettings.SetInt(key + Application.version, v);
        StoredSettings.Save();
    }

    public static string? GetRemoteConfig(string key)
    {
        Debug.Log("GetRemoteConfig:" + key);
        var analytics = SdkLua.Hub?.Analytics;
        if (analytics is null || !analytics.IsRemoteConfigsReady) return null;
        string? value = analytics.GetRemoteConfigsValueAsString(key);
        Debug.Log("GetRemoteConfig2:" + value);
        return value ?? "";
    }

    /// <summary>
    /// The remote on/off switch: "build2.txt" under the switch address, fetched once over the game's HTTP client
    /// with a time-out. The body of any answer, an error status's too, switches on when it is exactly "1"; no answer
    /// at all (no network, a refused address, the time-out) is an error and the next call asks again.
    /// </summary>
    public static bool requestOpen()
    {
        if (_openState is 0 or 1) return _openState == 1;
        var hub = SdkLua.Hub ?? throw new InvalidOperationException("requestOpen: the platform services are not running");
        string address = hub.Settings.SwitchAddress;
        if (!address.EndsWith('/')) address += "/";
        HttpAnswer answer;
        try { answer = hub.Http.Get(address + "build2.txt", TimeSpan.FromSeconds(hub.Settings.SwitchTimeoutSeconds)); }
        catch (HttpServiceException e) { throw new InvalidOperationException("requestOpen: " + e.Message, e); }
        // an error status is still an answer: its body is read the same way
        string body = answer.Text;
        Debug.Log("开关:" + body);
        _openState = body == "1" ? 1 : 0;
        return _openState == 1;
    }
}
