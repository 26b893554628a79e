using System.Diagnostics;
using CoreFoundation.Helpers;
using GameWorld.IOManager;
using System.Reflection;
using CoreFoundation;
using Engine;
using LuaBridge;
using LuaBridge.Native;
using Tweens;
using Debug = Engine.Debug;

namespace GameWorld.Luas.Proxies;

/// <summary>
/// The small services of the utility library: stored settings, platform and device facts, object and engine
/// services, garbage collection, the developer command file and a few members that do nothing on this host.
/// </summary>
public static partial class UtilProxy
{
    public static int m_test_a, m_test_b;
    /// <summary>The folder of UI assets (kept for scripts that read it; no member uses it).</summary>
    public static string _path = "UI/";
    /// <summary>Frame numbers of the last Lua and host collections of <see cref="GC"/>.</summary>
    public static int lastMonoGC, lastLuaGC;

    /// <summary>The application id in the store address of <see cref="OpenRate"/> (a setting of the host).</summary>
    public static string StoreAppId { get; set; } = "com.vorendal.harbor";

    /// <summary>
    /// Opens an address with the system: starts the program of <see cref="UrlOpener"/> (on the desktop
    /// "xdg-open") with the address as its one argument, never through a shell; when there is none, a log line.
    /// </summary>
    public static Func<string, bool> UrlOpener { get; set; } = OpenWithSystem;

    // ---- stored settings

    public static bool PrefsHasKey(string key) => StoredSettings.HasKey(key);
    public static void PrefsSetInt(string key, int value) => StoredSettings.SetInt(key, value);
    public static int PrefsGetInt(string key, int defaultValue) => StoredSettings.GetInt(key, defaultValue);
    public static void PrefsSetFloat(string key, float value) => StoredSettings.SetFloat(key, value);
    public static float PrefsGetFloat(string key) => StoredSettings.GetFloat(key, 0f);
    public static void PrefsSetString(string key, string value) => StoredSettings.SetString(key, value);
    public static string PrefsGetString(string key) => StoredSettings.GetString(key, "");
    public static void PrefsSetBool(string key, bool value) => StoredSettings.SetInt(key, value ? 1 : 0);
    public static bool PrefsGetBool(string key, bool defaultValue) => StoredSettings.GetInt(key, defaultValue ? 1 : 0) != 0;
    public static void DeleteKey(string key) => StoredSettings.DeleteKey(key);
    public static void DeleteAll() => StoredSettings.DeleteAll();
    public static void PrefsSave() => StoredSettings.Save();

    // ---- platform and device

    public static bool isEditor() => Application.isEditor;
    public static int platform() => (int)Application.platform;
    public static bool isIOS() => false;

    /// <summary>True on the Unix family (code 4; Android counts as Unix) and on macOS (code 6).</summary>
    public static bool isIOSSystem()
    {
        int id = (int)Environment.OSVersion.Platform;
        return id == 4 || id == 6;
    }

    public static string GetDviceModel() => SystemInfo.deviceModel;
    public static string GetLotterPath() => Application.dataPath;
    public static int GetFrameRate() => Application.targetFrameRate;
    public static int GetFingerId() => InputHandler._fingerId;
    public static string GetMacAddress() => "";
    public static string Md5Sum(string text) => "";
    public static string ReadAllText(string path) => "";
    public static void checkSingularSkdException() { }
    public static void ExitGame() => Application.Quit();

    /// <summary>
    /// Opens an http, https or market address with the system. Anything else (a file path, a command, another
    /// scheme) is refused with a warning, and the address never passes through a shell.
    /// </summary>
    public static bool OpenURL(string url)
    {
        if (!IsOpenableUrl(url))
        {
            LogEx.Warning("OpenURL: only http, https and market addresses are opened: " + url);
            return false;
        }
        return UrlOpener(url);
    }

    /// <summary>The store page of this application.</summary>
    public static bool OpenRate() => OpenURL("market://details?id=" + StoreAppId);

