using LuaBridge;
using static LuaBridge.Native.LuaApi;

namespace LuaLib;

/// <summary>
/// The scripts' 32-bit bit operations, the global table "BitOp32": <c>And</c>, <c>Or</c>, <c>Not</c>,
/// <c>LShift</c>, <c>RShift</c>, <c>Set</c>, <c>Get</c>, <c>Clear</c>. Arguments become signed 32-bit integers
/// by <see cref="Int32Convert"/>; results are Lua numbers holding the signed value (bit 31 set is negative).
/// Shift and bit counts use their low five bits. A wrong call never raises: it returns nil and a message
/// ("lua_BitAnd:参数数量错误" for a wrong count, "lua_BitAnd:参数类型错误" for an argument that is no number).
/// </summary>
public static class LuaBitOp32
{
    /// <summary>Name of the global table.</summary>
    public static readonly string rpcModuleName = "BitOp32";

    /// <summary>The Lua 5.1 globals pseudo-index.</summary>
    public const int LUA_GLOBALSINDEX = -10002;

    /// <summary>
    /// Installs "BitOp32" into the gateway's state, before the state starts. A state other than the gateway's
    /// is reported and the gateway's is used anyway.
    /// </summary>
    public static void Init(LuaState state) => luaopen_LuaBitOp32(NativeLibs.Target(state, check: true));

    /// <summary>Fills the global table "BitOp32" of <paramref name="state"/> (created when missing); the stack is left as it was.</summary>
    public static int luaopen_LuaBitOp32(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        nint L = state.L;
        NativeLibs.PushGlobalTable(L, rpcModuleName);
        NativeLibs.SetFunction(state, L, "And", lua_BitAnd, rpcModuleName);
        NativeLibs.SetFunction(state, L, "Or", lua_BitOr, rpcModuleName);
        NativeLibs.SetFunction(state, L, "Not", lua_BitNot, rpcModuleName);
        NativeLibs.SetFunction(state, L, "LShift", lua_BitLShift, rpcModuleName);
        NativeLibs.SetFunction(state, L, "RShift", lua_BitRShift, rpcModuleName);
        NativeLibs.SetFunction(state, L, "Set", lua_BitSet, rpcModuleName);
        NativeLibs.SetFunction(state, L, "Get", lua_BitGet, rpcModuleName);
        NativeLibs.SetFunction(state, L, "Clear", lua_BitClear, rpcModuleName);
        lua_pop(L, 1);
        return 1;
    }

    static int lua_BitAnd(LuaState s, nint L)
    {
        if (!Two(L, "lua_BitAnd:参数数量错误"u8, "lua_BitAnd:参数类型错误"u8, out int a, out int b)) return 2;
        return Result(L, a & b);
    }

    static int lua_BitOr(LuaState s, nint L)
    {
        if (!Two(L, "lua_BitOr:参数数量错误"u8, "lua_BitOr:参数类型错误"u8, out int a, out int b)) return 2;
        return Result(L, a | b);
    }

    static int lua_BitNot(LuaState s, nint L)
    {
        if (lua_gettop(L) != 1) return Fail(L, "lua_BitNot:参数数量错误"u8);
        if (!lua_isnumber(L, 1)) return Fail(L, "lua_BitNot:参数类型错误"u8);
        return Result(L, ~Arg(L, 1));
    }

    static int lua_BitLShift(LuaState s, nint L)
    {
        if (!Two(L, "lua_BitLShift:参数数量错误"u8, "lua_BitLShift:参数类型错误"u8, out int a, out int n)) return 2;
        return Result(L, a << (n & 31));
    }

    static int lua_BitRShift(LuaState s, nint L)
    {
        if (!Two(L, "lua_BitRShift:参数数量错误"u8, "lua_BitRShift:参数类型错误"u8, out int a, out int n)) return 2;
        return Result(L, a >> (n & 31)); // arithmetic: the sign bit is copied
    }

    static int lua_BitSet(LuaState s, nint L)
    {
        if (!Two(L, "lua_BitSet:参数数量错误"u8, "lua_BitSet:参数类型错误"u8, out int a, out int n)) return 2;
        return Result(L, a | (1 << (n & 31)));
    }

    static int lua_BitGet(LuaState s, nint L)
    {
        if (!Two(L, "lua_BitGet:参数数量错误"u8, "lua_BitGet:参数类型错误"u8, out int a, out int n)) return 2;
        return Result(L, (a >> (n & 31)) & 1);
    }

    static int lua_BitClear(LuaState s, nint L)
    {
        if (!Two(L, "lua_BitClear:参数数量错误"u8, "lua_BitClear:参数类型错误"u8, out int a, out int n)) return 2;
        return Result(L, a & ~(1 << (n & 31)));
    }

    /// <summary>Reads the two integer arguments; on a wrong call pushes nil and the message and returns false.</summary>
    static bool Two(nint L, ReadOnlySpan<byte> countError, ReadOnlySpan<byte> typeError, out int a, out int b)
    {
        a = b = 0;
        if (lua_gettop(L) != 2) { Fail(L, countError); return false; }
        if (!lua_isnumber(L, 1) || !lua_isnumber(L, 2)) { Fail(L, typeError); return false; }
        a = Arg(L, 1);
        b = Arg(L, 2);
        return true;
    }

    static int Arg(nint L, int idx) => Int32Convert.FromNumber(lua_tonumber(L, idx));

    static int Result(nint L, int value)
    {
        lua_pushnumber(L, value);
        return 1;
    }

    static int Fail(nint L, ReadOnlySpan<byte> message)
    {
        lua_checkstack(L, 2);
        lua_pushnil(L);
        lua_pushlstring(L, message);
        return 2;
    }
}
