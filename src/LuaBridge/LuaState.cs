using System.Collections.Concurrent;
using System.Text;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>
/// One Lua 5.1 state with the standard libraries, the bridge's loader, object table and class
/// registration. Managed code enters Lua only through protected calls with a traceback handler; the
/// state is used from one thread.
/// </summary>
public partial class LuaState : IDisposable
{
    /// <summary>The main native state.</summary>
    public nint L { get; private set; }
    public bool IsDisposed => L == 0;
    public bool IsStarted { get; private set; }

    /// <summary>The script reader of this state.</summary>
    public LuaFileLoader Files { get; }

    readonly List<int> slotIds = new();
    readonly ConcurrentQueue<int> pendingUnrefs = new();
    internal readonly ObjectTable Objects;

    int tracebackRef, nextRef, getRef, setRef, requireRef, preloadRef;
    int preloadDepth, preloadTop;

    internal int TracebackRef => tracebackRef;
    internal int NextRef => nextRef;
    internal int GetRef => getRef;
    internal int SetRef => setRef;

    public LuaState()
    {
        LuaRuntime.StateCreated();
        try
        {
            L = luaL_newstate();
            if (L == 0) throw new OutOfMemoryException("luaL_newstate could not allocate a Lua state");
        }
        catch
        {
            LuaRuntime.StateClosed();
            throw;
        }
        Files = new LuaFileLoader(!LuaFileLoader.PackedBundles);
        if (RecordNewStates) RecordRegistrations();
        luaL_openlibs(L);
        if (LuaRuntime.IsLuaJit && !LuaRuntime.OpenFfi) CloseFfi();
        InitKeys();
        tracebackRef = RefGlobalPath("debug", "traceback");
        nextRef = RefGlobalPath("next", null);
        requireRef = RefGlobalPath("require", null);
        getRef = RefChunk("local t, k = ...; return t[k]", "=get");
        setRef = RefChunk("local t, k, v = ...; t[k] = v", "=set");
        Objects = new ObjectTable(this);
        InitClassMachinery();
        InstallLoader();
        InstallPrint();
    }

    // LuaJIT's ffi library is not part of Lua 5.1 and reaches raw memory: one wrong copy ends the process.
    // Closed, it is neither a global, loaded, nor preloaded, so require cannot open it either.
    void CloseFfi()
    {
        LoadBuffer(L, "ffi = nil; package.loaded.ffi = nil; package.preload.ffi = nil"u8, "=ffi");
        if (lua_pcall(L, 0, 0, 0) != 0) lua_pop(L, 1);
    }

    // The scripts' print writes to the engine console (and so to the log file) instead of the process's
    // standard output: each argument through tostring, separated by tabs, as the standard print does.
    void InstallPrint()
    {
        LoadBuffer(L, """
            local out, tostring, select, concat = ..., tostring, select, table.concat
            function print(...)
                local n = select('#', ...)
                local t = {}
                for i = 1, n do t[i] = tostring((select(i, ...))) end
                out(concat(t, '\t', 1, n))
            end
            """u8, "=print");
        PushFunction(L, PrintLine);
        if (lua_pcall(L, 1, 0, 0) != 0) lua_pop(L, 1);
    }

    static int PrintLine(LuaState s, nint L)
    {
        Engine.Debug.Log(ToStringRaw(L, 1) ?? "");
        return 0;
    }

    // ------------------------------------------------------------------ lifetime

    /// <summary>
    /// Runs the bootstrap "Include/tolua.lua" through the file loader and opens the bridge's libraries
    /// (the value-type metatables the bootstrap defines).
    /// </summary>
    public void Start()
    {
        ThrowIfDisposed();
        if (IsStarted) return;
        OpenToluaLib();
        DoFile("Include/tolua.lua");
        BindValueTypeMetatables();
        IsStarted = true;
    }

