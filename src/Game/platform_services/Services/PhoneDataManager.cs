using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using CoreFoundation;
using EncryptionLibrary;
using Engine;
using GameWorld.Luas.Proxies;
using Sdk;

/// <summary>One name=value pair of the device report.</summary>
public sealed class PhoneData
{
    public string Name { get; set; } = "";
    public string value { get; set; } = "";
}

/// <summary>Receives the device plugin's late answer with the advertising id (a message to its object).</summary>
public sealed class AndroidCall : GameBehaviour
{
    public const string ObjectName = "AndroidCall";

    void OnAdvertiserId(string id)
    {
        Engine.Debug.Log("OnAdvertiserId:" + id);
        PhoneDataManager.inst.updateAdvertisingID(id);
    }
}

/// <summary>
/// The single source of device facts: the device plugin's answers (advertising id, countries, notch and real
/// screen height), the player's account id, the network time, and the signed device report, sent by a
/// background thread over the game's HTTP client.
/// </summary>
public sealed class PhoneDataManager
{
    public const string PluginClass = "com.test.AndroidPhoneData";
    /// <summary>The content type of the report's request.</summary>
    public const string ReportContentType = "text/html;charset=UTF-8";

    string url = "";
    string wurl = "";
    string appId = "";
    static PhoneDataManager? _inst;
    public int _NetTime = -1;
    string _key = "";
    string? _advId;
    public string account = "";
    string? _strAdvertisingID;
    readonly Queue<string> urls = new();
    readonly Queue<string> urls_thread = new();
    Thread? _thread;
    volatile bool _stop;
    readonly CancellationTokenSource _cancel = new();
    bool _requestAdvId;
    bool _timeQuery;
    bool _pluginSubscribed;

    static PhoneDataManager()
    {
        FrameHooks.EngineReset += () => Reset();
    }

    /// <summary>What the plugin queries get as the current activity (there is none on a desktop).</summary>
    public static object? CurrentActivity => null;

    public static PhoneDataManager inst
    {
        get
        {
            if (_inst is not null) return _inst;
            var m = new PhoneDataManager();
            _inst = m;
            if (SdkLua.Hub is { } hub)
            {
                m.url = hub.Settings.Report.Url;
                m.wurl = hub.Settings.Report.ReleaseUrl;
                m.appId = hub.Settings.Report.AppId;
                m._key = hub.Settings.Report.SigningKey;
            }
            if (!VersionProxy._release) m.wurl = m.url;
            m.updateAccount();
            m.GetNetTime();
            return m;
        }
    }

    /// <summary>Drops the instance and stops its report thread (engine shutdown, tests).</summary>
    internal static void Reset()
    {
        var m = _inst;
        _inst = null;
        if (m is null) return;
        lock (m.urls)
        {
            m._stop = true;
            Monitor.PulseAll(m.urls);
        }
        // a request on its way is given up, so the thread ends at once
        m._cancel.Cancel();
        m._thread?.Join(2000);
        m._cancel.Dispose();
    }

    public string key => _key;
    public string? advId => _advId;
    internal string? AdvertisingId => _strAdvertisingID;
    internal bool ThreadRunning => _thread is { IsAlive: true };

    public void updateAccount()
    {
        string? id = SdkLua.Hub?.GameServices.PlayerId;
        account = string.IsNullOrEmpty(id) ? SystemInfo.deviceUniqueIdentifier : id;
    }

    public void OnOpenHandler(bool isopen)
    {
        if (isopen) updateAccount();
        requestAdvertisingID();
    }

    /// <summary>Asks the plugin for the advertising id, once per process; the answer comes later as a message.</summary>
    public void requestAdvertisingID()
    {
        if (_requestAdvId || SdkLua.Hub is not { } hub) return;
        _requestAdvId = true;
        if (!_pluginSubscribed)
        {
            _pluginSubscribed = true;
            hub.Device.AdvertisingIdArrived += id => SDKDispatcher.PostTask(() => DeliverAdvertisingId(id));
        }
        hub.Device.Call(PluginClass, "getAdvertisingIdInfo", CurrentActivity);
    }

    static void DeliverAdvertisingId(string id)
    {
        var go = GameObject.Find(AndroidCall.ObjectName);
        if (go is null)
        {
            go = new GameObject(AndroidCall.ObjectName);
            Engine.Object.DontDestroyOnLoad(go);
            go.AddComponent<AndroidCall>();
        }
        go.SendMessage("OnAdvertiserId", id);
    }

