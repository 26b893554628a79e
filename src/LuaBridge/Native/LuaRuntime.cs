/*
 * Loads one of two interpreter libraries and fills the function pointers in LuaApi that the rest
 * of the bridge calls through. Select only records a choice; EnsureBound carries it out, loading
 * the native shim, then the interpreter, then binding LuaApi, then handing some of those pointers
 * to the shim. Each step uses what the one before it set up, so the order matters. StateCreated
 * and StateClosed keep the count of live states that lets Select refuse a change, since a living
 * state must not be driven by another library's functions.
 */
using System.Runtime.InteropServices;

namespace LuaBridge.Native;

/// <summary>
/// Chooses and loads the Lua 5.1 interpreter: the reference interpreter by default, LuaJIT on request.
/// The choice may change only while no state is alive; the first state loads the library.
/// </summary>
public static unsafe class LuaRuntime
{
    /// <summary>
    /// Both names serve as case patterns in Select, so they must stay constants, and lower case,
    /// because the input is lowered before it is compared.
    /// </summary>
    public const string Reference = "reference";
    public const string LuaJit = "luajit";

    /// <summary>
    /// FileName is both the name given to the loader and the key in Handles; DebianPackage appears
    /// only in the error message for a failed load.
    /// </summary>
    sealed record Library(string Name, string FileName, string DebianPackage);

    static readonly Library ReferenceLib = new(Reference, "liblua5.1.so.0", "liblua5.1-0");
    static readonly Library LuaJitLib = new(LuaJit, "libluajit-5.1.so.2", "libluajit-5.1-2");
    /// <summary>
    /// Handles of interpreters loaded so far, by file name. Switching from one to the other and
    /// back finds the first handle here instead of loading again.
    /// </summary>
    static readonly Dictionary<string, nint> Handles = new();

    static Library selected = ReferenceLib;
    /// <summary>
    /// The library LuaApi points into now, or null before the first binding. It differs from
    /// selected between a change of choice and the next EnsureBound.
    /// </summary>
    static Library? bound;
    static nint shim;
    /// <summary>
    /// States counted by StateCreated and not yet by StateClosed; Select changes the library only
    /// at zero.
    /// </summary>
    static int liveStates;

    /// <summary>The interpreter in use or to be used by the next state: "reference" or "luajit".</summary>
    public static string Current => selected.Name;

    /// <summary>Whether the interpreter in use is LuaJIT.</summary>
    public static bool IsLuaJit => selected == LuaJitLib;

    /// <summary>
    /// Whether the states created from now on offer LuaJIT's ffi library to their scripts ("Lua:OpenFfi").
    /// False by default: it is not part of Lua 5.1 and a wrong call through it corrupts the process.
    /// </summary>
    public static bool OpenFfi { get; set; }

    /// <summary>Selects the interpreter ("reference" or "luajit", case-insensitive) for the states to come.</summary>
    public static void Select(string runtime)
    {
        // Blanks and case are ignored, so " JIT " selects LuaJIT; an empty or blank setting
        // selects the reference interpreter.
        var lib = runtime.Trim().ToLowerInvariant() switch
        {
            Reference or "lua" or "lua5.1" or "" => ReferenceLib,
            LuaJit or "jit" => LuaJitLib,
            _ => throw new ArgumentException($"unknown Lua runtime '{runtime}' (expected '{Reference}' or '{LuaJit}')", nameof(runtime)),
        };
        // Tested before the live count, so naming the current interpreter again is accepted even
        // while states are alive.
        if (lib == selected) return;
        if (liveStates > 0)
            throw new InvalidOperationException($"the Lua runtime cannot change to '{lib.Name}' while {liveStates} Lua state(s) are alive");
        selected = lib;
    }

    internal static void StateCreated()
    {
        // Binding comes before the count: if loading throws, no state is counted and Select stays
        // usable.
        EnsureBound();
        liveStates++;
    }

    /// <summary>
    /// Must be called once for each StateCreated; a missed call would block Select for good, and an
    /// extra one would let it switch under a living state.
    /// </summary>
    internal static void StateClosed() => liveStates--;