    public void Dispose()
    {
        if (L == 0) return;
        nint l = L;
        LuaInterrupt.Closing(l, lua_close); // runs every __gc while the slots still exist
        L = 0;
        LuaCallbacks.ReleaseAll(this, slotIds);
        Objects.Clear();
        globalNames.Clear();
        Array.Clear(recentNames);
        lastName = null;
        lastEntry = null;
        while (pendingUnrefs.TryDequeue(out _)) { }
        LuaRuntime.StateClosed();
        GC.SuppressFinalize(this);
    }

    void ThrowIfDisposed()
    {
        if (L == 0) throw new ObjectDisposedException(nameof(LuaState), "the Lua state is disposed");
    }

    internal void ReleaseRefLater(int reference)
    {
        if (L != 0) pendingUnrefs.Enqueue(reference);
    }

    void DrainUnrefs()
    {
        while (pendingUnrefs.TryDequeue(out int r)) luaL_unref(L, LUA_REGISTRYINDEX, r);
    }

    // ------------------------------------------------------------------ stack

    public int LuaGetTop() => lua_gettop(L);
    public void LuaSetTop(int top) => lua_settop(L, top);
    public void LuaPop(int n) => lua_pop(L, n);

    // ------------------------------------------------------------------ protected calls

    /// <summary>
    /// Calls the function below <paramref name="nargs"/> arguments on top of <paramref name="L"/> with the
    /// traceback handler. On success the results replace function and arguments; on failure the stack is
    /// cut back to below the function and a <see cref="LuaException"/> is thrown.
    /// </summary>
    public void PCall(nint L, int nargs, int nresults)
    {
        int fn = lua_gettop(L) - nargs;
        lua_checkstack(L, 2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);
        lua_insert(L, fn);
        int status = lua_pcall(L, nargs, nresults, fn);
        if (status != 0) throw PopError(L, status, fn - 1);
        lua_remove(L, fn);
    }

    /// <summary>Builds the exception for the error value on top and cuts the stack back to <paramref name="top"/>.</summary>
    internal LuaException PopError(nint L, int status, int top)
    {
        var type = lua_type(L, -1);
        string msg;
        int valueRef = LUA_NOREF;
        if (type is LuaTypes.String or LuaTypes.Number) msg = ToStringRaw(L, -1) ?? "";
        else
        {
            msg = type == LuaTypes.Nil ? "error object is nil" : ErrorObjectText(L, -1, type);
            if (type != LuaTypes.Nil)
            {
                lua_pushvalue(L, -1);
                valueRef = luaL_ref(L, LUA_REGISTRYINDEX);
            }
        }
        if (status == LUA_ERRMEM) msg = "not enough memory: " + msg;
        lua_settop(L, top);
        return new LuaException(this, msg, valueRef);
    }

    string ErrorObjectText(nint L, int idx, LuaTypes type)
    {
        if (type == LuaTypes.UserData && Objects.Get(L, idx) is Exception e) return e.Message;
        return $"(error object is a {TypeName(type)} value)";
    }

    internal void PushErrorValue(nint L, LuaException e) => lua_rawgeti(L, LUA_REGISTRYINDEX, e.ValueRef);

    static readonly byte[] ChunkDefault = "chunk"u8.ToArray();

    /// <summary>Loads a chunk and leaves its function on top, or throws the syntax error.</summary>
    public void LoadBuffer(nint L, ReadOnlySpan<byte> code, string chunkName)
    {
        int top = lua_gettop(L);
        int status = luaL_loadbuffer(L, code, Z(chunkName));
        if (status != 0) throw PopError(L, status, top);
    }

    /// <summary>Runs <paramref name="chunk"/>; its chunk name is <paramref name="chunkName"/> as given.</summary>
    public void DoString(string chunk, string chunkName = "LuaState.DoString")
    {
        ThrowIfDisposed();
        DrainUnrefs();
        int top = lua_gettop(L);
        LoadBuffer(L, Encoding.UTF8.GetBytes(chunk), chunkName);
        PCall(L, 0, 0);
        lua_settop(L, top);
    }