    public void updateAdvertisingID(string id) => _strAdvertisingID = id;

    string? QueryString(string method, string? span)
    {
        if (SdkLua.Hub is not { } hub) return null;
        if (span is not null) TimeProfiler.Begin(span);
        try { return hub.Device.CallString(PluginClass, method, CurrentActivity); }
        finally { if (span is not null) TimeProfiler.End(span); }
    }

    static string? Upper(string? s) => string.IsNullOrEmpty(s) ? s : s.ToUpperInvariant();

    public string? GetCountry() => Upper(QueryString("getSubscriptionOperatorType", "sdk GetCountry"));
    public string? GetLanguageCountry() => Upper(QueryString("getCountry", "sdk GetCountry"));
    string? GetDeviceIMEI() => QueryString("getPhoneInfo", "sdk GetDeviceIMEI");
    string? GetUUID() => QueryString("getMyUUID", "sdk GetUUID");
    string? GetAndroidMac() => QueryString("getMac", "sdk GetAndroidMac");
    public string? Getmac() => GetAndroidMac();
    public int liuHai() => SdkLua.Hub?.Device.CallInt(PluginClass, "liuHai", CurrentActivity) ?? 0;
    public int getScreenRealHeight() => SdkLua.Hub?.Device.CallInt(PluginClass, "getRealHeight", CurrentActivity) ?? Screen.height;

    public void CloseHandler(params int[] values) { }
    public void DesignHandler(params string[] values) { }
    public void ProgressHandler(int type, string p1, string p2, string p3, int score) { }

    // ------------------------------------------------------------ device report

    /// <summary>The 21 pairs of the device report in the order of the request.</summary>
    internal List<PhoneData> ReportPairs()
    {
        var list = new List<PhoneData>(21);
        string os = SystemInfo.operatingSystem;
        int slash = os.IndexOf('/');
        string model = SystemInfo.deviceModel;
        string udid = SystemInfo.deviceUniqueIdentifier;
        SetPhoneData("appid", appId, list);
        SetPhoneData("appversion", Application.version, list);
        SetPhoneData("account", account, list);
        SetPhoneData("os", "0", list);
        SetPhoneData("os_version", slash >= 0 ? os[..slash] : os, list);
        SetPhoneData("model", model, list);
        SetPhoneData("brand", SystemInfo.systemMemorySize.ToString(CultureInfo.InvariantCulture), list);
        SetPhoneData("product", model, list);
        SetPhoneData("cpu_abi", SystemInfo.processorType, list);
        SetPhoneData("device", ((int)SystemInfo.deviceType).ToString(CultureInfo.InvariantCulture), list);
        SetPhoneData("imei", udid, list);
        SetPhoneData("host", GetIPAddress(), list);
        SetPhoneData("manufacture", model, list);
        // the UI's root view, in UI units (the screen divided by the UI's content scale)
        var view = Widgets.WidgetRoot.inst;
        SetPhoneData("width", view.width.ToString(CultureInfo.InvariantCulture), list);
        SetPhoneData("height", view.height.ToString(CultureInfo.InvariantCulture), list);
        SetPhoneData("country", GetCountry() ?? "", list);
        SetPhoneData("udid", udid, list);
        SetPhoneData("networktype", ((int)Application.internetReachability).ToString(CultureInfo.InvariantCulture), list);
        SetPhoneData("language", Application.systemLanguage.ToString(), list);
        SetPhoneData("timezone", GetTimeZone().ToString(CultureInfo.InvariantCulture), list);
        SetPhoneData("macoridfa", _strAdvertisingID ?? "", list);
        return list;
    }

    static void SetPhoneData(string name, string? value, List<PhoneData> list) => list.Add(new PhoneData { Name = name, value = value ?? "" });

    /// <summary>The request address: values percent-encoded, the signature over the raw values.</summary>
    internal static string BuildUrl(string baseUrl, List<PhoneData> pairs, string key)
    {
        var sb = new StringBuilder(baseUrl).Append("app_open?");
        foreach (var p in pairs) sb.Append(p.Name).Append('=').Append(Uri.EscapeDataString(p.value)).Append('&');
        return sb.Append("sign=").Append(GetMd5Hash(MergeAndSortList(pairs, key))).ToString();
    }

