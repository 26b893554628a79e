using Engine;
using Sdk;

namespace GameWorld.Luas.Proxies;

/// <summary>
/// The experiments: one A/B key at a time decides a variant number, which arrives from the analytics service's
/// A/B variant id or from the second analytics service's remote values, is kept in the stored settings so the
/// player stays in it, and is handed to the scripts as switches on <see cref="UtilProxy"/>.
/// </summary>
public static class ABTestProxy
{
    static bool enable = true;
    const string _ab_key = "time_sp";
    static string? _cur_ab_key;
    public static bool Gm;
    static bool subscribed;

    /// <summary>The A/B key in use; null until <see cref="init"/>.</summary>
    public static string? CurrentKey => _cur_ab_key;

    public static void init()
    {
        string key = StoredSettings.GetString("ab_fun", "");
        _cur_ab_key = key.Length > 0 ? key : _ab_key;
        int stored = StoredSettings.GetInt(_cur_ab_key, -1);
        Debug.Log("abtest1:" + stored);
        if (stored != -1) SetABTestValue(_cur_ab_key, stored, false);
        if (!subscribed && SdkLua.Hub is { } hub)
        {
            subscribed = true;
            // the analytics service raises its event on its own thread: the handler runs on the main thread
            hub.Analytics.RemoteConfigsUpdated += () => CoreFoundation.SDKDispatcher.PostTask(MyOnRemoteConfigsUpdateFunction);
        }
    }

    /// <summary>Forgets the key and the subscription (a new run, tests).</summary>
    internal static void Reset()
    {
        _cur_ab_key = null;
        Gm = false;
        subscribed = false;
    }

    public static void SetABTestValue(string key, int value, bool save)
    {
        switch (key)
        {
            case "ab_number": UtilProxy._ab_number = value; break;
            case "ab_exp": UtilProxy._ab_exp = value; break;
            case "ab_treasure": UtilProxy.ab_treasure = value; break;
            case "ab_skyshop": UtilProxy.ab_skyshop = value; break;
            case "ab_adv":
                UtilProxy.ab_adv = value;
                SdkComonent.GetInstance()?.SetADTest();
                break;
            case "inter_adv": UtilProxy._inter_adv = value; break;
            case "banner":
                UtilProxy._banner_type = value;
                if (SdkComonent.GetInstance() is { _adv: { } adv }) adv.UpdateBannerType();
                break;
            case "func_close": UtilProxy.hidden = value; break;
            case "version_code": UtilProxy.versionTest = value; break;
            case "numberTest": UtilProxy.numberTest = value; break;
            case "treasure": UtilProxy.treasure_value = value; break;
            case "time_sp": UtilProxy.time_sp = value; break;
        }
        if (save)
        {
            StoredSettings.SetInt(key, value);
            StoredSettings.SetString("ab_fun", key);
            StoredSettings.Save();
        }
        Debug.Log("abtest setvalue:" + value);
        if (Gm) MyOnRemoteConfigsUpdateFunction();
    }

    // a decimal whole number with a sign and white space around it allowed, as the platform parses one; else 0
    static int ParseOrZero(string? text) =>
        int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : 0;

    public static void MyOnRemoteConfigsUpdateFunction()
    {
        if (enable && _cur_ab_key is { } key)
        {
            int stored = StoredSettings.GetInt(key, -1);
            Debug.Log("abtest2:" + stored);
            if (stored == -1)
            {
                string? id = SdkLua.Hub?.Analytics.GetABTestingVariantId();
                Debug.Log("ab测试 收到消息" + id);
                // an empty or missing id is no number: the variant 0, stored like any other
                int value = ParseOrZero(id);
                if (!Gm) SetABTestValue(key, value, true);
                if (GameScene._init) SdkLua.Call("onABTest", key);
            }
        }
        Debug.Log("MyOnRemoteConfigsUpdateFunction:");
        if (GameScene._init) SdkLua.Call("onGARemote");
    }

    public static void fireRemoteReady(Zv_FirebaseAnalytics zv)
    {
        if (_cur_ab_key is null) return;
        string? text = zv.GetRemoteValue(_cur_ab_key);
        if (string.IsNullOrEmpty(text)) return;
        SetABTestValue(_cur_ab_key, ParseOrZero(text), true);
    }
}