    /// <summary>Loads the selected interpreter and the trampoline and binds <see cref="LuaApi"/> to them.</summary>
    public static void EnsureBound()
    {
        // The usual path: once the chosen library is bound, a call costs one comparison.
        if (bound == selected) return;
        // Comes before LoadLua because LoadWithRoom looks up its loader function in the shim.
        LoadShim();
        nint h = LoadLua(selected);
        Bind(h);
        BindShim();
        // Set last, so that when a step above throws, the next call with the same choice tries
        // again instead of taking the binding as complete.
        bound = selected;
    }

    static nint LoadLua(Library lib)
    {
        // A miss leaves h at 0, which the test for the plain load below relies on.
        if (Handles.TryGetValue(lib.FileName, out nint h)) return h;
        // LuaJIT's machine code must lie within 2 GB of its library: it is loaded where it has that room
        if (lib == LuaJitLib) h = LoadWithRoom(lib.FileName);
        // Reached with 0 for the reference interpreter, or for LuaJIT when the roomy load gave no
        // handle; the ordinary loader then gets its turn. A handle already obtained skips it.
        if (h == 0 && !NativeLibrary.TryLoad(lib.FileName, out h))
            throw new DllNotFoundException(
                $"The Lua runtime '{lib.Name}' needs {lib.FileName}, which could not be loaded. " +
                $"Install the Debian package {lib.DebianPackage} (apt-get install {lib.DebianPackage}).");
        // Only a successful load is stored, so a library installed after a failure can be found by
        // a later call.
        Handles[lib.FileName] = h;
        return h;
    }

    // The free address space kept on each side of LuaJIT's library at its load (see harbor_load_roomy).
    const nuint LuaJitRoom = 3u << 29; // 1.5 GB: three quarters of the window LuaJIT probes

    static nint LoadWithRoom(string fileName)
    {
        var load = (delegate* unmanaged<byte*, nuint, nint>)NativeLibrary.GetExport(shim, "harbor_load_roomy");
        // The native side takes a C string, so the terminating zero is added by hand.
        byte[] name = System.Text.Encoding.UTF8.GetBytes(fileName + "\0");
        fixed (byte* p = name) return load(p, LuaJitRoom);
    }

    static void LoadShim()
    {
        if (shim == 0)
        {
            // Location is empty for an assembly that was not loaded from a file; GetDirectoryName
            // then gives null and the application's base directory is used.
            string dir = Path.GetDirectoryName(typeof(LuaRuntime).Assembly.Location) ?? AppContext.BaseDirectory;
            string[] candidates = [Path.Combine(dir, "libharborlua.so"), Path.Combine(AppContext.BaseDirectory, "libharborlua.so")];
            // A file that exists but does not load leaves shim at 0, so the second candidate is
            // still tried.
            foreach (var c in candidates)
                if (File.Exists(c) && NativeLibrary.TryLoad(c, out shim)) break;
            if (shim == 0)
                throw new DllNotFoundException(
                    $"libharborlua.so (the Lua trampoline built with the bridge) was not found beside {dir}; " +
                    "rebuild the solution (it needs gcc and libc6-dev).");
            // These entries belong to the shim and do not depend on the interpreter, so they are
            // looked up once, when the shim is loaded.
            LuaApi.trampoline = NativeLibrary.GetExport(shim, "harbor_trampoline");
            LuaApi.p_harbor_interrupt = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(shim, "harbor_interrupt");
            LuaApi.p_harbor_clear_hook = (delegate* unmanaged<nint, void>)NativeLibrary.GetExport(shim, "harbor_clear_hook");
            LuaApi.p_harbor_begin_call = (delegate* unmanaged[SuppressGCTransition]<nint, int, int, int, int>)NativeLibrary.GetExport(shim, "harbor_begin_call");
            LuaApi.p_harbor_begin_global_call = (delegate* unmanaged[SuppressGCTransition]<nint, int, int, int, int*, int>)NativeLibrary.GetExport(shim, "harbor_begin_global_call");
        }
    }

