/*
 * Exposes the asset functions to Lua scripts as a static library. Register binds each script name
 * to a static method that reads its arguments from the Lua stack, converts them and calls
 * AssetProxy. Calls with one form check the exact argument count, while Load and Load2 choose
 * among several forms by count and Lua type. Each bound method returns 0, the number of results
 * left for the script, so loaded objects reach scripts only through the callback. No state is kept
 * here.
 */
using Engine;
using LuaBridge;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace GameWorld.Luas.Proxies;

/// <summary>The script library "AssetProxy": the call forms of <see cref="AssetProxy"/>'s functions.</summary>
public static class AssetProxyWrap
{
    /// <summary>
    /// Used only in the error for a call that matches no form; scripts reach the library by the
    /// shorter name given in Register.
    /// </summary>
    const string Name = "GameWorld.Luas.Proxies.AssetProxy";

    public static void Register(LuaState L)
    {
        // The strings registered below are what scripts call, so changing one breaks its callers,
        // whereas the C# method can be renamed freely.
        L.BeginStaticLibs("AssetProxy");
        L.RegFunction("SetLoadingPriority", SetLoadingPriority);
        L.RegFunction("Load", Load);
        L.RegFunction("Load2", Load2);
        L.RegFunction("Destroy", Destroy);
        L.RegFunction("Destroy2", Destroy2);
        L.RegFunction("LoadScene", LoadScene);
        L.RegFunction("UnloadScene", UnloadScene);
        L.RegFunction("RetryDownLoadAssets", RetryDownLoadAssets);
        L.RegFunction("BeginBGDownLoad", BeginBGDownLoad);
        L.RegFunction("AbortBGDownLoad", AbortBGDownLoad);
        L.EndStaticLibs();
    }

    static bool IsFunction(nint L, int i) => lua_type(L, i) == LuaTypes.Function;
    static bool IsTable(nint L, int i) => lua_type(L, i) == LuaTypes.Table;

    /// <summary>
    /// The userdata test comes first, so ToObject runs only on a value that can hold a native
    /// object.
    /// </summary>
    static bool IsTransformOrNil(LuaState s, nint L, int i) =>
        lua_type(L, i) == LuaTypes.Nil || (lua_type(L, i) == LuaTypes.UserData && s.ToObject(L, i) is Transform);

    static int SetLoadingPriority(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        AssetProxy.SetLoadingPriority(LuaState.CheckInteger(L, 1));
        return 0;
    }

    // (name, data, func) / (name, data, func, trans) / (name, data, table, func) / (name, data, table, func, trans)
    static int Load(LuaState s, nint L)
    {
        // An explicit trailing nil counts towards the top, so Load(name, data, func, nil) arrives
        // with n = 4 and not 3.
        int n = lua_gettop(L);
        if (n == 3 && IsString(L, 1) && IsFunction(L, 3))
        {
            AssetProxy.Load(s.CheckString(L, 1), s.ToObject(L, 2), null, s.ToLuaFunction(L, 3), null);
            return 0;
        }
        if (n == 4 && IsString(L, 1))
        {
            // With four arguments the third decides: a function means a transform or nil follows,
            // a table means the callback follows. A nil third argument matches neither and ends in
            // the throw.
            if (IsFunction(L, 3) && IsTransformOrNil(s, L, 4))
            {
                AssetProxy.Load(s.CheckString(L, 1), s.ToObject(L, 2), null, s.ToLuaFunction(L, 3), s.CheckObject<Transform>(L, 4));
                return 0;
            }
            if (IsTable(L, 3) && IsFunction(L, 4))
            {
                AssetProxy.Load(s.CheckString(L, 1), s.ToObject(L, 2), s.ToLuaTable(L, 3), s.ToLuaFunction(L, 4), null);
                return 0;
            }
        }
        if (n == 5 && IsString(L, 1) && IsTable(L, 3) && IsFunction(L, 4) && IsTransformOrNil(s, L, 5))
        {
            AssetProxy.Load(s.CheckString(L, 1), s.ToObject(L, 2), s.ToLuaTable(L, 3), s.ToLuaFunction(L, 4), s.CheckObject<Transform>(L, 5));
            return 0;
        }
        throw LuaState.InvalidArguments(Name, "Load");
    }

    // (label, data, func) / (label, data, func, trans)
    static int Load2(LuaState s, nint L)
    {
        int n = lua_gettop(L);
        // The pattern "3 or 4" binds before &&, so the type tests apply to both counts.
        if (n is 3 or 4 && IsString(L, 1) && IsFunction(L, 3) && (n == 3 || IsTransformOrNil(s, L, 4)))
        {
            AssetProxy.Load2(s.CheckString(L, 1), s.ToObject(L, 2), s.ToLuaFunction(L, 3), n == 4 ? s.CheckObject<Transform>(L, 4) : null);
            return 0;
        }
        throw LuaState.InvalidArguments(Name, "Load2");
    }

    /// <summary>
    /// Compares the actual type, so a number is refused although Lua could convert it to a string.
    /// </summary>
    static bool IsString(nint L, int i) => lua_type(L, i) == LuaTypes.String;

    static int Destroy(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        AssetProxy.Destroy(s.CheckObject<Engine.Object>(L, 1));
        return 0;
    }

    static int Destroy2(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        AssetProxy.Destroy2(s.CheckObject<Engine.Object>(L, 1));
        return 0;
    }

    static int LoadScene(LuaState s, nint L)
    {
        // The count is exact: a script without a table or callback must still pass nil in that
        // place.
        LuaState.CheckArgsCount(L, 4);
        AssetProxy.LoadScene(s.CheckString(L, 1), s.ToObject(L, 2), Table(s, L, 3), Function(s, L, 4));
        return 0;
    }

    static int UnloadScene(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 3);
        AssetProxy.UnloadScene(s.CheckString(L, 1), Table(s, L, 2), Function(s, L, 3));
        return 0;
    }

    /// <summary>
    /// Only an explicit nil becomes null; any other value must pass CheckLuaTable.
    /// </summary>
    static LuaTable? Table(LuaState s, nint L, int i) =>
        lua_type(L, i) == LuaTypes.Nil ? null : s.CheckLuaTable(L, i);

    static LuaFunction? Function(LuaState s, nint L, int i) =>
        lua_type(L, i) == LuaTypes.Nil ? null : s.CheckLuaFunction(L, i);

    static int RetryDownLoadAssets(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        AssetProxy.RetryDownLoadAssets();
        return 0;
    }

    static int BeginBGDownLoad(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        AssetProxy.BeginBGDownLoad(LuaState.CheckBoolean(L, 1));
        return 0;
    }

    static int AbortBGDownLoad(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        AssetProxy.AbortBGDownLoad(LuaState.CheckBoolean(L, 1));
        return 0;
    }
}
