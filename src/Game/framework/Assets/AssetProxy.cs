using CoreFoundation.Helpers;
using GameWorld.Addressable;
using Engine;
using LuaBridge;

namespace GameWorld.Luas.Proxies;

/// <summary>
/// The scripts' door to content: loading an asset, an object template or all assets of a label, releasing
/// them, loading and unloading additive scenes. A thin front of <see cref="AddressableMgr"/>: the completion
/// calls the script's function with (object, data), or (table, object, data) when a table was given, and a nil
/// object when the load failed.
/// </summary>
public static class AssetProxy
{
    /// <summary>The engine's background loading priority (its priority codes: 0 low, 1 below normal, 2 normal, 4 high).</summary>
    public static void SetLoadingPriority(int level) => Application.backgroundLoadingPriority = (Engine.ThreadPriority)level;

    /// <summary>Loads <paramref name="name"/> (an asset by its extension, otherwise an instance under <paramref name="trans"/>).</summary>
    public static void Load(string name, object? data, LuaTable? table, LuaFunction? func, Transform? trans) =>
        AddressableMgr.loadAsset(name, null, 3, data, table, func, trans, null, null);

    /// <summary>Loads every asset of <paramref name="label"/>.</summary>
    public static void Load2(string label, object? data, LuaFunction? func, Transform? trans) =>
        AddressableMgr.loadAsset(null!, label, 3, data, null, func, trans, null, null);

    /// <summary>Gives back what a load returned.</summary>
    public static void Destroy(Engine.Object? obj) => AddressableMgr.releaseAsset(obj);

    /// <summary>Destroys a scene object that was not loaded through the content catalog.</summary>
    public static void Destroy2(Engine.Object? obj) => UObjectHelper.Destroy(obj);

    public static void LoadScene(string name, object? data, LuaTable? table, LuaFunction? func) =>
        AddressableMgr.loadScene(name, null, 0, data, table, func);

    public static void UnloadScene(string name, LuaTable? table, LuaFunction? func) =>
        AddressableMgr.unloadScene(name, table, func);

    /// <summary>Nothing to retry: bundles of this host are local or fetched on demand.</summary>
    public static void RetryDownLoadAssets() { }

    /// <summary>No background download on this host.</summary>
    public static void BeginBGDownLoad(bool value) { }

    public static void AbortBGDownLoad(bool value) { }
}
