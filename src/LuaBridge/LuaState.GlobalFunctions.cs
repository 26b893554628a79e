using System.Runtime.CompilerServices;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

public partial class LuaState
{
    // Global functions the host calls by name, frame after frame. Each name keeps its path parts as Lua strings in
    // the registry (dropped with the state), so a call neither cuts the name into parts nor converts it, and the
    // typed calls read the global straight onto the stack and call it: no function reference, no argument array,
    // no boxing. The global is read at every call, so a script that assigns a new function to the name is seen
    // at once, and a miss is logged as GetFunction logs it.
    sealed class GlobalName(int[] parts)
    {
        public readonly int[] Parts = parts;
        public LuaFunction? Function; // the reference GetGlobalFunction handed out last
    }

    readonly Dictionary<string, GlobalName> globalNames = new(StringComparer.Ordinal);
    // call sites pass the same string object every time: a look-up by reference first spares hashing the name
    readonly (string? Name, GlobalName? Entry)[] recentNames = new (string?, GlobalName?)[16];

    // the name called last, before the table: the host's frame calls one name many times in a row
    string? lastName;
    GlobalName? lastEntry;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    GlobalName NameOf(string name)
    {
        if (ReferenceEquals(lastName, name)) return lastEntry!;
        var entry = NameInTable(name);
        lastName = name;
        lastEntry = entry;
        return entry;
    }

    GlobalName NameInTable(string name)
    {
        ref var slot = ref recentNames[RuntimeHelpers.GetHashCode(name) & (16 - 1)];
        if (ReferenceEquals(slot.Name, name)) return slot.Entry!;
        if (!globalNames.TryGetValue(name, out var entry))
        {
            string[] names = name.Split('.');
            var refs = new int[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                PushString(L, names[i]);
                refs[i] = RefTop(L);
            }
            globalNames.Add(name, entry = new GlobalName(refs));
        }
        slot = (name, entry);
        return entry;
    }

    /// <summary>Pushes the value at the global path (nil when a step is not a table); true when it is a function.</summary>
    bool PushGlobal(nint L, GlobalName entry)
    {
        int[] parts = entry.Parts;
        // the first part straight from the globals table, the others from the table the step before left
        lua_rawgeti(L, LUA_REGISTRYINDEX, parts[0]);
        lua_rawget(L, LUA_GLOBALSINDEX);
        for (int i = 1; i < parts.Length; i++)
        {
            if (lua_type(L, -1) != LuaTypes.Table) { lua_pop(L, 1); lua_pushnil(L); return false; }
            lua_rawgeti(L, LUA_REGISTRYINDEX, parts[i]);
            lua_rawget(L, -2);
            lua_remove(L, -2);
        }
        return lua_type(L, -1) == LuaTypes.Function;
    }

    // Pushes the traceback handler and the function; false (stack as it was, miss logged) when there is none.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    unsafe bool BeginGlobalCall(string name, int nargs, out int top)
    {
        ThrowIfDisposed();
        nint L = this.L;
        var entry = NameOf(name);
        int[] parts = entry.Parts;
        LuaTypes type;
        // the handler, the function and the arguments with room for their conversion; the first part of the
        // path read from the globals table, in one native step
        top = LuaApi.p_harbor_begin_global_call(L, nargs + 6, tracebackRef, parts[0], (int*)&type);
        for (int i = 1; i < parts.Length && type == LuaTypes.Table; i++)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, parts[i]);
            lua_rawget(L, -2);
            lua_remove(L, -2);
            type = lua_type(L, -1);
        }
        if (type == LuaTypes.Function) return true;
        lua_settop(L, top);
        LuaLog.LogWarning($"Lua function {name} not exists");
        return false;
    }

    void EndGlobalCall(int nargs, int top)
    {
        nint L = this.L;
        int status = lua_pcall(L, nargs, 0, top + 1);
        if (status != 0) throw PopError(L, status, top);
        lua_settop(L, top);
    }

    /// <summary>Calls the global function at the dotted path, results dropped; false when there is none.</summary>
    public bool CallGlobal(string name)
    {
        if (!BeginGlobalCall(name, 0, out int top)) return false;
        EndGlobalCall(0, top);
        return true;
    }

    public bool CallGlobal<T1>(string name, T1 a)
    {
        if (!BeginGlobalCall(name, 1, out int top)) return false;
        PushArgument(L, a, top);
        EndGlobalCall(1, top);
        return true;
    }

    public bool CallGlobal<T1, T2>(string name, T1 a, T2 b)
    {
        if (!BeginGlobalCall(name, 2, out int top)) return false;
        PushArgument(L, a, top); PushArgument(L, b, top);
        EndGlobalCall(2, top);
        return true;
    }

    public bool CallGlobal<T1, T2, T3>(string name, T1 a, T2 b, T3 c)
    {
        if (!BeginGlobalCall(name, 3, out int top)) return false;
        PushArgument(L, a, top); PushArgument(L, b, top); PushArgument(L, c, top);
        EndGlobalCall(3, top);
        return true;
    }

    /// <summary>
    /// The global function at the dotted path <paramref name="name"/>, or null (a miss is logged as
    /// <see cref="GetFunction"/> logs it). The result belongs to the state: callers use it and do not dispose it;
    /// it stays valid until the global changes or the state is disposed.
    /// </summary>
    public LuaFunction? GetGlobalFunction(string name, bool logMiss = true)
    {
        ThrowIfDisposed();
        DrainUnrefs();
        var entry = NameOf(name);
        nint L = this.L;
        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        if (!PushGlobal(L, entry))
        {
            lua_settop(L, top);
            entry.Function?.Dispose();
            entry.Function = null;
            if (logMiss) LuaLog.LogWarning($"Lua function {name} not exists");
            return null;
        }
        if (entry.Function is { IsAlive: true } known)
        {
            known.PushTo(L);
            bool same = lua_rawequal(L, -1, -2);
            lua_settop(L, same ? top : top + 1);
            if (same) return known;
            known.Dispose();
        }
        entry.Function = new LuaFunction(this, RefTop(L));
        lua_settop(L, top);
        return entry.Function;
    }
}