    /// <summary>Runs <paramref name="chunk"/> and returns its first result converted to T.</summary>
    public T? DoString<T>(string chunk, string chunkName = "LuaState.DoString")
    {
        ThrowIfDisposed();
        int top = lua_gettop(L);
        LoadBuffer(L, Encoding.UTF8.GetBytes(chunk), chunkName);
        PCall(L, 0, 1);
        try { return To<T>(L, -1); }
        finally { lua_settop(L, top); }
    }

    /// <summary>Runs the script file <paramref name="fileName"/> read through <see cref="Files"/>, chunk name "@" + path.</summary>
    public void DoFile(string fileName) => DoFileCore(fileName, 0);

    /// <summary>Runs the script file and returns every result it returns.</summary>
    public object?[] DoFileResults(string fileName) => (object?[])DoFileCore(fileName, LUA_MULTRET)!;

    object? DoFileCore(string fileName, int nresults)
    {
        ThrowIfDisposed();
        DrainUnrefs();
        byte[] bytes = Files.ReadFile(fileName) ?? throw new LuaException($"cannot open {fileName}: no such script");
        int top = lua_gettop(L);
        LoadBuffer(L, bytes, ChunkNameOf(fileName));
        PCall(L, 0, nresults);
        if (nresults == 0) { lua_settop(L, top); return null; }
        try { return Results(L, top); }
        finally { lua_settop(L, top); }
    }

    internal static string ChunkNameOf(string path) => "@" + path.Replace('\\', '/');