    /// <summary>The signature input: the pairs sorted by name, each "name=value&amp;", then the key.</summary>
    internal static string MergeAndSortList(List<PhoneData> pairs, string key)
    {
        var sb = new StringBuilder();
        foreach (var p in pairs.OrderBy(p => p.Name, StringComparer.Ordinal)) sb.Append(p.Name).Append('=').Append(p.value).Append('&');
        return sb.Append(key).ToString();
    }

    internal static string GetMd5Hash(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public void OnOpenHandler2()
    {
        if (_strAdvertisingID is null) return;
        PostRequest(BuildUrl(wurl, ReportPairs(), _key));
        _advId = _strAdvertisingID;
        Engine.Debug.LogWarning("获取的广告ID：" + _strAdvertisingID);
    }

    void PostRequest(string requestUrl)
    {
        if (!string.IsNullOrEmpty(requestUrl))
        {
            lock (urls)
            {
                urls.Enqueue(requestUrl);
                Monitor.Pulse(urls);
            }
        }
        if (_thread is not null) return;
        _thread = new Thread(onRequest) { IsBackground = true, Name = "device report" };
        _thread.Start();
    }

    /// <summary>Reports sent by the request thread (tests).</summary>
    internal int Sent;

    void onRequest()
    {
        while (!_stop)
        {
            lock (urls)
            {
                // an empty queue waits for the next report (or the stop), woken by the one who queues it
                while (urls.Count == 0 && urls_thread.Count == 0 && !_stop) Monitor.Wait(urls);
                if (_stop) return;
                while (urls.Count > 0) urls_thread.Enqueue(urls.Dequeue());
            }
            string next = urls_thread.Dequeue();
            // one failing address never stops the thread
            try { HttpGet(next, _cancel.Token); }
            catch (Exception e) { Engine.Debug.LogWarning("device report: " + e.Message); }
            Interlocked.Increment(ref Sent);
        }
    }

    static string? HttpGet(string requestUrl, CancellationToken cancel = default)
    {
        if (SdkLua.Hub is not { } hub) return null;
        try
        {
            var answer = hub.Http.GetAsync(requestUrl, cancel: cancel, contentType: ReportContentType).GetAwaiter().GetResult();
            return answer.Text;
        }
        catch (HttpServiceException e)
        {
            Engine.Debug.LogWarning("device report: " + e.Message);
            return null;
        }
        catch (OperationCanceledException) { return null; }
    }

    static string GetIPAddress()
    {
        TimeProfiler.Begin("sdk GetIPAddress");
        try
        {
            // the host's own addresses, read from the interfaces (no name lookup leaves the machine)
            foreach (var ni in System.Net.NetworkInformation.NetworkInterface.GetAllNetworkInterfaces())
            foreach (var a in ni.GetIPProperties().UnicastAddresses)
                if (a.Address.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6 && !IPAddress.IsLoopback(a.Address))
                    return a.Address.ToString();
        }
        catch (System.Net.NetworkInformation.NetworkInformationException) { }
        finally { TimeProfiler.End("sdk GetIPAddress"); }
        return "00:00:00:00";
    }

    static int GetTimeZone() => TimeZoneInfo.Local.GetUtcOffset(DateTime.Now).Hours;

    string GetNowTime() =>
        Math.Round((DateTime.Now - new DateTime(1970, 1, 1)).TotalSeconds, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);

    // ------------------------------------------------------------ network time

    /// <summary>Starts a network-time query unless one runs or a time is known; the result is stored on the main thread.</summary>
    public void GetNetTime()
    {
        if (_NetTime >= 1 || _timeQuery) return;
        _timeQuery = true;
        var query = DateTimeGenerator.Instance.GetNTPTime();
        query.ContinueWith(t => SDKDispatcher.PostTask(() =>
        {
            _timeQuery = false;
            if (t.IsFaulted)
            {
                Engine.Debug.LogException(t.Exception!.GetBaseException());
                return;
            }
            StoreNetTime(t.Result);
        }), TaskScheduler.Default);
    }

    internal void StoreNetTime(long ms)
    {
        if (ms == 0) { _NetTime = 0; return; }
        _NetTime = (int)Math.Clamp(SntpPacket.ToUnixSeconds(ms), int.MinValue, int.MaxValue);
        Engine.Debug.Log("net time2:" + _NetTime + "," + DateTimeGenerator.Instance._cur_idx);
    }
}
