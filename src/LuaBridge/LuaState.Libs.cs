/*
 * Offers scripts a small "tolua" table of helpers and a static library that exposes the bridge's
 * settings. Its functions are static lambdas that receive the state and the stack, push their
 * results and return how many there are. RegisterLuaConst works inside an open module, and its
 * begin and end calls must stay paired.
 */
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace LuaBridge;

/// <summary>The bridge's own script libraries.</summary>
public partial class LuaState
{
    /// <summary>The "tolua" table the bootstrap builds on: native-object tests the language cannot express.</summary>
    void OpenToluaLib()
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        GetOrCreateField(L, "tolua");
        RegIn("isnull", static (s, L) =>
        {
            // nil, and native objects that were destroyed or released
            var t = lua_type(L, 1);
            // A missing argument has type None, which sorts below Nil, so isnull() is true as
            // well.
            lua_pushboolean(L, t <= LuaTypes.Nil || (t == LuaTypes.UserData && s.Objects.Get(L, 1) is null));
            return 1;
        });
        RegIn("typename", static (s, L) =>
        {
            object? o = lua_type(L, 1) == LuaTypes.UserData ? s.Objects.Get(L, 1) : null;
            // A destroyed object has no type left to ask, so the Lua type name is returned for it.
            PushString(L, o?.GetType().FullName ?? TypeName(lua_type(L, 1)));
            return 1;
        });
        RegIn("gettime", static (s, L) =>
        {
            // Dividing as double keeps fractions of a second.
            lua_pushnumber(L, System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency);
            return 1;
        });
        // Removes the "tolua" table and the globals table under it.
        lua_pop(L, 2);
    }

    /// <summary>
    /// Expects the target table on top and leaves it there for the next registration.
    /// </summary>
    void RegIn(string name, LuaCSFunction fn)
    {
        PushString(L, name);
        PushFunction(L, fn);
        lua_rawset(L, -3);
    }

    /// <summary>Registers the static library "LuaConst" of the bridge's configuration constants in the open module.</summary>
    public void RegisterLuaConst()
    {
        BeginStaticLibs("LuaConst");
        // The setter finds the new value at index 2 and writes a static, so the change reaches all
        // states in the process.
        RegVar("luaDir", static (s, L) => { PushString(L, LuaConst.luaDir); return 1; },
            static (s, L) => { LuaConst.luaDir = s.CheckString(L, 2); return 0; });
        RegVar("toluaDir", static (s, L) => { PushString(L, LuaConst.toluaDir); return 1; },
            static (s, L) => { LuaConst.toluaDir = s.CheckString(L, 2); return 0; });
        RegVar("openLuaSocket", static (s, L) => { lua_pushboolean(L, LuaConst.openLuaSocket); return 1; },
            static (s, L) => { LuaConst.openLuaSocket = CheckBoolean(L, 2); return 0; });
        RegVar("openLuaDebugger", static (s, L) => { lua_pushboolean(L, LuaConst.openLuaDebugger); return 1; },
            static (s, L) => { LuaConst.openLuaDebugger = CheckBoolean(L, 2); return 0; });
        EndStaticLibs();
    }
}
