using System.Runtime.CompilerServices;

namespace LuaBridge.Native;

/// <summary>Lua value types as lua_type reports them.</summary>
public enum LuaTypes
{
    None = -1, Nil = 0, Boolean = 1, LightUserData = 2, Number = 3, String = 4, Table = 5, Function = 6,
    UserData = 7, Thread = 8,
}

/// <summary>lua_gc requests.</summary>
public enum LuaGCOptions { Stop = 0, Restart = 1, Collect = 2, Count = 3, CountB = 4, Step = 5, SetPause = 6, SetStepMul = 7 }

/// <summary>
/// The Lua 5.1 C API, bound at run time to the interpreter <see cref="LuaRuntime"/> selected. Every entry
/// is a blittable unmanaged function pointer. Entries marked "no re-entry" neither allocate nor run Lua
/// code, so they skip the GC transition; every other entry may run a collection step (and so a managed
/// __gc) or a metamethod.
/// Only the calls that cannot raise a Lua error are safe outside a protected call: see the notes.
/// </summary>
public static unsafe class LuaApi
{
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;
    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;

    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    // state
    internal static delegate* unmanaged<nint> p_luaL_newstate;
    internal static delegate* unmanaged<nint, void> p_lua_close;
    internal static delegate* unmanaged<nint, void> p_luaL_openlibs;
    // stack (no re-entry)
    internal static delegate* unmanaged[SuppressGCTransition]<nint, int> p_lua_gettop;
    internal static delegate* unmanaged[SuppressGCTransition]<nint, int, void> p_lua_settop;
    internal static delegate* unmanaged[SuppressGCTransition]<nint, int, void> p_lua_pushvalue;
    internal static delegate* unmanaged[SuppressGCTransition]<nint, int, void> p_lua_remove;
    internal static delegate* unmanaged[SuppressGCTransition]<nint, int, void> p_lua_insert;
    internal static delegate* unmanaged[SuppressGCTransition]<nint, int, void> p_lua_replace;
    // grows the stack's block when needed (the C allocator; no collection step, no metamethod): no re-entry
    internal static delegate* unmanaged[SuppressGCTransition]<nint, int, int> p_lua_checkstack;
    // access (no re-entry, except tolstring and objlen, which may convert a number)
    internal static delegate* unmanaged[SuppressGCTransition]<nint, int, int> p_lua_type;
    internal static delegate* unmanaged[SuppressGCTransition]<nint, int, int> p_lua_isnumber;
    internal static delegate* unmanaged[SuppressGCTransition]<nint, int, int, int> p_lua_rawequal;
    internal static delegate* unmanaged[SuppressGCTransition]<nint, int, double> p_lua_tonumber;
    internal static delegate* unmanaged[SuppressGCTransition]<nint, int, nint> p_lua_tointeger;
    internal static delegate* unmanaged[SuppressGCTransition]<nint, int, int> p_lua_toboolean;
    internal static delegate* unmanaged<nint, int, nuint*, byte*> p_lua_tolstring;
    // the same entry, for a value already known to be a string: nothing is converted or allocated, so the
    // collector cannot run and no finaliser can call back into managed code
    internal static delegate* unmanaged[SuppressGCTransition]<nint, int, nuint*, byte*> p_lua_tolstring_string;
    internal static delegate* unmanaged<nint, int, nuint> p_lua_objlen;
    internal static delegate* unmanaged[SuppressGCTransition]<nint, int, void*> p_lua_touserdata;
    internal static delegate* unmanaged[SuppressGCTransition]<nint, int, nint> p_lua_tothread;
    internal static delegate* unmanaged[SuppressGCTransition]<nint, int, nint> p_lua_topointer;
    // push
    internal static delegate* unmanaged[SuppressGCTransition]<nint, void> p_lua_pushnil;
    internal static delegate* unmanaged[SuppressGCTransition]<nint, double, void> p_lua_pushnumber;
    internal static delegate* unmanaged[SuppressGCTransition]<nint, nint, void> p_lua_pushinteger;
    internal static delegate* unmanaged[SuppressGCTransition]<nint, int, void> p_lua_pushboolean;
    internal static delegate* unmanaged[SuppressGCTransition]<nint, void*, void> p_lua_pushlightuserdata;
    internal static delegate* unmanaged<nint, byte*, nuint, void> p_lua_pushlstring;
    internal static delegate* unmanaged<nint, nint, int, void> p_lua_pushcclosure;
    // get
    internal static delegate* unmanaged<nint, int, void> p_lua_gettable;
    internal static delegate* unmanaged<nint, int, byte*, void> p_lua_getfield;
    internal static delegate* unmanaged[SuppressGCTransition]<nint, int, void> p_lua_rawget;
    internal static delegate* unmanaged[SuppressGCTransition]<nint, int, int, void> p_lua_rawgeti;
    internal static delegate* unmanaged<nint, int, int, void> p_lua_createtable;
    internal static delegate* unmanaged<nint, nuint, void*> p_lua_newuserdata;
    internal static delegate* unmanaged[SuppressGCTransition]<nint, int, int> p_lua_getmetatable;
    // set
    internal static delegate* unmanaged<nint, int, void> p_lua_settable;
    internal static delegate* unmanaged<nint, int, byte*, void> p_lua_setfield;
    internal static delegate* unmanaged<nint, int, void> p_lua_rawset;
    internal static delegate* unmanaged<nint, int, int, void> p_lua_rawseti;
    internal static delegate* unmanaged<nint, int, int> p_lua_setmetatable;
    // calls, gc, misc
    internal static delegate* unmanaged<nint, int, int, int, int> p_lua_pcall;
    internal static delegate* unmanaged<nint, int, int, int> p_lua_gc;
    internal static delegate* unmanaged<nint, int> p_lua_error;
    internal static delegate* unmanaged<nint, int, int> p_lua_next;
    internal static delegate* unmanaged<nint, byte*, nuint, byte*, int> p_luaL_loadbuffer;
    internal static delegate* unmanaged<nint, int, int> p_luaL_ref;
    internal static delegate* unmanaged<nint, int, int, void> p_luaL_unref;
    internal static delegate* unmanaged<nint, int, void> p_luaL_where;

