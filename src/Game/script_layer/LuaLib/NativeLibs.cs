using CoreFoundation;
using LuaBridge;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaLib;

/// <summary>What the hand-written native libraries share: the state they install into, and get-or-create of a global table.</summary>
static class NativeLibs
{
    /// <summary>
    /// The gateway's state, which the libraries always install into. A different <paramref name="state"/> is
    /// reported ("lua state not correct!") when <paramref name="check"/> is set; without a gateway state the
    /// given one is used.
    /// </summary>
    internal static LuaState Target(LuaState state, bool check)
    {
        LuaState? gateway = global::Lua.lua;
        if (check && !ReferenceEquals(state, gateway)) LogEx.Exception(new Exception("lua state not correct!"));
        return gateway ?? state ?? throw new ArgumentNullException(nameof(state));
    }

    /// <summary>Pushes the global table <paramref name="name"/>, creating it (raw, in the globals) when it is no table.</summary>
    internal static void PushGlobalTable(nint L, string name)
    {
        lua_checkstack(L, 3);
        LuaState.PushString(L, name);
        lua_rawget(L, LuaApi.LUA_GLOBALSINDEX);
        if (lua_type(L, -1) == LuaTypes.Table) return;
        lua_pop(L, 1);
        LuaState.PushString(L, name);
        lua_createtable(L, 0, 0);
        lua_rawset(L, LuaApi.LUA_GLOBALSINDEX);
        LuaState.PushString(L, name);
        lua_rawget(L, LuaApi.LUA_GLOBALSINDEX);
    }

    /// <summary>
    /// Stores <paramref name="fn"/> raw under <paramref name="name"/> in the table on top of the stack, the global
    /// <paramref name="owner"/>; its argument errors name it "owner.name".
    /// </summary>
    internal static void SetFunction(LuaState state, nint L, string name, LuaCSFunction fn, string owner)
    {
        LuaState.PushString(L, name);
        state.PushFunction(L, fn, owner + "." + name);
        lua_rawset(L, -3);
    }
}