    /// <summary>
    /// Runs after every Bind, because the shim keeps calling the pointers it was given: without
    /// this, a change of interpreter would leave it calling into the previous library.
    /// </summary>
    static void BindShim()
    {
        var initCalls = (delegate* unmanaged<void*, void*, void*, void*, void*, void>)NativeLibrary.GetExport(shim, "harbor_init_calls");
        // Every argument is an untyped pointer, so the compiler cannot notice two in the wrong
        // order; the sequence here must match the parameters of the C function.
        initCalls((void*)(nint)LuaApi.p_lua_gettop, (void*)(nint)LuaApi.p_lua_checkstack, (void*)(nint)LuaApi.p_lua_rawgeti,
                  (void*)(nint)LuaApi.p_lua_rawget, (void*)(nint)LuaApi.p_lua_type);
        var init = (delegate* unmanaged<void*, void*, void*, void*, void*, void>)NativeLibrary.GetExport(shim, "harbor_init");
        init((void*)(nint)LuaApi.p_lua_touserdata, (void*)(nint)LuaApi.p_lua_error, (void*)LuaCallbacks.DispatchPointer,
             (void*)LuaApi.p_lua_sethook, (void*)(nint)LuaApi.p_lua_pushlstring);
    }

    static void Bind(nint h)
    {
        // A missing export throws at binding time and names the function, rather than leaving a
        // null pointer to crash at its first call.
        nint F(string name) => NativeLibrary.TryGetExport(h, name, out nint p) ? p
            : throw new EntryPointNotFoundException($"{name} is missing from the Lua runtime '{selected.Name}' ({selected.FileName})");

        // The compiler checks each cast against the field's type but not against the C function,
        // so a change of signature must be made here and in LuaApi, and must agree with the Lua
        // 5.1 header.
        LuaApi.p_luaL_newstate = (delegate* unmanaged<nint>)F("luaL_newstate");
        LuaApi.p_lua_close = (delegate* unmanaged<nint, void>)F("lua_close");
        LuaApi.p_luaL_openlibs = (delegate* unmanaged<nint, void>)F("luaL_openlibs");
        LuaApi.p_lua_gettop = (delegate* unmanaged[SuppressGCTransition]<nint, int>)F("lua_gettop");
        LuaApi.p_lua_settop = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)F("lua_settop");
        LuaApi.p_lua_pushvalue = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)F("lua_pushvalue");
        LuaApi.p_lua_remove = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)F("lua_remove");
        LuaApi.p_lua_insert = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)F("lua_insert");
        LuaApi.p_lua_replace = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)F("lua_replace");
        LuaApi.p_lua_checkstack = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)F("lua_checkstack");
        LuaApi.p_lua_type = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)F("lua_type");
        LuaApi.p_lua_isnumber = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)F("lua_isnumber");
        LuaApi.p_lua_rawequal = (delegate* unmanaged[SuppressGCTransition]<nint, int, int, int>)F("lua_rawequal");
        LuaApi.p_lua_tonumber = (delegate* unmanaged[SuppressGCTransition]<nint, int, double>)F("lua_tonumber");
        LuaApi.p_lua_tointeger = (delegate* unmanaged[SuppressGCTransition]<nint, int, nint>)F("lua_tointeger");
        LuaApi.p_lua_toboolean = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)F("lua_toboolean");
        LuaApi.p_lua_tolstring = (delegate* unmanaged<nint, int, nuint*, byte*>)F("lua_tolstring");
        LuaApi.p_lua_tolstring_string = (delegate* unmanaged[SuppressGCTransition]<nint, int, nuint*, byte*>)F("lua_tolstring");
        LuaApi.p_lua_objlen = (delegate* unmanaged<nint, int, nuint>)F("lua_objlen");
        LuaApi.p_lua_touserdata = (delegate* unmanaged[SuppressGCTransition]<nint, int, void*>)F("lua_touserdata");
        LuaApi.p_lua_tothread = (delegate* unmanaged[SuppressGCTransition]<nint, int, nint>)F("lua_tothread");
        LuaApi.p_lua_topointer = (delegate* unmanaged[SuppressGCTransition]<nint, int, nint>)F("lua_topointer");
        LuaApi.p_lua_pushnil = (delegate* unmanaged[SuppressGCTransition]<nint, void>)F("lua_pushnil");
        LuaApi.p_lua_pushnumber = (delegate* unmanaged[SuppressGCTransition]<nint, double, void>)F("lua_pushnumber");
        LuaApi.p_lua_pushinteger = (delegate* unmanaged[SuppressGCTransition]<nint, nint, void>)F("lua_pushinteger");
        LuaApi.p_lua_pushboolean = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)F("lua_pushboolean");
        LuaApi.p_lua_pushlightuserdata = (delegate* unmanaged[SuppressGCTransition]<nint, void*, void>)F("lua_pushlightuserdata");
        LuaApi.p_lua_pushlstring = (delegate* unmanaged<nint, byte*, nuint, void>)F("lua_pushlstring");
        LuaApi.p_lua_pushcclosure = (delegate* unmanaged<nint, nint, int, void>)F("lua_pushcclosure");
        LuaApi.p_lua_gettable = (delegate* unmanaged<nint, int, void>)F("lua_gettable");
        LuaApi.p_lua_getfield = (delegate* unmanaged<nint, int, byte*, void>)F("lua_getfield");
        LuaApi.p_lua_rawget = (delegate* unmanaged[SuppressGCTransition]<nint, int, void>)F("lua_rawget");
        LuaApi.p_lua_rawgeti = (delegate* unmanaged[SuppressGCTransition]<nint, int, int, void>)F("lua_rawgeti");
        LuaApi.p_lua_createtable = (delegate* unmanaged<nint, int, int, void>)F("lua_createtable");
        LuaApi.p_lua_newuserdata = (delegate* unmanaged<nint, nuint, void*>)F("lua_newuserdata");
        LuaApi.p_lua_getmetatable = (delegate* unmanaged[SuppressGCTransition]<nint, int, int>)F("lua_getmetatable");
        LuaApi.p_lua_settable = (delegate* unmanaged<nint, int, void>)F("lua_settable");
        LuaApi.p_lua_setfield = (delegate* unmanaged<nint, int, byte*, void>)F("lua_setfield");
        // Unlike lua_rawget, a raw write may grow the table and so allocate, which is why it keeps
        // the GC transition.
        LuaApi.p_lua_rawset = (delegate* unmanaged<nint, int, void>)F("lua_rawset");
        LuaApi.p_lua_rawseti = (delegate* unmanaged<nint, int, int, void>)F("lua_rawseti");
        LuaApi.p_lua_setmetatable = (delegate* unmanaged<nint, int, int>)F("lua_setmetatable");
        LuaApi.p_lua_pcall = (delegate* unmanaged<nint, int, int, int, int>)F("lua_pcall");
        LuaApi.p_lua_gc = (delegate* unmanaged<nint, int, int, int>)F("lua_gc");
        LuaApi.p_lua_error = (delegate* unmanaged<nint, int>)F("lua_error");
        LuaApi.p_lua_next = (delegate* unmanaged<nint, int, int>)F("lua_next");
        LuaApi.p_luaL_loadbuffer = (delegate* unmanaged<nint, byte*, nuint, byte*, int>)F("luaL_loadbuffer");
        LuaApi.p_luaL_ref = (delegate* unmanaged<nint, int, int>)F("luaL_ref");
        LuaApi.p_luaL_unref = (delegate* unmanaged<nint, int, int, void>)F("luaL_unref");
        LuaApi.p_luaL_where = (delegate* unmanaged<nint, int, void>)F("luaL_where");
        // Stored as a bare address, since managed code does not call it but only passes it to the
        // shim in BindShim.
        LuaApi.p_lua_sethook = F("lua_sethook");
    }
}
