using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

public partial class LuaState
{
    // Global functions the host calls by name, frame after frame: each name keeps its path parts as Lua strings
    // in the registry and the function found last time, so a call neither cuts the name into parts nor takes a
    // new reference. The global is still read at every call, so a script that assigns a new function to the
    // name is seen at once.
    sealed class GlobalFunction(int[] parts)
    {
        public readonly int[] Parts = parts;
        public LuaFunction? Function;
    }

    readonly Dictionary<string, GlobalFunction> globalFunctions = new(StringComparer.Ordinal);

    /// <summary>
    /// The global function at the dotted path <paramref name="name"/>, or null (a miss is logged as
    /// <see cref="GetFunction"/> logs it). The result belongs to the state: callers use it and do not dispose it;
    /// it stays valid until the global changes or the state is disposed.
    /// </summary>
    public LuaFunction? GetGlobalFunction(string name, bool logMiss = true)
    {
        ThrowIfDisposed();
        DrainUnrefs();
        if (!globalFunctions.TryGetValue(name, out var entry))
        {
            entry = new GlobalFunction(RefParts(name));
            globalFunctions.Add(name, entry);
        }
        nint L = this.L;
        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        foreach (int part in entry.Parts)
        {
            if (lua_type(L, -1) != LuaTypes.Table) { lua_settop(L, top); lua_pushnil(L); break; }
            lua_rawgeti(L, LUA_REGISTRYINDEX, part);
            lua_rawget(L, -2);
            lua_remove(L, -2);
        }
        if (lua_type(L, -1) != LuaTypes.Function)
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

    int[] RefParts(string name)
    {
        string[] names = name.Split('.');
        var refs = new int[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            PushString(L, names[i]);
            refs[i] = RefTop(L);
        }
        return refs;
    }
}
