/*
 * Exposes additive scene loading and unloading to Lua: when the assembly loads, Register is handed
 * to LuaBinder under "AssetProxy", and running it adds both functions, which check their stack
 * arguments before calling the proxy.
 */
using System.Runtime.CompilerServices;
using LuaBridge;
using static LuaBridge.Native.LuaApi;

namespace GameWorld.Luas.Proxies;

/// <summary>The script library "AssetProxy": argument checks in front of <see cref="AssetProxy"/>.</summary>
public static class AssetProxyWrap
{
#pragma warning disable CA2255 // the registry is filled when the game assembly loads
    [ModuleInitializer]
    internal static void BindToLua() => LuaBinder.Provide("AssetProxy", Register);
#pragma warning restore CA2255

    public static void Register(LuaState L)
    {
        L.BeginStaticLibs("AssetProxy");
        L.RegFunction("LoadScene", LoadScene);
        L.RegFunction("UnloadScene", UnloadScene);
        L.EndStaticLibs();
    }

    static int LoadScene(LuaState s, nint L)
    {
        // Optional arguments still count, so a script without a table or callback passes nil in
        // that position.
        LuaState.CheckArgsCount(L, 4);
        // Nil is tested first so that it becomes null instead of reaching the type checks.
        AssetProxy.LoadScene(s.CheckString(L, 1), s.ToObject(L, 2), lua_isnil(L, 3) ? null : s.CheckLuaTable(L, 3),
            lua_isnil(L, 4) ? null : s.CheckLuaFunction(L, 4));
        return 0;
    }

    static int UnloadScene(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 3);
        AssetProxy.UnloadScene(s.CheckString(L, 1), lua_isnil(L, 2) ? null : s.CheckLuaTable(L, 2),
            lua_isnil(L, 3) ? null : s.CheckLuaFunction(L, 3));
        // Zero results: the script gets no return value.
        return 0;
    }
}