    internal static bool IsOpenableUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme is "http" or "https" or "market" && !url.StartsWith('-');
    }

    static bool OpenWithSystem(string url)
    {
        string? opener = FindOnPath("xdg-open");
        if (opener is null)
        {
            Debug.Log("OpenURL: no system opener; the address is " + url);
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e)
        {
            Debug.LogWarning("OpenURL: " + opener + " could not be started: " + e.Message);
            return false;
        }
    }

    static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    // ---- objects and engine

    public static void test(int a, int b)
    {
        m_test_a = a;
        m_test_b = b;
    }

    public static void autoSimulation(bool b) => Physics.autoSimulation = b;

    /// <summary>A reader over a copy of <paramref name="bytes"/>; the scripts read it with the reader's own methods.</summary>
    public static BinaryReader createBinary(byte[] bytes) => new(new MemoryStream(bytes, writable: false));

    public static bool BinaryCanRead(BinaryReader reader) => reader.BaseStream.Position < reader.BaseStream.Length;

    public static void closeBinary(BinaryReader reader)
    {
        reader.BaseStream.Dispose();
        reader.Dispose();
    }

    public static string?[] createArray(int n) => new string?[Math.Max(0, n)];

    public static Transform?[] newComponentList(int n) => new Transform?[Math.Max(0, n)];

    /// <summary>Calls the public method <paramref name="method"/> without arguments on the object's component of type name <paramref name="component"/>.</summary>
    public static void Invoke(GameObject obj, string component, string method)
    {
        Component c = obj.GetComponent(component)
            ?? throw new LuaException($"UtilProxy.Invoke: {obj.name} has no component {component}");
        MethodInfo? m = c.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        m?.Invoke(c, null);
    }

    public static void Normalize(GameObject obj) => UObjectHelper.Normalize(obj);

    /// <summary>
    /// A value tween from <paramref name="startValue"/> to <paramref name="endValue"/> whose every step calls
    /// <paramref name="funcSet"/>(value). An error in funcSet is logged with the tween's values, and the tween goes on.
    /// </summary>
    public static Tweener<float> DOTweenValue(LuaFunction funcSet, float startValue, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(funcSet);
        float current = startValue;
        return Tweening.To(() => current, (float v) =>
        {
            current = v;
            try { funcSet.Call(v); }
            catch (Exception e)
            {
                Debug.LogError(e.Message + "\nDOTweenValue:startValue" + startValue + ",endValue:" + endValue + ",duration" + duration);
            }
        }, endValue, duration);
    }

    /// <summary>
    /// Collections, each at most once a frame: bit 1 of <paramref name="i"/> a full Lua collection, bit 2 a full
    /// collection of the host's heap.
    /// </summary>
    public static void GC(int i = 3)
    {
        int frame = Time.frameCount;
        if ((i & 1) != 0 && Lua.lua is { } state && lastLuaGC != frame)
        {
            Profiler.BeginSample("Lua GC");
            try { LuaApi.lua_gc(state.L, LuaGCOptions.Collect, 0); }
            finally { Profiler.EndSample(); }
            lastLuaGC = frame;
        }
        if ((i & 2) != 0 && lastMonoGC != frame)
        {
            Profiler.BeginSample("Host GC");
            try { System.GC.Collect(System.GC.MaxGeneration, GCCollectionMode.Optimized, blocking: true); }
            finally { Profiler.EndSample(); }
            lastMonoGC = frame;
        }
    }

    /// <summary>
    /// The developer command file "GM.txt" in the persistent data folder: every non-empty line goes to the
    /// scripts' "onGM", in every build. A read error is raised to the calling script.
    /// </summary>
    public static void initGM()
    {
        string path = Host.persistentDataPath + "/GM.txt";
        if (!File.Exists(path)) return;
        using var reader = new StreamReader(path, System.Text.Encoding.UTF8);
        if (reader.Peek() < 0) return;
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            Debug.LogError("aaa:" + line);
            Lua.Call("onGM", line);
        }
    }
}
