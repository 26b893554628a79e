/*
 * Exposes platform members of UtilProxy to Lua through wrappers of one shape: read the arguments
 * from the Lua stack, call or assign the member, push the result if there is one, and return how
 * many values were pushed. Wrappers of methods check the argument count first and read from
 * position 1. The get_ and set_ accessors stand for a field or property instead: they check no
 * count, and a setter takes its value from position 2. The class keeps no state of its own; the
 * values live in UtilProxy.
 */
using LuaBridge;
using static LuaBridge.Native.LuaApi;

namespace GameWorld.Luas.Proxies;

/// <summary>
/// The utility library's members that rest on the platform services: the A/B switches and their functions,
/// the remote value reader, the remote on/off switch, the notch, vibration and the log viewer.
/// <see cref="UtilProxyWrap.Register"/> registers each in its place of the library's fixed order.
/// </summary>
public static class UtilProxyPlatformWrap
{
    /// <summary>
    /// Shared integer reader of the wrappers. The position counts from 1: method wrappers pass 1,
    /// set_ accessors pass 2. It runs before the call or assignment, so a value that CheckInteger
    /// rejects leaves the old one in place.
    /// </summary>
    static int Int(nint L, int arg) => LuaState.CheckInteger(L, arg);

    public static int isRelease(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        lua_pushboolean(L, UtilProxy.isRelease());
        return 1;
    }

    public static int GetHidden(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        // Pushed as a boolean, so a script can test it directly. get_hidden gives the stored
        // number instead, which has to be compared, because Lua counts even 0 as true.
        lua_pushboolean(L, UtilProxy.GetHidden());
        return 1;
    }

    public static int GetRemoteConfig(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        // The inner CheckString runs first, so a rejected key does not reach UtilProxy.
        LuaState.PushString(L, UtilProxy.GetRemoteConfig(s.CheckString(L, 1)));
        return 1;
    }

    public static int requestOpen(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        lua_pushboolean(L, UtilProxy.requestOpen());
        return 1;
    }

    public static int ShowLog(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        UtilProxy.ShowLog();
        return 0;
    }

    public static int get_report(LuaState s, nint L)
    {
        // The report is an object and goes through the LuaState instance; the number getters need
        // only the raw state L.
        s.PushObject(L, UtilProxy.report);
        return 1;
    }

    public static int set_report(LuaState s, nint L)
    {
        // Null is not refused here, unlike in the effect wrappers, so a nil that CheckObject turns
        // into null is stored as null.
        UtilProxy.report = s.CheckObject<Reporter>(L, 2);
        return 0;
    }

    public static int GetABVersion(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        // lua_pushnumber takes a double, which holds every 32-bit integer exactly, so a value of
        // that size reaches the script unchanged.
        lua_pushnumber(L, UtilProxy.GetABVersion());
        return 1;
    }

    public static int GetNumberABVersion(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        lua_pushnumber(L, UtilProxy.GetNumberABVersion());
        return 1;
    }

    public static int GetExpABVersion(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        lua_pushnumber(L, UtilProxy.GetExpABVersion());
        return 1;
    }

    public static int GetTreasure(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        // Goes through the method, while get_ab_treasure reads the member ab_treasure directly; a
        // change to one route does not alter the other wrapper.
        lua_pushnumber(L, UtilProxy.GetTreasure());
        return 1;
    }

    public static int GetSkyShop(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        lua_pushnumber(L, UtilProxy.GetSkyShop());
        return 1;
    }

    public static int GetInterAdvVersion(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        lua_pushnumber(L, UtilProxy.GetInterAdvVersion());
        return 1;
    }

    public static int GetVersion(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        lua_pushnumber(L, UtilProxy.GetVersion());
        return 1;
    }

    public static int NumberTest(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        // Calls the method NumberTest. The member numberTest, which differs only in the case of
        // its first letter, is served by get_numberTest and set_numberTest.
        lua_pushnumber(L, UtilProxy.NumberTest());
        return 1;
    }

    public static int GetTreasureTest(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        lua_pushnumber(L, UtilProxy.GetTreasureTest());
        return 1;
    }

    public static int Gettime_sp(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        lua_pushnumber(L, UtilProxy.Gettime_sp());
        return 1;
    }

    public static int AndroidLiuHai(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        // The answer is a number, so a script must compare it: a plain "if" would accept 0 too.
        lua_pushnumber(L, UtilProxy.AndroidLiuHai());
        return 1;
    }

    public static int SetCurABVersion(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        UtilProxy.SetCurABVersion(Int(L, 1));
        // Returns 0 because nothing was pushed. With 1, Lua would take the top of the stack as the
        // result, and after SetCurABVersion(5) that is the argument 5 itself.
        return 0;
    }

    public static int SetNumberABVersion(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        UtilProxy.SetNumberABVersion(Int(L, 1));
        return 0;
    }

    public static int SetExpABVersion(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        UtilProxy.SetExpABVersion(Int(L, 1));
        return 0;
    }

    public static int SetInterAdvVersion(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        // Hands the value to the method; set__inter_adv assigns _inter_adv itself and so bypasses
        // whatever the method does.
        UtilProxy.SetInterAdvVersion(Int(L, 1));
        return 0;
    }

