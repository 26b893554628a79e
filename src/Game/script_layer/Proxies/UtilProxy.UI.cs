using System.Collections;
using CoreFoundation;
using GameWorld.Addressable;
using Engine;
using LuaBridge;
using Widgets;

namespace GameWorld.Luas.Proxies;

/// <summary>
/// The UI package members of the utility library: the preloaded UI resources the scripts register
/// (<see cref="_uiDic"/>), package registration with its resource loader, the package-load hook through which
/// the scripts load packages a UI loader asks for, and the language switch.
/// </summary>
public static partial class UtilProxy
{
    /// <summary>Preloaded UI resources by address (name plus extension); <see cref="saveUI"/> never replaces one.</summary>
    public static Dictionary<string, object?> _uiDic = new(StringComparer.Ordinal);

    static LuaFunction? luaFuncLoadPackage;
    static readonly Dictionary<string, Dictionary<GLoader, bool>> _loaderList = new(StringComparer.Ordinal);
    static readonly HashSet<string> noLoadPackageLogged = new(StringComparer.Ordinal);
    static bool uiResetHooked;

    /// <summary>
    /// Start-up step: the UI loader's package hook and its loaded-package question go to the scripts, and the UI
    /// starts taking part in the frame.
    /// </summary>
    public static void InstallUIHook()
    {
        GLoader._loadFunc = LoadPackage;
        GLoader.isPackageLoaded = UIIsLoaded;
        WidgetRuntime.Install();
        GameWorld.IOManager.UIStage.UseWidgets();
        // addresses that are not "ui://" show what the scripts saved under them
        GLoader.externalLoader = url => _uiDic.GetValueOrDefault(url) as Texture2D;
        UIConfig.soundLoader = url => _uiDic.GetValueOrDefault(url) as AudioClip;
        if (!uiResetHooked)
        {
            uiResetHooked = true;
            FrameHooks.EngineReset += ResetUI;
        }
    }

    /// <summary>Forgets the hook's state, the resources and the cached function (engine shutdown).</summary>
    static void ResetUI()
    {
        luaFuncLoadPackage = null;
        _loaderList.Clear();
        noLoadPackageLogged.Clear();
        _uiDic.Clear();
        GLoader._loadFunc = null;
        GLoader.isPackageLoaded = null;
        GLoader.externalLoader = null;
        UIConfig.soundLoader = null;
    }

    // Lua "UIIsLoaded"(package name): only a true answer counts; no such function or no state answers false.
    static bool UIIsLoaded(string packageName) =>
        global::Lua.lua is not null && global::Lua.Call("UIIsLoaded", packageName) is true;

    public static void saveUI(string path, object? res)
    {
        ArgumentNullException.ThrowIfNull(path);
        _uiDic.TryAdd(path, res);
    }

