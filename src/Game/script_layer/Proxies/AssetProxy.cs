using GameWorld.Addressable;
using LuaBridge;

namespace GameWorld.Luas.Proxies;

/// <summary>The scripts' door to additive scene loading (a front of <see cref="AddressableMgr"/>).</summary>
public static partial class AssetProxy
{
    public static void LoadScene(string name, object? data, LuaTable? table, LuaFunction? func) =>
        AddressableMgr.loadScene(name, null, 0, data, table, func);

    public static void UnloadScene(string name, LuaTable? table, LuaFunction? func) =>
        AddressableMgr.unloadScene(name, table, func);
}