    public static int vibration(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        // The integer is passed on with no range check here.
        UtilProxy.vibration(Int(L, 1));
        return 0;
    }

    public static int get__ab_VariantId(LuaState s, nint L)
    {
        // Nothing is read or counted first: with a return of 1 Lua takes just the top value, so
        // anything lying below the pushed number is ignored.
        lua_pushnumber(L, UtilProxy._ab_VariantId);
        return 1;
    }

    public static int set__ab_VariantId(LuaState s, nint L)
    {
        // When a script assigns 7, position 2 holds the 7. Reading position 1, as the method
        // wrappers do, would not give the new value.
        UtilProxy._ab_VariantId = Int(L, 2);
        return 0;
    }

    public static int get__ab_number(LuaState s, nint L)
    {
        lua_pushnumber(L, UtilProxy._ab_number);
        return 1;
    }

    public static int set__ab_number(LuaState s, nint L)
    {
        UtilProxy._ab_number = Int(L, 2);
        return 0;
    }

    public static int get__ab_exp(LuaState s, nint L)
    {
        lua_pushnumber(L, UtilProxy._ab_exp);
        return 1;
    }

    public static int set__ab_exp(LuaState s, nint L)
    {
        UtilProxy._ab_exp = Int(L, 2);
        return 0;
    }

    public static int get_ab_treasure(LuaState s, nint L)
    {
        lua_pushnumber(L, UtilProxy.ab_treasure);
        return 1;
    }

    public static int set_ab_treasure(LuaState s, nint L)
    {
        UtilProxy.ab_treasure = Int(L, 2);
        return 0;
    }

    public static int get_ab_skyshop(LuaState s, nint L)
    {
        lua_pushnumber(L, UtilProxy.ab_skyshop);
        return 1;
    }

    public static int set_ab_skyshop(LuaState s, nint L)
    {
        UtilProxy.ab_skyshop = Int(L, 2);
        return 0;
    }

    public static int get_ab_adv(LuaState s, nint L)
    {
        lua_pushnumber(L, UtilProxy.ab_adv);
        return 1;
    }

    public static int set_ab_adv(LuaState s, nint L)
    {
        UtilProxy.ab_adv = Int(L, 2);
        return 0;
    }

    public static int get__inter_adv(LuaState s, nint L)
    {
        lua_pushnumber(L, UtilProxy._inter_adv);
        return 1;
    }

    public static int set__inter_adv(LuaState s, nint L)
    {
        UtilProxy._inter_adv = Int(L, 2);
        return 0;
    }

    /// <summary>
    /// The wrapper's name is get_ plus the exact member name, so _banner_type gives a double
    /// underscore where ab_adv gives a single one.
    /// </summary>
    public static int get__banner_type(LuaState s, nint L)
    {
        lua_pushnumber(L, UtilProxy._banner_type);
        return 1;
    }

    public static int set__banner_type(LuaState s, nint L)
    {
        UtilProxy._banner_type = Int(L, 2);
        return 0;
    }

    public static int get_hidden(LuaState s, nint L)
    {
        lua_pushnumber(L, UtilProxy.hidden);
        return 1;
    }

    public static int set_hidden(LuaState s, nint L)
    {
        // Stores whatever integer CheckInteger accepts, not just 0 and 1, although GetHidden
        // answers with a boolean.
        UtilProxy.hidden = Int(L, 2);
        return 0;
    }

    public static int get_versionTest(LuaState s, nint L)
    {
        lua_pushnumber(L, UtilProxy.versionTest);
        return 1;
    }

    public static int set_versionTest(LuaState s, nint L)
    {
        UtilProxy.versionTest = Int(L, 2);
        return 0;
    }

    public static int get_numberTest(LuaState s, nint L)
    {
        lua_pushnumber(L, UtilProxy.numberTest);
        return 1;
    }

    public static int set_numberTest(LuaState s, nint L)
    {
        UtilProxy.numberTest = Int(L, 2);
        return 0;
    }

    public static int get_treasure_value(LuaState s, nint L)
    {
        lua_pushnumber(L, UtilProxy.treasure_value);
        return 1;
    }

    public static int set_treasure_value(LuaState s, nint L)
    {
        // Assigns treasure_value only; ab_treasure has its own setter, and a script that wants
        // both changed must assign both.
        UtilProxy.treasure_value = Int(L, 2);
        return 0;
    }

    public static int get_time_sp(LuaState s, nint L)
    {
        lua_pushnumber(L, UtilProxy.time_sp);
        return 1;
    }

    public static int set_time_sp(LuaState s, nint L)
    {
        UtilProxy.time_sp = Int(L, 2);
        return 0;
    }

    public static int get__openState(LuaState s, nint L)
    {
        lua_pushnumber(L, UtilProxy._openState);
        return 1;
    }

    public static int set__openState(LuaState s, nint L)
    {
        // Writes the number directly, without calling requestOpen; the argument is checked before
        // the old state is overwritten.
        UtilProxy._openState = Int(L, 2);
        return 0;
    }
}
