using Engine;

namespace GameWorld.Luas.Proxies;

/// <summary>
/// Stand-in for the A/B layer, only as far as the game application needs it at creation: <see cref="init"/>
/// reads the stored A/B key and its variant before the analytics service starts. The rest of the A/B layer
/// (variants from the analytics services, the switches on UtilProxy) comes with its own work.
/// </summary>
public static class ABTestProxy
{
    const string _ab_key = "time_sp";
    static string? _cur_ab_key;

    /// <summary>The A/B key in use; null until <see cref="init"/>.</summary>
    public static string? CurrentKey => _cur_ab_key;

    public static void init()
    {
        string key = StoredSettings.GetString("ab_fun", "");
        _cur_ab_key = key.Length > 0 ? key : _ab_key;
        int stored = StoredSettings.GetInt(_cur_ab_key, -1);
        Debug.Log("abtest1:" + stored);
    }
}