    /// <summary><c>require(name)</c> in the state: the module's value.</summary>
    public object? Require(string name)
    {
        ThrowIfDisposed();
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, requireRef);
        PushString(L, name);
        PCall(L, 1, 1);
        try { return ToObject(L, -1); }
        finally { lua_settop(L, top); }
    }

    /// <summary>The values from <paramref name="top"/> + 1 to the top, converted.</summary>
    internal object?[] Results(nint L, int top)
    {
        int n = lua_gettop(L) - top;
        if (n <= 0) return [];
        var r = new object?[n];
        for (int i = 0; i < n; i++) r[i] = ToObject(L, top + 1 + i);
        return r;
    }

    // ------------------------------------------------------------------ globals

    /// <summary>The global function <paramref name="name"/> (dotted paths reach into tables), or null; a miss is logged.</summary>
    public LuaFunction? GetFunction(string name, bool logMiss = true)
    {
        ThrowIfDisposed();
        DrainUnrefs();
        int top = lua_gettop(L);
        PushPath(L, name);
        LuaFunction? f = lua_type(L, -1) == LuaTypes.Function ? new LuaFunction(this, RefTop(L)) : null;
        lua_settop(L, top);
        if (f is null && logMiss) LuaLog.LogWarning($"Lua function {name} not exists");
        return f;
    }

    /// <summary>The table at the dotted path <paramref name="fullPath"/> from the globals, or null; a miss is logged.</summary>
    public LuaTable? GetTable(string fullPath, bool logMiss = true)
    {
        ThrowIfDisposed();
        DrainUnrefs();
        int top = lua_gettop(L);
        PushPath(L, fullPath);
        LuaTable? t = lua_type(L, -1) == LuaTypes.Table ? new LuaTable(this, RefTop(L)) : null;
        lua_settop(L, top);
        if (t is null && logMiss) LuaLog.LogWarning($"Lua table {fullPath} not exists");
        return t;
    }

    /// <summary>A global value (dotted paths reach into tables) converted; raw access, no metamethods.</summary>
    public object? this[string fullPath]
    {
        get
        {
            ThrowIfDisposed();
            int top = lua_gettop(L);
            PushPath(L, fullPath);
            try { return ToObject(L, -1); }
            finally { lua_settop(L, top); }
        }
        set
        {
            ThrowIfDisposed();
            int top = lua_gettop(L);
            int dot = fullPath.LastIndexOf('.');
            if (dot < 0) lua_pushvalue(L, LUA_GLOBALSINDEX);
            else PushPath(L, fullPath[..dot]);
            if (lua_type(L, -1) != LuaTypes.Table)
            {
                lua_settop(L, top);
                throw new LuaException($"cannot set {fullPath}: {fullPath[..Math.Max(dot, 0)]} is not a table");
            }
            PushString(L, fullPath[(dot + 1)..]);
            Push(L, value);
            lua_rawset(L, -3);
            lua_settop(L, top);
        }
    }

    /// <summary>Pushes the value at a dotted path from the globals (nil when a step is missing), by raw access.</summary>
    internal void PushPath(nint L, string path)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        int start = 0;
        while (true)
        {
            int dot = path.IndexOf('.', start);
            string part = dot < 0 ? path[start..] : path[start..dot];
            if (lua_type(L, -1) != LuaTypes.Table)
            {
                lua_pop(L, 1);
                lua_pushnil(L);
                return;
            }
            PushString(L, part);
            lua_rawget(L, -2);
            lua_remove(L, -2);
            if (dot < 0) return;
            start = dot + 1;
        }
    }

    internal static int RefTop(nint L) => luaL_ref(L, LUA_REGISTRYINDEX);

    int RefGlobalPath(string a, string? b)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        PushString(L, a);
        lua_rawget(L, -2);
        if (b is not null)
        {
            PushString(L, b);
            lua_rawget(L, -2);
            lua_remove(L, -2);
        }
        lua_remove(L, -2);
        if (lua_type(L, -1) != LuaTypes.Function)
            throw new LuaException($"the standard library function {a}{(b is null ? "" : "." + b)} is missing");
        return RefTop(L);
    }

    int RefChunk(string code, string name)
    {
        LoadBuffer(L, Encoding.UTF8.GetBytes(code), name);
        return RefTop(L);
    }

    // ------------------------------------------------------------------ search paths and loader

    /// <summary>Adds a script search path in front of the others.</summary>
    public void AddSearchPath(string fullPath) => Files.AddSearchPath(fullPath);

    void InstallLoader()
    {
        // package.loaders becomes { preload searcher, bridge file searcher }: every script comes through
        // the file loader, and no native module is ever loaded from disk
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        PushString(L, "package");
        lua_rawget(L, -2);
        PushString(L, "loaders");
        lua_rawget(L, -2);
        lua_rawgeti(L, -1, 1); // preload searcher
        lua_createtable(L, 2, 0);
        lua_insert(L, -2);
        lua_rawseti(L, -2, 1);
        PushFunction(L, LuaLoader);
        lua_rawseti(L, -2, 2);
        PushString(L, "loaders");
        lua_insert(L, -2);
        lua_rawset(L, -4); // package.loaders = new table (old table still below)
        lua_pop(L, 1);     // old loaders
        PushString(L, "preload");
        lua_rawget(L, -2);
        preloadRef = RefTop(L);
        lua_pop(L, 2);     // package, globals
    }

    static int LuaLoader(LuaState s, nint L)
    {
        string name = s.CheckString(L, 1);
        string fileName = name.Replace('.', '/');
        byte[]? bytes = s.Files.ReadFile(fileName);
        if (bytes is null)
        {
            PushString(L, $"\n\tno file '{fileName}' in the script loader");
            return 1;
        }
        int status = luaL_loadbuffer(L, bytes, Z(ChunkNameOf(fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua")));
        if (status != 0)
        {
            // "error loading module" with the parser's message, as the standard searcher says it
            string err = ToStringRaw(L, -1) ?? "?";
            lua_pop(L, 1);
            PushString(L, $"error loading module '{name}' from file '{fileName}':\n\t{err}");
            return -1;
        }
        return 1;
    }

    // ------------------------------------------------------------------ preloads

    /// <summary>Opens a batch of preload registrations; batches nest and only the outermost one closes.</summary>
    public void BeginPreLoad()
    {
        ThrowIfDisposed();
        if (preloadDepth++ == 0)
        {
            preloadTop = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, preloadRef);
        }
    }

    public void EndPreLoad()
    {
        if (preloadDepth == 0) throw new InvalidOperationException("EndPreLoad without BeginPreLoad");
        if (--preloadDepth == 0) lua_settop(L, preloadTop);
    }

    public int PreLoadDepth => preloadDepth;

    /// <summary>
    /// Registers a lazy class: <c>require(name)</c> runs <paramref name="opener"/>, and so does the first
    /// push of an object of <paramref name="type"/>. Needs an open preload batch.
    /// </summary>
    public void AddPreLoad(string name, LuaCSFunction opener, Type? type = null)
    {
        if (preloadDepth == 0) throw new InvalidOperationException("AddPreLoad needs BeginPreLoad first");
        PushString(L, name);
        PushFunction(L, opener);
        lua_rawset(L, preloadTop + 1);
        if (type is not null) Objects.AddLazy(type, name);
    }

    // ------------------------------------------------------------------ garbage collector

    public int LuaGC(LuaGCOptions what, int data = 0)
    {
        ThrowIfDisposed();
        return lua_gc(L, what, data);
    }

    /// <summary>The Lua heap in kilobytes.</summary>
    public int GCCountKB() => LuaGC(LuaGCOptions.Count);

    /// <summary>The Lua heap in bytes.</summary>
    public long GCCountBytes() => LuaGC(LuaGCOptions.Count) * 1024L + LuaGC(LuaGCOptions.CountB);

    /// <summary>A full collection, after releasing the references dropped since the last one.</summary>
    public void Collect()
    {
        ThrowIfDisposed();
        DrainUnrefs();
        lua_gc(L, LuaGCOptions.Collect, 0);
    }

    // ------------------------------------------------------------------ functions

    /// <summary>Pushes <paramref name="fn"/> as a Lua C function of this state.</summary>
    public void PushFunction(nint L, LuaCSFunction fn)
    {
        int id = LuaCallbacks.Add(this, fn);
        slotIds.Add(id);
        LuaCallbacks.PushClosure(L, id);
    }

    /// <summary>As <see cref="PushFunction(nint, LuaCSFunction)"/>; the function's argument errors name it <paramref name="name"/>.</summary>
    public void PushFunction(nint L, LuaCSFunction fn, string name)
    {
        int id = LuaCallbacks.Add(this, fn);
        slotIds.Add(id);
        LuaCallbacks.SetName(id, name);
        LuaCallbacks.PushClosure(L, id);
    }

    /// <summary>Sets the global <paramref name="name"/> to the C function <paramref name="fn"/>.</summary>
    public void RegisterGlobalFunction(string name, LuaCSFunction fn)
    {
        ThrowIfDisposed();
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        PushString(L, name);
        PushFunction(L, fn);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>Number of live managed C functions of this state.</summary>
    public int NativeFunctionCount => slotIds.Count;

    internal static byte[] Z(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        var b = new byte[n + 1];
        Encoding.UTF8.GetBytes(s, b);
        return b;
    }

    internal static string TypeName(LuaTypes t) => t switch
    {
        LuaTypes.None => "no value",
        LuaTypes.Nil => "nil",
        LuaTypes.Boolean => "boolean",
        LuaTypes.LightUserData or LuaTypes.UserData => "userdata",
        LuaTypes.Number => "number",
        LuaTypes.String => "string",
        LuaTypes.Table => "table",
        LuaTypes.Function => "function",
        LuaTypes.Thread => "thread",
        _ => "?",
    };
}
