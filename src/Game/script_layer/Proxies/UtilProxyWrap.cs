using LuaBridge;
using static LuaBridge.Native.LuaApi;

namespace GameWorld.Luas.Proxies;

/// <summary>
/// The script library "UtilProxy": argument checks in front of <see cref="UtilProxy"/>'s members. Every member
/// the scripts see is registered here.
/// </summary>
public static class UtilProxyWrap
{
    /// <summary>Registers the static library in the module open on <paramref name="L"/>.</summary>
    public static void Register(LuaState L)
    {
        L.BeginStaticLibs("UtilProxy");
        L.RegFunction("saveData", saveData);
        L.RegFunction("readData", readData);
        L.RegFunction("diskIsFull", diskIsFull);
        L.RegVar("_save_fail", get__save_fail, set__save_fail);
        L.RegVar("rval", get_rval, set_rval);
        UtilProxyUIWrap.Register(L);
        L.EndStaticLibs();
    }

    static int saveData(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        TBinaryData? bin = s.CheckObject<TBinaryData>(L, 1);
        s.Push(L, UtilProxy.saveData(bin));
        return 1;
    }

    static int readData(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        s.PushObject(L, UtilProxy.readData());
        return 1;
    }

    static int diskIsFull(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        lua_pushboolean(L, UtilProxy.diskIsFull());
        return 1;
    }

    static int get__save_fail(LuaState s, nint L)
    {
        lua_pushboolean(L, UtilProxy._save_fail);
        return 1;
    }

    static int set__save_fail(LuaState s, nint L)
    {
        UtilProxy._save_fail = LuaState.CheckBoolean(L, 2);
        return 0;
    }

    static int get_rval(LuaState s, nint L)
    {
        s.PushObject(L, UtilProxy.rval);
        return 1;
    }

    static int set_rval(LuaState s, nint L)
    {
        UtilProxy.rval = s.CheckObject<TBinaryData>(L, 2);
        return 0;
    }
}
