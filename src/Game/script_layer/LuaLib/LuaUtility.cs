using CoreFoundation;
using LuaBridge;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaLib;

/// <summary>
/// Object checks, type queries, a clock and the script heap size, added to the global table "UtilProxy":
/// <c>IsValideObject</c>, <c>IsValideUObject</c>, <c>GetType</c>, <c>IsType</c>, <c>GetTime</c>,
/// <c>GetLuaGCSize</c>. Wrong calls are Lua errors.
/// </summary>
public static class LuaUtility
{
    /// <summary>The Lua 5.1 globals pseudo-index.</summary>
    public const int LUA_GLOBALSINDEX = -10002;

    /// <summary>
    /// Installs the functions into the gateway's state, right after it started. A state other than the
    /// gateway's is reported and the gateway's is used anyway.
    /// </summary>
    public static void Init(LuaState state) => luaopen_Lua(NativeLibs.Target(state, check: true));

    /// <summary>Adds the functions to the global "UtilProxy" of <paramref name="state"/> (created when missing); the stack is left as it was.</summary>
    public static int luaopen_Lua(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        nint L = state.L;
        NativeLibs.PushGlobalTable(L, "UtilProxy");
        NativeLibs.SetFunction(state, L, "IsValideObject", IsValideObject, "UtilProxy");
        NativeLibs.SetFunction(state, L, "IsValideUObject", IsValideUObject, "UtilProxy");
        NativeLibs.SetFunction(state, L, "GetType", GetType, "UtilProxy");
        NativeLibs.SetFunction(state, L, "IsType", IsType, "UtilProxy");
        NativeLibs.SetFunction(state, L, "GetTime", GetTime, "UtilProxy");
        NativeLibs.SetFunction(state, L, "GetLuaGCSize", GetLuaGCSize, "UtilProxy");
        lua_pop(L, 1);
        return 1;
    }

    /// <summary>
    /// The engine object held by the value at <paramref name="pos"/> when it still exists and is a
    /// <paramref name="type"/>; else null (also for values that hold no native object).
    /// </summary>
    public static Engine.Object? CheckEngineObject(LuaState s, nint L, int pos, Type type)
    {
        ArgumentNullException.ThrowIfNull(s);
        ArgumentNullException.ThrowIfNull(type);
        if (lua_type(L, pos) != LuaTypes.UserData) return null;
        return s.ToNativeObject(L, pos) is Engine.Object o && Engine.Object.IsAlive(o) && type.IsInstanceOfType(o) ? o : null;
    }

    /// <summary>-1 when the value at <paramref name="pos"/> holds no engine object, 1 when it holds one that exists, 0 for a destroyed one.</summary>
    public static int EngineObjectState(LuaState s, nint L, int pos)
    {
        ArgumentNullException.ThrowIfNull(s);
        // the type test reads the object a userdata holds whether or not it was destroyed
        if (lua_type(L, pos) != LuaTypes.UserData || !s.IsType(L, pos, typeof(Engine.Object))) return -1;
        return s.ToNativeObject(L, pos) is Engine.Object o && Engine.Object.IsAlive(o) ? 1 : 0;
    }

    static int IsValideObject(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        lua_pushboolean(L, CheckEngineObject(s, L, 1, typeof(Engine.Object)) is not null);
        return 1;
    }

    static int IsValideUObject(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        lua_pushnumber(L, EngineObjectState(s, L, 1));
        return 1;
    }

    static int GetType(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        Type t = NativeTypeOf(s, L, 1) ?? throw new LuaException("lua Util.GetType value is null!");
        LuaState.PushString(L, t.Name);
        return 1;
    }

    static int IsType(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 2);
        Type t = NativeTypeOf(s, L, 1) ?? throw new LuaException("lua Util.IsType object value is null!");
        // a string, or a number in its Lua text form
        string name = (lua_type(L, 2) is LuaTypes.String or LuaTypes.Number ? LuaState.ToStringRaw(L, 2) : null)
            ?? throw new LuaException("lua Util.IsType name value is null!");
        int result = -1;
        if (t.Name == name) result = 0;
        else
            for (Type? b = t.BaseType; b is not null; b = b.BaseType)
                if (b.Name == name) { result = 1; break; }
        lua_pushnumber(L, result);
        return 1;
    }

    /// <summary>The native type the bridge converts the value at <paramref name="idx"/> to; null for nil and destroyed objects.</summary>
    static Type? NativeTypeOf(LuaState s, nint L, int idx)
    {
        object? v = s.ToObject(L, idx);
        if (v is null) return null;
        Type t = v.GetType();
        if (v is LuaBaseRef reference) reference.Dispose(); // a table or function reference taken only to name its type
        return t;
    }

    static int GetTime(LuaState s, nint L)
    {
        lua_pushnumber(L, CoreUtility.GetElapsedMilliseconds() / 1000.0);
        return 1;
    }

    static int GetLuaGCSize(LuaState s, nint L)
    {
        lua_pushnumber(L, lua_gc(L, LuaGCOptions.Count, 0) * 0.0009765625);
        return 1;
    }
}
