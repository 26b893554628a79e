using LuaBridge;
using static LuaBridge.Native.LuaApi;

namespace GameWorld.Luas.Proxies;

/// <summary>
/// The utility library's members that rest on the platform services: the A/B switches and their functions,
/// the remote value reader, the remote on/off switch, the notch, vibration and the log viewer. Registered
/// into the open "UtilProxy" table by <see cref="UtilProxyWrap.Register"/>.
/// </summary>
public static class UtilProxyPlatformWrap
{
    static int Int(nint L, int arg) => LuaState.CheckInteger(L, arg);

    static void Getter(LuaState L, string name, Func<int> get) =>
        L.RegFunction(name, (s, l) => { LuaState.CheckArgsCount(l, 0); lua_pushnumber(l, get()); return 1; });

    static void Setter(LuaState L, string name, Action<int> set) =>
        L.RegFunction(name, (s, l) => { LuaState.CheckArgsCount(l, 1); set(Int(l, 1)); return 0; });

    static void IntVar(LuaState L, string name, Func<int> get, Action<int> set) =>
        L.RegVar(name, (s, l) => { lua_pushnumber(l, get()); return 1; }, (s, l) => { set(Int(l, 2)); return 0; });

    /// <summary>Functions first, then the switch variables and the log viewer.</summary>
    public static void Register(LuaState L)
    {
        L.RegFunction("isRelease", static (s, l) => { LuaState.CheckArgsCount(l, 0); lua_pushboolean(l, UtilProxy.isRelease()); return 1; });
        Getter(L, "GetABVersion", UtilProxy.GetABVersion);
        Setter(L, "SetCurABVersion", UtilProxy.SetCurABVersion);
        Getter(L, "GetNumberABVersion", UtilProxy.GetNumberABVersion);
        Setter(L, "SetNumberABVersion", UtilProxy.SetNumberABVersion);
        Getter(L, "GetExpABVersion", UtilProxy.GetExpABVersion);
        Setter(L, "SetExpABVersion", UtilProxy.SetExpABVersion);
        Getter(L, "GetTreasure", UtilProxy.GetTreasure);
        Getter(L, "GetSkyShop", UtilProxy.GetSkyShop);
        Getter(L, "GetInterAdvVersion", UtilProxy.GetInterAdvVersion);
        Setter(L, "SetInterAdvVersion", UtilProxy.SetInterAdvVersion);
        L.RegFunction("GetHidden", static (s, l) => { LuaState.CheckArgsCount(l, 0); lua_pushboolean(l, UtilProxy.GetHidden()); return 1; });
        Getter(L, "GetVersion", UtilProxy.GetVersion);
        Getter(L, "NumberTest", UtilProxy.NumberTest);
        Getter(L, "GetTreasureTest", UtilProxy.GetTreasureTest);
        Getter(L, "Gettime_sp", UtilProxy.Gettime_sp);
        L.RegFunction("GetRemoteConfig", static (s, l) =>
        {
            LuaState.CheckArgsCount(l, 1);
            LuaState.PushString(l, UtilProxy.GetRemoteConfig(s.CheckString(l, 1)));
            return 1;
        });
        L.RegFunction("requestOpen", static (s, l) => { LuaState.CheckArgsCount(l, 0); lua_pushboolean(l, UtilProxy.requestOpen()); return 1; });
        Setter(L, "vibration", UtilProxy.vibration);
        Getter(L, "AndroidLiuHai", UtilProxy.AndroidLiuHai);
        L.RegFunction("ShowLog", static (s, l) => { LuaState.CheckArgsCount(l, 0); UtilProxy.ShowLog(); return 0; });

        IntVar(L, "_ab_VariantId", () => UtilProxy._ab_VariantId, v => UtilProxy._ab_VariantId = v);
        IntVar(L, "_ab_number", () => UtilProxy._ab_number, v => UtilProxy._ab_number = v);
        IntVar(L, "_ab_exp", () => UtilProxy._ab_exp, v => UtilProxy._ab_exp = v);
        IntVar(L, "ab_treasure", () => UtilProxy.ab_treasure, v => UtilProxy.ab_treasure = v);
        IntVar(L, "ab_skyshop", () => UtilProxy.ab_skyshop, v => UtilProxy.ab_skyshop = v);
        IntVar(L, "ab_adv", () => UtilProxy.ab_adv, v => UtilProxy.ab_adv = v);
        IntVar(L, "_inter_adv", () => UtilProxy._inter_adv, v => UtilProxy._inter_adv = v);
        IntVar(L, "_banner_type", () => UtilProxy._banner_type, v => UtilProxy._banner_type = v);
        IntVar(L, "hidden", () => UtilProxy.hidden, v => UtilProxy.hidden = v);
        IntVar(L, "versionTest", () => UtilProxy.versionTest, v => UtilProxy.versionTest = v);
        IntVar(L, "numberTest", () => UtilProxy.numberTest, v => UtilProxy.numberTest = v);
        IntVar(L, "treasure_value", () => UtilProxy.treasure_value, v => UtilProxy.treasure_value = v);
        IntVar(L, "time_sp", () => UtilProxy.time_sp, v => UtilProxy.time_sp = v);
        IntVar(L, "_openState", () => UtilProxy._openState, v => UtilProxy._openState = v);
        L.RegVar("report", static (s, l) => { s.PushObject(l, UtilProxy.report); return 1; },
            static (s, l) => { UtilProxy.report = s.CheckObject<Reporter>(l, 2); return 0; });
    }
}