    // lua_sethook, called only by the native interrupt (native/harbor_lua.c)
    internal static nint p_lua_sethook;
    internal static delegate* unmanaged<nint, void> p_harbor_interrupt;
    internal static delegate* unmanaged<nint, void> p_harbor_clear_hook;
    // the start of a host call in one native step (native/harbor_lua.c): stack room, handler and function
    internal static delegate* unmanaged[SuppressGCTransition]<nint, int, int, int, int> p_harbor_begin_call;
    internal static delegate* unmanaged[SuppressGCTransition]<nint, int, int, int, int*, int> p_harbor_begin_global_call;

    internal static nint trampoline;

    // ---- state
    public static nint luaL_newstate() => p_luaL_newstate();
    public static void lua_close(nint L) => p_lua_close(L);
    public static void luaL_openlibs(nint L) => p_luaL_openlibs(L);

    // ---- stack
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int lua_gettop(nint L) => p_lua_gettop(L);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_settop(nint L, int idx) => p_lua_settop(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pop(nint L, int n) => p_lua_settop(L, -n - 1);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushvalue(nint L, int idx) => p_lua_pushvalue(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_remove(nint L, int idx) => p_lua_remove(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_insert(nint L, int idx) => p_lua_insert(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_replace(nint L, int idx) => p_lua_replace(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool lua_checkstack(nint L, int extra) => p_lua_checkstack(L, extra) != 0;

    // ---- access
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static LuaTypes lua_type(nint L, int idx) => (LuaTypes)p_lua_type(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool lua_isnumber(nint L, int idx) => p_lua_isnumber(L, idx) != 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool lua_isnil(nint L, int idx) => p_lua_type(L, idx) == 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool lua_isnoneornil(nint L, int idx) => p_lua_type(L, idx) <= 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool lua_rawequal(nint L, int a, int b) => p_lua_rawequal(L, a, b) != 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static double lua_tonumber(nint L, int idx) => p_lua_tonumber(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static nint lua_tointeger(nint L, int idx) => p_lua_tointeger(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool lua_toboolean(nint L, int idx) => p_lua_toboolean(L, idx) != 0;
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static byte* lua_tolstring(nint L, int idx, out nuint len)
    {
        nuint n;
        byte* s = p_lua_tolstring(L, idx, &n);
        len = n;
        return s;
    }
    /// <summary>The bytes of a value that <see cref="lua_type"/> has shown to be a string (never a number).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static byte* lua_tostringbytes(nint L, int idx, out nuint len)
    {
        nuint n;
        byte* s = p_lua_tolstring_string(L, idx, &n);
        len = n;
        return s;
    }
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static nuint lua_objlen(nint L, int idx) => p_lua_objlen(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void* lua_touserdata(nint L, int idx) => p_lua_touserdata(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static nint lua_tothread(nint L, int idx) => p_lua_tothread(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static nint lua_topointer(nint L, int idx) => p_lua_topointer(L, idx);

    // ---- push
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushnil(nint L) => p_lua_pushnil(L);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushnumber(nint L, double n) => p_lua_pushnumber(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushinteger(nint L, nint n) => p_lua_pushinteger(L, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushboolean(nint L, bool b) => p_lua_pushboolean(L, b ? 1 : 0);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushlightuserdata(nint L, void* p) => p_lua_pushlightuserdata(L, p);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushlstring(nint L, byte* s, nuint len) => p_lua_pushlstring(L, s, len);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_pushlstring(nint L, ReadOnlySpan<byte> s)
    {
        fixed (byte* p = s) p_lua_pushlstring(L, p, (nuint)s.Length);
    }
    public static void lua_pushcclosure(nint L, nint fn, int n) => p_lua_pushcclosure(L, fn, n);

    // ---- get
    /// <summary>May run metamethods and raise: only inside a protected call.</summary>
    public static void lua_gettable(nint L, int idx) => p_lua_gettable(L, idx);
    /// <summary>May run metamethods and raise: only inside a protected call, or on a table known to have no metatable.</summary>
    public static void lua_getfield(nint L, int idx, ReadOnlySpan<byte> zname)
    {
        fixed (byte* p = zname) p_lua_getfield(L, idx, p);
    }
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_rawget(nint L, int idx) => p_lua_rawget(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_rawgeti(nint L, int idx, int n) => p_lua_rawgeti(L, idx, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_createtable(nint L, int narr, int nrec) => p_lua_createtable(L, narr, nrec);
    public static void lua_newtable(nint L) => p_lua_createtable(L, 0, 0);
    public static void* lua_newuserdata(nint L, nuint size) => p_lua_newuserdata(L, size);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static bool lua_getmetatable(nint L, int idx) => p_lua_getmetatable(L, idx) != 0;

    // ---- set
    /// <summary>May run metamethods and raise: only inside a protected call.</summary>
    public static void lua_settable(nint L, int idx) => p_lua_settable(L, idx);
    /// <summary>Sets a field without metamethods when the table has no __newindex; otherwise protected calls only.</summary>
    public static void lua_setfield(nint L, int idx, ReadOnlySpan<byte> zname)
    {
        fixed (byte* p = zname) p_lua_setfield(L, idx, p);
    }
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_rawset(nint L, int idx) => p_lua_rawset(L, idx);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_rawseti(nint L, int idx, int n) => p_lua_rawseti(L, idx, n);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static void lua_setmetatable(nint L, int idx) => p_lua_setmetatable(L, idx);

    // ---- calls
    /// <summary>Every entry of managed code into Lua; <see cref="LuaInterrupt"/> counts them to know when a script runs.</summary>
    public static int lua_pcall(nint L, int nargs, int nresults, int errfunc)
    {
        LuaInterrupt.Enter(L);
        int status = p_lua_pcall(L, nargs, nresults, errfunc);
        LuaInterrupt.Leave();
        return status;
    }
    public static int lua_gc(nint L, LuaGCOptions what, int data) => p_lua_gc(L, (int)what, data);
    /// <summary>Raises: never from managed code (see the trampoline).</summary>
    internal static int lua_error(nint L) => p_lua_error(L);
    /// <summary>Raises on a key that is not in the table: only inside a protected call.</summary>
    public static int lua_next(nint L, int idx) => p_lua_next(L, idx);
    public static int luaL_loadbuffer(nint L, ReadOnlySpan<byte> buff, ReadOnlySpan<byte> zname)
    {
        fixed (byte* b = buff) fixed (byte* n = zname) return p_luaL_loadbuffer(L, b, (nuint)buff.Length, n);
    }
    public static int luaL_ref(nint L, int t) => p_luaL_ref(L, t);
    public static void luaL_unref(nint L, int t, int r) => p_luaL_unref(L, t, r);
    public static void luaL_where(nint L, int level) => p_luaL_where(L, level);

    /// <summary>The trampoline C function that runs managed slot functions (see native/harbor_lua.c).</summary>
    public static nint Trampoline => trampoline;
}
