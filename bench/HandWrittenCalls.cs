using System.Runtime.CompilerServices;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace Harbor.Bench;

/// <summary>
/// The calls the bridge is measured against, written by hand with the raw C API: the traceback handler and the
/// function from the registry, two numbers, a protected call, the top put back. Inlined into each caller, so a
/// benchmark or the floor driver pays for exactly these steps.
/// </summary>
static class HandWrittenCalls
{
    /// <summary>Two numbers in, one number out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double TwoNumbers(nint L, int tracebackRef, int addRef)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, addRef);
        lua_pushnumber(L, 1.5);
        lua_pushnumber(L, 2.5);
        if (lua_pcall(L, 2, 1, top + 1) != 0) throw new InvalidOperationException();
        double r = lua_tonumber(L, -1);
        lua_settop(L, top);
        return r;
    }

    /// <summary>Two numbers in, the results dropped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void HeldReference(nint L, int tracebackRef, int addRef)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, addRef);
        lua_pushnumber(L, 1.5);
        lua_pushnumber(L, 2.5);
        if (lua_pcall(L, 2, 0, top + 1) != 0) throw new InvalidOperationException();
        lua_settop(L, top);
    }

    /// <summary>The same call by name: the name as a Lua string from the registry, read raw from the globals.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void ByName(nint L, int tracebackRef, int addNameRef)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, addNameRef);
        lua_rawget(L, LUA_GLOBALSINDEX);
        if (lua_type(L, -1) != LuaTypes.Function) throw new InvalidOperationException();
        lua_pushnumber(L, 1.5);
        lua_pushnumber(L, 2.5);
        if (lua_pcall(L, 2, 0, top + 1) != 0) throw new InvalidOperationException();
        lua_settop(L, top);
    }
}
