/*
 * Builds the script library "UtilProxy" and implements the part of it that the sibling Wrap
 * classes do not: saved data, stored settings, device queries, object helpers and geometry.
 * Register binds script names to methods; when a script calls one, the method checks its arguments
 * on the Lua stack, calls UtilProxy, pushes the results and returns how many it pushed. Functions
 * check the argument count first, while field accessors skip that check and setters read the new
 * value from index 2. The class keeps no state, since values such as rval and _save_fail belong to
 * UtilProxy.
 */
using Engine;
using LuaBridge;
using LuaBridge.Native;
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
        // BeginStaticLibs and EndStaticLibs open and close the library that the registrations
        // belong to, so a new entry has to go between the two calls.
        L.BeginStaticLibs("UtilProxy");
        // every function and then every field in the library's fixed order; a commented line keeps the place of a
        // member that comes with the platform named beside it
        L.RegFunction("isRelease", UtilProxyPlatformWrap.isRelease);
        // The string is the name scripts use, and the method is what runs. An unqualified method
        // belongs to this class and a qualified one to a sibling Wrap class. Renaming a C# method
        // therefore leaves scripts alone, while changing the string breaks the scripts that use
        // it.
        L.RegFunction("isNaN", isNaN);
        L.RegFunction("test", test);
        L.RegFunction("autoSimulation", autoSimulation);
        L.RegFunction("SignedAngle", SignedAngle);
        L.RegFunction("isIOSSystem", isIOSSystem);
        L.RegFunction("isIOS", isIOS);
        L.RegFunction("UpdateShadowDis", UtilProxySceneWrap.UpdateShadowDis);
        L.RegFunction("langageIndex", UtilProxyUIWrap.langageIndex);
        L.RegFunction("saveUI", UtilProxyUIWrap.saveUI);
        L.RegFunction("removeUI", UtilProxyUIWrap.removeUI);
        L.RegFunction("LoadResource2", UtilProxyUIWrap.LoadResource2);
        L.RegFunction("LoadResourceAsync", UtilProxyUIWrap.LoadResourceAsync);
        L.RegFunction("LoadResourceComplete", UtilProxyUIWrap.LoadResourceComplete);
        L.RegFunction("AddPackage", UtilProxyUIWrap.AddPackage);
        L.RegFunction("dependenciesList", UtilProxyUIWrap.dependenciesList);
        L.RegFunction("LoadPackage", UtilProxyUIWrap.LoadPackage);
        L.RegFunction("OnPackage", UtilProxyUIWrap.OnPackage);
        L.RegFunction("timeLineOutPuts", UtilProxyTimelineWrap.timeLineOutPuts);
        L.RegFunction("GetRootTracks", UtilProxyTimelineWrap.GetRootTracks);
        L.RegFunction("timeLineClip", UtilProxyTimelineWrap.timeLineClip);
        L.RegFunction("JudgeBinIsAudioTrack", UtilProxyTimelineWrap.JudgeBinIsAudioTrack);
        L.RegFunction("SetClipValue", UtilProxyTimelineWrap.SetClipValue);
        L.RegFunction("SetTimelineAction", UtilProxyTimelineWrap.SetTimelineAction);
        L.RegFunction("updateTimeLineSpeed", UtilProxyTimelineWrap.updateTimeLineSpeed);
        L.RegFunction("getTimeLineDur", UtilProxyTimelineWrap.getTimeLineDur);
        // Stands among timeline entries although this class implements it, because position
        // follows the library's order and not the implementing class. Regrouping the lines by
        // class would change that order.
        L.RegFunction("newComponentList", newComponentList);
        L.RegFunction("ClipIsLooping", UtilProxyTimelineWrap.ClipIsLooping);
        L.RegFunction("SetCameraBlendTime", UtilProxySceneWrap.SetCameraBlendTime);
        L.RegFunction("GetFingerId", GetFingerId);
        L.RegFunction("isActComplete", UtilProxyTimelineWrap.isActComplete);
        L.RegFunction("fogEnable", UtilProxySceneWrap.fogEnable);
        L.RegFunction("updateFog", UtilProxySceneWrap.updateFog);
        L.RegFunction("saveFogArgs", UtilProxySceneWrap.saveFogArgs);
        L.RegFunction("resetFogArgs", UtilProxySceneWrap.resetFogArgs);
        L.RegFunction("saveLightArgs", UtilProxySceneWrap.saveLightArgs);
        L.RegFunction("resetLightArgs", UtilProxySceneWrap.resetLightArgs);
        L.RegFunction("updateLight", UtilProxySceneWrap.updateLight);
        L.RegFunction("updateSkyBoxIntensity", UtilProxySceneWrap.updateSkyBoxIntensity);
        L.RegFunction("GetFrameRate", GetFrameRate);
        L.RegFunction("createBinary", createBinary);
        L.RegFunction("BinaryCanRead", BinaryCanRead);
        L.RegFunction("closeBinary", closeBinary);
        L.RegFunction("GetMacAddress", GetMacAddress);
        L.RegFunction("Md5Sum", Md5Sum);
        L.RegFunction("ReadAllText", ReadAllText);
        L.RegFunction("isEditor", isEditor);
        L.RegFunction("platform", platform);
        L.RegFunction("saveData", saveData);
        L.RegFunction("diskIsFull", diskIsFull);
        L.RegFunction("readData", readData);
        L.RegFunction("setAsideData", setAsideData);   // desktop host addition: a copy the game judged damaged
        L.RegFunction("GetCameraRotPoint", UtilProxySceneWrap.GetCameraRotPoint);
        L.RegFunction("updateParticle", UtilProxyEffectsWrap.updateParticle);
        L.RegFunction("GetCameraByIndex", UtilProxySceneWrap.GetCameraByIndex);
        L.RegFunction("GetCameraCount", UtilProxySceneWrap.GetCameraCount);
        L.RegFunction("GetCameraLimit", UtilProxySceneWrap.GetCameraLimit);
        L.RegFunction("GetIntersection", GetIntersection);
        L.RegFunction("LineRectIntersection", LineRectIntersection);
        L.RegFunction("GetIntersection2", GetIntersection2);
        L.RegFunction("changeRectSize", UtilProxyUIWrap.changeRectSize);
        L.RegFunction("addSkillRadius", UtilProxyEffectsWrap.addSkillRadius);
        L.RegFunction("createArray", createArray);
        L.RegFunction("changeLanguage", UtilProxyUIWrap.changeLanguage);
        L.RegFunction("ChangeDefaultFont", UtilProxyUIWrap.ChangeDefaultFont);
        L.RegFunction("onLanguage", UtilProxyUIWrap.onLanguage);
        L.RegFunction("BatchObj", UtilProxyEffectsWrap.BatchObj);
        L.RegFunction("OpenURL", OpenURL);
        L.RegFunction("OpenRate", OpenRate);
        L.RegFunction("updateCameraFieldOfView", UtilProxySceneWrap.updateCameraFieldOfView);
        // Scripts look the function up by this exact spelling, so the string can change only
        // together with the scripts that call it.
        L.RegFunction("GetDviceModel", GetDviceModel);
        L.RegFunction("SetResolutionScale", UtilProxySceneWrap.SetResolutionScale);
        L.RegFunction("SetResolution", UtilProxySceneWrap.SetResolution);
        L.RegFunction("GetABVersion", UtilProxyPlatformWrap.GetABVersion);
        L.RegFunction("SetCurABVersion", UtilProxyPlatformWrap.SetCurABVersion);
        L.RegFunction("GetNumberABVersion", UtilProxyPlatformWrap.GetNumberABVersion);
        L.RegFunction("SetNumberABVersion", UtilProxyPlatformWrap.SetNumberABVersion);
        L.RegFunction("GetExpABVersion", UtilProxyPlatformWrap.GetExpABVersion);
        L.RegFunction("SetExpABVersion", UtilProxyPlatformWrap.SetExpABVersion);
        L.RegFunction("GetTreasure", UtilProxyPlatformWrap.GetTreasure);
        L.RegFunction("GetSkyShop", UtilProxyPlatformWrap.GetSkyShop);
        L.RegFunction("GetInterAdvVersion", UtilProxyPlatformWrap.GetInterAdvVersion);
        L.RegFunction("SetInterAdvVersion", UtilProxyPlatformWrap.SetInterAdvVersion);
        L.RegFunction("SetCameraDepth", UtilProxySceneWrap.SetCameraDepth);
        L.RegFunction("GetHidden", UtilProxyPlatformWrap.GetHidden);
        L.RegFunction("GetVersion", UtilProxyPlatformWrap.GetVersion);
        L.RegFunction("NumberTest", UtilProxyPlatformWrap.NumberTest);
        L.RegFunction("GetTreasureTest", UtilProxyPlatformWrap.GetTreasureTest);
        L.RegFunction("Gettime_sp", UtilProxyPlatformWrap.Gettime_sp);
        L.RegFunction("UpdateNavMesh", UtilProxyNavWrap.UpdateNavMesh);
        L.RegFunction("initGM", initGM);
        L.RegFunction("GetRemoteConfig", UtilProxyPlatformWrap.GetRemoteConfig);
        L.RegFunction("camera_bind", UtilProxySceneWrap.camera_bind);
        L.RegFunction("ExitGame", ExitGame);
        L.RegFunction("spaceWrap", UtilProxyUIWrap.spaceWrap);
        L.RegFunction("requestOpen", UtilProxyPlatformWrap.requestOpen);
        L.RegFunction("vibration", UtilProxyPlatformWrap.vibration);
        L.RegFunction("Invoke", Invoke);
        L.RegFunction("Normalize", Normalize);
        L.RegFunction("GC", GC);
        L.RegFunction("checkSingularSkdException", checkSingularSkdException);
        L.RegFunction("AndroidLiuHai", UtilProxyPlatformWrap.AndroidLiuHai);
        L.RegFunction("DeleteAll", DeleteAll);
        L.RegFunction("DeleteKey", DeleteKey);
        L.RegFunction("PrefsHasKey", PrefsHasKey);
        L.RegFunction("PrefsSetInt", PrefsSetInt);
        L.RegFunction("PrefsGetInt", PrefsGetInt);
        L.RegFunction("PrefsSetFloat", PrefsSetFloat);
        L.RegFunction("PrefsGetFloat", PrefsGetFloat);
        L.RegFunction("PrefsSetString", PrefsSetString);
        L.RegFunction("PrefsSave", PrefsSave);
        L.RegFunction("PrefsGetString", PrefsGetString);
        L.RegFunction("PrefsSetBool", PrefsSetBool);
        L.RegFunction("PrefsGetBool", PrefsGetBool);
        L.RegFunction("DOTweenValue", DOTweenValue);
        L.RegFunction("ShowLog", UtilProxyPlatformWrap.ShowLog);
        L.RegFunction("GetLotterPath", GetLotterPath);
        // From here on the entries are fields. RegVar takes the name, then the getter, then the
        // setter; both accessors have the same signature, so the compiler would not notice if they
        // were swapped.
        L.RegVar("m_test_a", get_m_test_a, set_m_test_a);
        L.RegVar("m_test_b", get_m_test_b, set_m_test_b);
        L.RegVar("_uiDic", UtilProxyUIWrap.get__uiDic, UtilProxyUIWrap.set__uiDic);
        L.RegVar("fog_color", UtilProxySceneWrap.get_fog_color, UtilProxySceneWrap.set_fog_color);
        L.RegVar("fog_start", UtilProxySceneWrap.get_fog_start, UtilProxySceneWrap.set_fog_start);
        L.RegVar("fog_change", UtilProxySceneWrap.get_fog_change, UtilProxySceneWrap.set_fog_change);
        L.RegVar("light_change", UtilProxySceneWrap.get_light_change, UtilProxySceneWrap.set_light_change);
        // This field and rval have their accessors in this class, next to the saved-data
        // functions, while the neighbouring entries point to sibling classes.
        L.RegVar("_save_fail", get__save_fail, set__save_fail);
        L.RegVar("rval", get_rval, set_rval);
        L.RegVar("_map_start_Z", UtilProxySceneWrap.get__map_start_Z, UtilProxySceneWrap.set__map_start_Z);
        L.RegVar("_map_start_maxZ", UtilProxySceneWrap.get__map_start_maxZ, UtilProxySceneWrap.set__map_start_maxZ);
        L.RegVar("_ab_VariantId", UtilProxyPlatformWrap.get__ab_VariantId, UtilProxyPlatformWrap.set__ab_VariantId);
        L.RegVar("_ab_number", UtilProxyPlatformWrap.get__ab_number, UtilProxyPlatformWrap.set__ab_number);
        L.RegVar("_ab_exp", UtilProxyPlatformWrap.get__ab_exp, UtilProxyPlatformWrap.set__ab_exp);
        L.RegVar("ab_treasure", UtilProxyPlatformWrap.get_ab_treasure, UtilProxyPlatformWrap.set_ab_treasure);
        L.RegVar("ab_skyshop", UtilProxyPlatformWrap.get_ab_skyshop, UtilProxyPlatformWrap.set_ab_skyshop);
        L.RegVar("ab_adv", UtilProxyPlatformWrap.get_ab_adv, UtilProxyPlatformWrap.set_ab_adv);
        L.RegVar("_inter_adv", UtilProxyPlatformWrap.get__inter_adv, UtilProxyPlatformWrap.set__inter_adv);
        L.RegVar("_banner_type", UtilProxyPlatformWrap.get__banner_type, UtilProxyPlatformWrap.set__banner_type);
        L.RegVar("hidden", UtilProxyPlatformWrap.get_hidden, UtilProxyPlatformWrap.set_hidden);
        L.RegVar("versionTest", UtilProxyPlatformWrap.get_versionTest, UtilProxyPlatformWrap.set_versionTest);
        L.RegVar("numberTest", UtilProxyPlatformWrap.get_numberTest, UtilProxyPlatformWrap.set_numberTest);
        L.RegVar("treasure_value", UtilProxyPlatformWrap.get_treasure_value, UtilProxyPlatformWrap.set_treasure_value);
        L.RegVar("time_sp", UtilProxyPlatformWrap.get_time_sp, UtilProxyPlatformWrap.set_time_sp);
        L.RegVar("_openState", UtilProxyPlatformWrap.get__openState, UtilProxyPlatformWrap.set__openState);
        L.RegVar("report", UtilProxyPlatformWrap.get_report, UtilProxyPlatformWrap.set_report);
        L.EndStaticLibs();
    }

    /// <summary>
    /// A null from CheckObject is not refused here, so UtilProxy.saveData decides what a missing
    /// binary means. Its result goes back to the script as one value.
    /// </summary>
    static int saveData(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        TBinaryData? bin = s.CheckObject<TBinaryData>(L, 1);
        s.Push(L, UtilProxy.saveData(bin));
        return 1;
    }

    /// <summary>
    /// Takes no arguments and hands back what UtilProxy.readData returns as an object, so a script
    /// gets a wrapped value and not a Lua string.
    /// </summary>
    static int readData(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        s.PushObject(L, UtilProxy.readData());
        return 1;
    }

    static int setAsideData(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        string? aside = UtilProxy.setAsideData();
        // One value is pushed on either path, so the return count is 1 in both cases. A null
        // becomes nil, which a script can test with a plain if; an empty string would count as
        // true in Lua.
        if (aside is null) lua_pushnil(L); else LuaState.PushString(L, aside);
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

    /// <summary>
    /// The new value is at index 2, as in the other field setters, so this method cannot stand in
    /// for a function entry whose arguments start at index 1.
    /// </summary>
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
        // A null is stored as it is, so a script can clear the field; the list and dictionary
        // setters in the sibling classes put an empty collection there instead.
        UtilProxy.rval = s.CheckObject<TBinaryData>(L, 2);
        return 0;
    }

    // ---- stored settings

    static int PrefsHasKey(LuaState s, nint L) { LuaState.CheckArgsCount(L, 1); lua_pushboolean(L, UtilProxy.PrefsHasKey(s.CheckString(L, 1))); return 1; }
    /// <summary>
    /// The key is read before the value, so a call with both wrong reports the key. The setting is
    /// touched only after both have been read.
    /// </summary>
    static int PrefsSetInt(LuaState s, nint L) { LuaState.CheckArgsCount(L, 2); UtilProxy.PrefsSetInt(s.CheckString(L, 1), LuaState.CheckInteger(L, 2)); return 0; }
    /// <summary>
    /// Needs a second integer beside the key, as PrefsGetBool needs a boolean, while PrefsGetFloat
    /// and PrefsGetString take the key alone. A script that passes only the key does not meet the
    /// count of 2.
    /// </summary>
    static int PrefsGetInt(LuaState s, nint L) { LuaState.CheckArgsCount(L, 2); lua_pushnumber(L, UtilProxy.PrefsGetInt(s.CheckString(L, 1), LuaState.CheckInteger(L, 2))); return 1; }
    /// <summary>
    /// CheckFloat narrows the Lua number to a float, so precision is lost on the way in: 0.1
    /// becomes about 0.10000000149 once it is widened again. Scripts should not test such a value
    /// for exact equality.
    /// </summary>
    static int PrefsSetFloat(LuaState s, nint L) { LuaState.CheckArgsCount(L, 2); UtilProxy.PrefsSetFloat(s.CheckString(L, 1), LuaState.CheckFloat(L, 2)); return 0; }
    static int PrefsGetFloat(LuaState s, nint L) { LuaState.CheckArgsCount(L, 1); lua_pushnumber(L, UtilProxy.PrefsGetFloat(s.CheckString(L, 1))); return 1; }
    static int PrefsSetString(LuaState s, nint L) { LuaState.CheckArgsCount(L, 2); UtilProxy.PrefsSetString(s.CheckString(L, 1), s.CheckString(L, 2)); return 0; }
    static int PrefsGetString(LuaState s, nint L) { LuaState.CheckArgsCount(L, 1); LuaState.PushString(L, UtilProxy.PrefsGetString(s.CheckString(L, 1))); return 1; }
    static int PrefsSetBool(LuaState s, nint L) { LuaState.CheckArgsCount(L, 2); UtilProxy.PrefsSetBool(s.CheckString(L, 1), LuaState.CheckBoolean(L, 2)); return 0; }
    /// <summary>
    /// The script's boolean travels with the key to UtilProxy, and the answer comes back as a real
    /// Lua boolean. That matters in conditions, since Lua treats the number 0 as true.
    /// </summary>
    static int PrefsGetBool(LuaState s, nint L) { LuaState.CheckArgsCount(L, 2); lua_pushboolean(L, UtilProxy.PrefsGetBool(s.CheckString(L, 1), LuaState.CheckBoolean(L, 2))); return 1; }
    static int DeleteKey(LuaState s, nint L) { LuaState.CheckArgsCount(L, 1); UtilProxy.DeleteKey(s.CheckString(L, 1)); return 0; }
    /// <summary>
    /// Takes no key, so nothing in the arguments narrows what UtilProxy.DeleteAll acts on. To
    /// remove one setting a script calls DeleteKey with its name.
    /// </summary>
    static int DeleteAll(LuaState s, nint L) { LuaState.CheckArgsCount(L, 0); UtilProxy.DeleteAll(); return 0; }
    /// <summary>
    /// The setters and delete functions above do not call this themselves, so a script asks for the
    /// save as a separate step.
    /// </summary>
    static int PrefsSave(LuaState s, nint L) { LuaState.CheckArgsCount(L, 0); UtilProxy.PrefsSave(); return 0; }

    // ---- platform and device

    static int isEditor(LuaState s, nint L) { LuaState.CheckArgsCount(L, 0); lua_pushboolean(L, UtilProxy.isEditor()); return 1; }
    /// <summary>
    /// Pushes a number and not a name, so scripts have to compare it with numeric values, unlike
    /// the isIOS and isEditor queries, which give booleans.
    /// </summary>
    static int platform(LuaState s, nint L) { LuaState.CheckArgsCount(L, 0); lua_pushnumber(L, UtilProxy.platform()); return 1; }
    static int isIOS(LuaState s, nint L) { LuaState.CheckArgsCount(L, 0); lua_pushboolean(L, UtilProxy.isIOS()); return 1; }
    static int isIOSSystem(LuaState s, nint L) { LuaState.CheckArgsCount(L, 0); lua_pushboolean(L, UtilProxy.isIOSSystem()); return 1; }
    static int GetDviceModel(LuaState s, nint L) { LuaState.CheckArgsCount(L, 0); LuaState.PushString(L, UtilProxy.GetDviceModel()); return 1; }
    static int GetLotterPath(LuaState s, nint L) { LuaState.CheckArgsCount(L, 0); LuaState.PushString(L, UtilProxy.GetLotterPath()); return 1; }
    static int GetFrameRate(LuaState s, nint L) { LuaState.CheckArgsCount(L, 0); lua_pushnumber(L, UtilProxy.GetFrameRate()); return 1; }
    static int GetFingerId(LuaState s, nint L) { LuaState.CheckArgsCount(L, 0); lua_pushnumber(L, UtilProxy.GetFingerId()); return 1; }
    static int GetMacAddress(LuaState s, nint L) { LuaState.CheckArgsCount(L, 0); LuaState.PushString(L, UtilProxy.GetMacAddress()); return 1; }
    /// <summary>
    /// The input is read as a string and the digest goes back as a string; createBinary, by
    /// contrast, reads its Lua string as bytes.
    /// </summary>
    static int Md5Sum(LuaState s, nint L) { LuaState.CheckArgsCount(L, 1); LuaState.PushString(L, UtilProxy.Md5Sum(s.CheckString(L, 1))); return 1; }
    static int ReadAllText(LuaState s, nint L) { LuaState.CheckArgsCount(L, 1); LuaState.PushString(L, UtilProxy.ReadAllText(s.CheckString(L, 1))); return 1; }
    /// <summary>
    /// Pushes nothing and returns 0, so a script that assigns the result gets nil; the call matters
    /// only for what UtilProxy does.
    /// </summary>
    static int checkSingularSkdException(LuaState s, nint L) { LuaState.CheckArgsCount(L, 0); UtilProxy.checkSingularSkdException(); return 0; }
    static int ExitGame(LuaState s, nint L) { LuaState.CheckArgsCount(L, 0); UtilProxy.ExitGame(); return 0; }
    static int OpenURL(LuaState s, nint L) { LuaState.CheckArgsCount(L, 1); UtilProxy.OpenURL(s.CheckString(L, 1)); return 0; }
    static int OpenRate(LuaState s, nint L) { LuaState.CheckArgsCount(L, 0); UtilProxy.OpenRate(); return 0; }

    // ---- objects and engine

    static int test(LuaState s, nint L) { LuaState.CheckArgsCount(L, 2); UtilProxy.test(LuaState.CheckInteger(L, 1), LuaState.CheckInteger(L, 2)); return 0; }
    static int autoSimulation(LuaState s, nint L) { LuaState.CheckArgsCount(L, 1); UtilProxy.autoSimulation(LuaState.CheckBoolean(L, 1)); return 0; }
    /// <summary>
    /// Reads the argument as bytes and not through CheckString, because a Lua string may hold zero
    /// bytes and sequences that are not valid text, and a conversion to a C# string could alter
    /// them.
    /// </summary>
    static int createBinary(LuaState s, nint L) { LuaState.CheckArgsCount(L, 1); s.PushObject(L, UtilProxy.createBinary(s.CheckBytes(L, 1))); return 1; }
    /// <summary>
    /// Goes through Reader, so a null reader raises an argument error and does not come back as
    /// false.
    /// </summary>
    static int BinaryCanRead(LuaState s, nint L) { LuaState.CheckArgsCount(L, 1); lua_pushboolean(L, UtilProxy.BinaryCanRead(Reader(s, L))); return 1; }
    static int closeBinary(LuaState s, nint L) { LuaState.CheckArgsCount(L, 1); UtilProxy.closeBinary(Reader(s, L)); return 0; }
    static int createArray(LuaState s, nint L) { LuaState.CheckArgsCount(L, 1); s.PushObject(L, UtilProxy.createArray(LuaState.CheckInteger(L, 1))); return 1; }
    /// <summary>
    /// The integer is handed on without a range check here, as in createArray, so UtilProxy deals
    /// with zero and negative values.
    /// </summary>
    static int newComponentList(LuaState s, nint L) { LuaState.CheckArgsCount(L, 1); s.PushObject(L, UtilProxy.newComponentList(LuaState.CheckInteger(L, 1))); return 1; }

    static int Invoke(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 3);
        // The object is checked before the two strings, and a null stops the call with an error
        // that names argument 1, so UtilProxy.Invoke is not entered without a GameObject.
        GameObject go = s.CheckObject<GameObject>(L, 1) ?? throw LuaState.ArgError(L, 1, "Engine.GameObject expected, got nil");
        UtilProxy.Invoke(go, s.CheckString(L, 2), s.CheckString(L, 3));
        return 0;
    }

    /// <summary>
    /// Works on a GameObject, not on a vector as the name might suggest. Nothing is pushed, so a
    /// script must not expect a normalized value back.
    /// </summary>
    static int Normalize(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        UtilProxy.Normalize(s.CheckObject<GameObject>(L, 1) ?? throw LuaState.ArgError(L, 1, "Engine.GameObject expected, got nil"));
        return 0;
    }

    static int GC(LuaState s, nint L)
    {
        // The one argument is optional, so the stack is counted by hand; CheckArgsCount would
        // demand one exact number.
        int n = lua_gettop(L);
        if (n > 1) throw LuaState.InvalidArguments("GameWorld.Luas.Proxies.UtilProxy", "GC");
        // No argument means 3, one argument is used as given, and two or more have thrown above.
        // An explicit nil still counts as an argument, so GC(nil) goes to CheckInteger and does
        // not fall back to 3.
        UtilProxy.GC(n == 1 ? LuaState.CheckInteger(L, 1) : 3);
        return 0;
    }

    static int initGM(LuaState s, nint L) { LuaState.CheckArgsCount(L, 0); UtilProxy.initGM(); return 0; }

    /// <summary>
    /// Takes a Lua function followed by three floats. The function is read first, so a bad callback
    /// is reported before a bad number and no tween is requested from UtilProxy.
    /// </summary>
    static int DOTweenValue(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 4);
        LuaFunction set = s.CheckLuaFunction(L, 1);
        // The tween goes through TweenWrap.Push and not PushObject, the call used for the other
        // objects returned in this class. One value is left on the stack, hence the return of 1.
        TweenWrap.Push(s, L, UtilProxy.DOTweenValue(set, LuaState.CheckFloat(L, 2), LuaState.CheckFloat(L, 3), LuaState.CheckFloat(L, 4)));
        return 1;
    }

    /// <summary>
    /// Shared by BinaryCanRead and closeBinary. The index is fixed at 1, so a function that takes
    /// its reader at another position cannot use this helper unchanged.
    /// </summary>
    static BinaryReader Reader(LuaState s, nint L) =>
        s.CheckObject<BinaryReader>(L, 1) ?? throw LuaState.ArgError(L, 1, "System.IO.BinaryReader expected, got nil");

    // ---- geometry

    static int isNaN(LuaState s, nint L) { LuaState.CheckArgsCount(L, 1); lua_pushboolean(L, UtilProxy.isNaN(s.CheckVector3(L, 1))); return 1; }
    /// <summary>
    /// The vectors keep the script's order: argument 1 becomes the first parameter and argument 2
    /// the second. Order matters for a signed angle, so keep it when editing.
    /// </summary>
    static int SignedAngle(LuaState s, nint L) { LuaState.CheckArgsCount(L, 2); lua_pushnumber(L, UtilProxy.SignedAngle(s.CheckVector2(L, 1), s.CheckVector2(L, 2))); return 1; }

    /// <summary>
    /// Four vectors go in and one number comes out. GetIntersection2 takes the same kinds of
    /// arguments but gives a point and a flag, so the two are not interchangeable for a script.
    /// </summary>
    static int GetIntersection(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 4);
        lua_pushnumber(L, UtilProxy.GetIntersection(s.CheckVector3(L, 1), s.CheckVector3(L, 2), s.CheckVector3(L, 3), s.CheckVector3(L, 4)));
        return 1;
    }

    static int GetIntersection2(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 4);
        // The tuple carries both the point and whether it was found; a Lua function can return
        // several values, so the pair needs no wrapper object.
        var (p, found) = UtilProxy.GetIntersection2(s.CheckVector3(L, 1), s.CheckVector3(L, 2), s.CheckVector3(L, 3), s.CheckVector3(L, 4));
        // The point is pushed even when found is false, so a script has to look at the second
        // result before it uses the first. The order of the pushes is the order in which the
        // script receives them.
        s.Push(L, p);
        lua_pushboolean(L, found);
        return 2;
    }

    static int LineRectIntersection(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 9);
        // Nine floats take 36 bytes on the C# stack, so a call allocates no array on the heap. The
        // length has to agree with the count check above and the loop below.
        Span<float> a = stackalloc float[9];
        // Lua counts arguments from 1 and the span from 0, hence the shift: argument 1 lands in
        // a[0] and argument 9 in a[8]. If argument 4 is not a number, the loop stops at i = 3 and
        // the intersection is not computed.
        for (int i = 0; i < 9; i++) a[i] = LuaState.CheckFloat(L, i + 1);
        // The values are passed in the order the script gave them, so a change to the parameter
        // order of UtilProxy.LineRectIntersection would need the same change here. All nine are
        // floats, and the compiler would not notice a mix-up.
        s.Push(L, UtilProxy.LineRectIntersection(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8]));
        return 1;
    }

    // ---- fields

    static int get_m_test_a(LuaState s, nint L) { lua_pushnumber(L, UtilProxy.m_test_a); return 1; }
    /// <summary>
    /// Read with CheckInteger, as is m_test_b, whereas the getters push plain Lua numbers; the
    /// value again comes from index 2.
    /// </summary>
    static int set_m_test_a(LuaState s, nint L) { UtilProxy.m_test_a = LuaState.CheckInteger(L, 2); return 0; }
    static int get_m_test_b(LuaState s, nint L) { lua_pushnumber(L, UtilProxy.m_test_b); return 1; }
    static int set_m_test_b(LuaState s, nint L) { UtilProxy.m_test_b = LuaState.CheckInteger(L, 2); return 0; }
}