    public static void removeUI(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!_uiDic.Remove(path, out var res)) return;
        if (res is Engine.Object o) AddressableMgr.releaseAsset(o);
    }

    /// <summary>The UI package's resource loader: a resource the scripts saved; it is unloaded, not destroyed.</summary>
    public static object? LoadResource2(string name, string extension, Type type, out DestroyMethod destroyMethod)
    {
        destroyMethod = DestroyMethod.Unload;
        return _uiDic.GetValueOrDefault(name + extension);
    }

    public static void LoadResourceAsync(string name, string extension, Type type, PackageItem item) =>
        AddressableMgr.loadAsset(name + extension, null, 3, null, null, null, null, LoadResourceComplete, item);

    /// <summary>A late resource: a texture reloads the item's texture, an audio clip its sound; anything else does nothing.</summary>
    public static void LoadResourceComplete(Engine.Object? res, object? item)
    {
        if (res is null || item is not PackageItem pi) return;
        if (res is Texture t) pi.ReloadTexture(t);
        else if (res.GetType() == typeof(AudioClip)) pi.ReloadAudio((AudioClip)res);
    }

    /// <summary>
    /// Registers a package from its description bytes unless one of that name is loaded; a package that cannot be
    /// registered is an error of the caller (a script error) naming the package and why.
    /// </summary>
    public static void AddPackage(string packageName, string path, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(data);
        if (WidgetPackage.GetByName(packageName) is not null) return;
        string? problem = null;
        void OnError(string _, string p) => problem ??= p;
        WidgetPackage? pkg;
        WidgetPackage.onError += OnError;
        try { pkg = WidgetPackage.AddPackage(data, path, LoadResource2); }
        finally { WidgetPackage.onError -= OnError; }
        if (pkg is null)
            throw new InvalidOperationException($"UtilProxy.AddPackage: the UI package {packageName} ({path}) cannot be registered: {problem ?? "unknown reason"}");
        if (pkg.name != packageName)
            LogEx.Warning($"UtilProxy.AddPackage: {path} describes the UI package {pkg.name}, not {packageName}");
    }

    /// <summary>The package's dependencies not loaded yet, in its order; null when it is not loaded or has none.</summary>
    public static ArrayList? dependenciesList(string packageName)
    {
        var pkg = WidgetPackage.GetByName(packageName);
        if (pkg is null || pkg.Dependencies.Count == 0) return null;
        var list = new ArrayList();
        foreach (var (id, name) in pkg.Dependencies)
            if (WidgetPackage.GetById(id) is null && WidgetPackage.GetByName(name) is null) list.Add(name);
        return list;
    }

    /// <summary>The hook: records the loader as waiting for the package and asks the scripts' "LoadPackage" to load it.</summary>
    public static void LoadPackage(string packageName, GLoader loader)
    {
        ArgumentNullException.ThrowIfNull(packageName);
        if (luaFuncLoadPackage is not { IsAlive: true })
        {
            luaFuncLoadPackage = ScriptsLoadPackage();
            if (luaFuncLoadPackage is null)
            {
                // once per package: the address of a waiting loader may change every frame
                if (noLoadPackageLogged.Add(packageName))
                    LogEx.Error($"UtilProxy.LoadPackage: the scripts have no function \"LoadPackage\"; UI of the package {packageName} is not shown");
                return;
            }
        }
        if (!_loaderList.TryGetValue(packageName, out var set)) _loaderList[packageName] = set = new Dictionary<GLoader, bool>();
        set.TryAdd(loader, true);
        luaFuncLoadPackage.Call(packageName);
    }

    /// <summary>
    /// The scripts' global "LoadPackage", or null. Until the scripts define it, the global of that name is the
    /// registry's delegate factory (a native function), which is not the scripts' loader.
    /// </summary>
    static LuaFunction? ScriptsLoadPackage()
    {
        if (global::Lua.lua is not { } state) return null;
        string? what = state.DoString<string>(
            "local f = rawget(_G, 'LoadPackage') if type(f) ~= 'function' then return 'none' end " +
            "return debug and debug.getinfo and debug.getinfo(f, 'S').what or 'Lua'", "UtilProxy.LoadPackage");
        return what is "none" or "C" ? null : global::Lua.GetFunction("LoadPackage");
    }

    /// <summary>The package is loaded: every loader waiting for it loads again, in the order they asked.</summary>
    public static void OnPackage(string packageName)
    {
        if (!_loaderList.TryGetValue(packageName, out var set)) return;
        foreach (var loader in set.Keys) loader.onResourced();
        _loaderList.Remove(packageName);
    }

    /// <summary>How many loaders wait for a package (diagnostics and tests).</summary>
    public static int WaitingLoaders(string packageName) => _loaderList.TryGetValue(packageName, out var s) ? s.Count : 0;

    public static void changeLanguage(string path, LuaFunction? fun) =>
        AddressableMgr.loadAsset(path, null, 3, null, null, null, null, onLanguage, fun);

    /// <summary>Applies a translation text: every package's items translate again; then <paramref name="fun"/> runs.</summary>
    public static void onLanguage(object? res, object? fun)
    {
        if (res is null) return;
        if (res is not TextAsset text) throw new LuaException($"UtilProxy.onLanguage: a text asset expected, got {res.GetType().Name}");
        if (fun is not null and not LuaFunction) throw new LuaException($"UtilProxy.onLanguage: a function expected, got {fun.GetType().Name}");
        if (string.IsNullOrEmpty(text.text)) return;
        try { WidgetPackage.SetStringsSource(text.text); }
        catch (FormatException e)
        {
            LogEx.Error($"UtilProxy.onLanguage: {text.name}: {e.Message}");
            return;
        }
        (fun as LuaFunction)?.Call();
    }

    /// <summary>
    /// A UI element's width becomes <paramref name="w"/>, its height stays. (The engine has no separate UI
    /// rectangle type: the UI package's widgets are the scripts' rectangles.)
    /// </summary>
    public static void changeRectSize(Widget rect, float w)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.SetSize(w, rect.height);
    }

    public static void ChangeDefaultFont(string font)
    {
        if (UIConfig.defaultFont != font) UIConfig.defaultFont = font ?? "";
    }

    public static void spaceWrap(bool b) => UIConfig.rightToLeftSpaceWrap = b;

    public static int langageIndex() => (int)Application.systemLanguage;
}
