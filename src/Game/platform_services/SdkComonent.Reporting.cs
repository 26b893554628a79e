/*
 * Passes events from the game to the Firebase adapter, the hub's analytics, attribution and social
 * services, and PhoneDataManager. The New... events, sendMoney and CloseHandler do nothing while
 * _report is false. The hub's analytics also need VersionProxy._release, whereas PhoneDataManager
 * gets the event in either kind of build. If the hub or the adapter is absent, its share of an
 * event is dropped silently and the rest still goes out.
 */
using CoreFoundation;
using GameWorld.Luas.Proxies;
using Sdk;

/// <summary>The reporting calls: analytics, the second analytics service, attribution and social events.</summary>
public sealed partial class SdkComonent
{
    /// <summary>
    /// The index is the currency number, so the order must stay. Null at 0 and 5 means the currency
    /// is not sent, and 1 and 13 share one name. A longer table also needs a higher upper bound in
    /// CurrencyName.
    /// </summary>
    static readonly string?[] Currencies =
    {
        null, "goldCoin", "gem", "ticket", "goldBar", null, "scrap", "xp", "cash", "gearA", "gearB", "gearC", "item", "goldCoin",
    };

    /// <summary>
    /// The Firebase adapter gets the key with its info and is called before the hub check, so it
    /// works without a hub. Social and attribution get only the key, and social is skipped until it
    /// is initialised.
    /// </summary>
    public void LogEvent(string key, string info)
    {
        _firebase?.LogEvent(key, info);
        if (SdkLua.Hub is not { } hub) return;
        if (hub.Social.IsInitialized) hub.Social.AppEvent(key);
        hub.Attribution.Event(key);
        LogEx.Info("singular event:" + key);
    }

    /// <summary>
    /// Sends the number as a double named "value", with the currency fixed to USD.
    /// </summary>
    public void FireBaseLogEvent(string key, float value) =>
        FireBaseLogEvent(key, new[] { new EventParameter("value", (double)value), new EventParameter("currency", "USD") });

    public void FireBaseLogEvent(string key, EventParameter[] parameters) => _firebase?.LogEvent(key, parameters);

    public void sendSingularLogEvent(string key)
    {
        SdkLua.Hub?.Attribution.Event(key);
        LogEx.Info("sendSingularLogEvent:" + key);
    }

    public void sendSingularLogEvent(string key, float value)
    {
        SdkLua.Hub?.Attribution.Event(key, "value", value);
        LogEx.Info("sendSingularLogEvent:" + key + "," + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void NewDesignEvent(string eventName, float eventValue)
    {
        if (!_report) return;
        // Only this hub call depends on the release flag; the PhoneDataEvent after it runs in
        // every build.
        if (VersionProxy._release) SdkLua.Hub?.Analytics.DesignEvent(eventName, eventValue);
        PhoneDataEvent(eventName, eventValue);
    }

    public void NewProgressionEvent(int type, string p1, string p2, string p3, int score)
    {
        if (!_report) return;
        if (VersionProxy._release) SdkLua.Hub?.Analytics.ProgressionEvent(type, p1, p2, p3, score);
        PhoneDataManager.inst.ProgressHandler(type, p1, p2, p3, score);
    }

    /// <summary>Amount in cents: value × 100 in single precision, rounded half to even.</summary>
    public static int Cents(float value) => (int)Math.Round(value * 100f, MidpointRounding.ToEven);

    /// <summary>
    /// The price is sent in whole cents, so 4.99 becomes 499. The receipt and transaction ID go
    /// only to the hub's analytics.
    /// </summary>
    public void NewBusinessEvent(float value, string cartType, string ItemType, string ItemId, string? receipt, string? transactionID)
    {
        if (!_report) return;
        LogEx.Info("内购事件," + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "," + cartType + "," + ItemType + "," + ItemId);
        int amount = Cents(value);
        if (VersionProxy._release) SdkLua.Hub?.Analytics.BusinessEvent("USD", amount, ItemType, ItemId, cartType, receipt, transactionID);
        PhoneDataManager.inst.DesignHandler("business", amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The resource currency name of a currency number, or null when it is not sent.</summary>
    public static string? CurrencyName(int currency) => currency is >= 1 and <= 13 ? Currencies[currency] : null;

    /// <summary>
    /// A value of 1 or more is a "source", anything lower a "sink", so 0 counts as a sink of 0. For
    /// example, currency 2 with value -30 is reported as "sink:gem" with amount 30.
    /// </summary>
    public void sendMoney(int currency, int value, string ItemType, string ItemId)
    {
        if (!_report) return;
        string? name = CurrencyName(currency);
        if (name is null) return;
        string flow = value >= 1 ? "source" : "sink";
        // the absolute value in 64 bits: int.MinValue has no 32-bit absolute value
        float amount = (float)Math.Abs((long)value);
        if (VersionProxy._release) SdkLua.Hub?.Analytics.ResourceEvent(flow, name, amount, ItemType, ItemId);
        PhoneDataManager.inst.DesignHandler(flow + ":" + name, amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void PhoneDataEvent(string eventName, float eventValue) =>
        PhoneDataEvent(eventName, eventValue.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Split returns at least one part, so the upper limit decides: "ad:interAd:complete" has three
    /// parts and passes, while a name with six is dropped without a log line. _report is not
    /// checked here; callers that need it check it first.
    /// </summary>
    public void PhoneDataEvent(string eventName, string eventValue)
    {
        var parts = eventName.Split(':');
        if (parts.Length is >= 1 and <= 5) PhoneDataManager.inst.DesignHandler(eventName, eventValue);
    }

    public void CloseHandler(int time, int levelID, int buildAmount, int groupID, int gemNum, int goldNum, int watchAdNum, int isNoAD, int hasChar1008, int isDigging, int fps)
    {
        if (_report) PhoneDataManager.inst.CloseHandler(time, levelID, buildAmount, groupID, gemNum, goldNum, watchAdNum, isNoAD, hasChar1008, isDigging, fps);
    }

    /// <summary>The install source: 1 none, 2 the feedback installer, 3 the store, 4 anything else.</summary>
    public int InstallFrom()
    {
        // Without a hub the answer stays null, which gives code 1. The code becomes part of the
        // event name, as in "InstallFrom3", and is returned even when reporting is off.
        string? answer = null;
        if (SdkLua.Hub is { } hub) answer = hub.Device.CallString(DevicePluginSim.ClassName, "getInstallerPackageName", PhoneDataManager.CurrentActivity);
        int code = string.IsNullOrEmpty(answer) ? 1 : answer == "com.google.android.feedback" ? 2 : answer == "com.android.vending" ? 3 : 4;
        LogEx.Info("安装来源:" + answer);
        NewDesignEvent("InstallFrom" + code, 0);
        return code;
    }
}
