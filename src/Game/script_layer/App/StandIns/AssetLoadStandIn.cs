using GameWorld.Addressable;
using LuaBridge;
using static LuaBridge.Native.LuaApi;

namespace GameWorld.Luas.Proxies;

/// <summary>
/// Until the asset proxy library has its own registration, the scripts' "AssetProxy" is this one function:
/// <c>AssetProxy.Load(name, data, func)</c> and <c>AssetProxy.Load(name, data, table, func)</c>, a front of
/// <see cref="AddressableMgr.loadAsset"/> with mode 3, enough for the scripts to load UI packages. Supplied only
/// when nothing else supplies "AssetProxy".
/// </summary>
public static class AssetLoadStandIn
{
    public static void ProvideWhenMissing()
    {
        if (!LuaBinder.IsProvided("AssetProxy")) LuaBinder.Provide("AssetProxy", Register);
    }

    static void Register(LuaState L)
    {
        L.BeginStaticLibs("AssetProxy");
        L.RegFunction("Load", Load);
        L.EndStaticLibs();
    }

    static int Load(LuaState s, nint L)
    {
        int n = lua_gettop(L);
        string name = s.CheckString(L, 1);
        object? data = s.ToObject(L, 2);
        if (n == 3 && lua_type(L, 3) == LuaBridge.Native.LuaTypes.Function)
            AddressableMgr.loadAsset(name, null, 3, data, null, s.ToLuaFunction(L, 3));
        else if (n == 4 && lua_type(L, 3) == LuaBridge.Native.LuaTypes.Table && lua_type(L, 4) == LuaBridge.Native.LuaTypes.Function)
            AddressableMgr.loadAsset(name, null, 3, data, s.ToLuaTable(L, 3), s.ToLuaFunction(L, 4));
        else
            throw LuaState.InvalidArguments("GameWorld.Luas.Proxies.AssetProxy", "Load");
        return 0;
    }
}
