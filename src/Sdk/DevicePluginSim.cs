using Engine;

namespace Sdk;

/// <summary>
/// Simulated device-side plugin class "com.test.AndroidPhoneData": its nine methods answer from the settings.
/// "getAdvertisingIdInfo" answers nothing at once; the id comes later (after its delay) through
/// <see cref="AdvertisingIdArrived"/>, as the plugin's message to the game's receiving object.
/// </summary>
public sealed class DevicePluginSim(DeviceSettings settings, SdkWorker worker, SdkEventLog events)
{
    public const string ClassName = "com.test.AndroidPhoneData";

    public static readonly string[] Methods =
    {
        "getAdvertisingIdInfo", "getSubscriptionOperatorType", "getCountry", "getPhoneInfo", "getMyUUID", "getMac",
        "liuHai", "getRealHeight", "getInstallerPackageName",
    };

    /// <summary>The late answer of "getAdvertisingIdInfo" (delivered by the worker).</summary>
    public event Action<string>? AdvertisingIdArrived;

    public int AdvertisingIdRequests { get; private set; }

    static void CheckClass(string className)
    {
        if (className != ClassName) throw new InvalidOperationException($"device plugin class \"{className}\" does not exist");
    }

    /// <summary>Calls a method without a result.</summary>
    public void Call(string className, string method, object? activity)
    {
        CheckClass(className);
        events.Record("device", "call", ("method", method));
        if (method != "getAdvertisingIdInfo") throw new InvalidOperationException($"device plugin method \"{method}\" answers a value; call it with CallString or CallInt");
        AdvertisingIdRequests++;
        worker.After(() => AdvertisingIdArrived?.Invoke(settings.AdvertisingId), settings.AdvertisingIdDelayMs);
    }

    public string? CallString(string className, string method, object? activity)
    {
        CheckClass(className);
        events.Record("device", "call", ("method", method));
        return method switch
        {
            "getSubscriptionOperatorType" => settings.OperatorCountry,
            "getCountry" => settings.LocaleCountry,
            "getPhoneInfo" => settings.PhoneInfo,
            "getMyUUID" => settings.Uuid,
            "getMac" => settings.Mac,
            "getInstallerPackageName" => settings.InstallerPackage,
            _ => throw new InvalidOperationException($"device plugin method \"{method}\" does not answer a text"),
        };
    }

    public int CallInt(string className, string method, object? activity)
    {
        CheckClass(className);
        events.Record("device", "call", ("method", method));
        return method switch
        {
            "liuHai" => settings.NotchHeight,
            "getRealHeight" => settings.RealHeight > 0 ? settings.RealHeight : Screen.height,
            _ => throw new InvalidOperationException($"device plugin method \"{method}\" does not answer a number"),
        };
    }
}
