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
        L.RegFunction("UpdateShadowDis", UtilProxySceneWrap.UpdateShadowDis);
        L.RegFunction("SetCameraBlendTime", UtilProxySceneWrap.SetCameraBlendTime);
        L.RegFunction("fogEnable", UtilProxySceneWrap.fogEnable);
        L.RegFunction("updateFog", UtilProxySceneWrap.updateFog);
        L.RegFunction("saveFogArgs", UtilProxySceneWrap.saveFogArgs);
        L.RegFunction("resetFogArgs", UtilProxySceneWrap.resetFogArgs);
        L.RegFunction("saveLightArgs", UtilProxySceneWrap.saveLightArgs);
        L.RegFunction("resetLightArgs", UtilProxySceneWrap.resetLightArgs);
        L.RegFunction("updateLight", UtilProxySceneWrap.updateLight);
        L.RegFunction("updateSkyBoxIntensity", UtilProxySceneWrap.updateSkyBoxIntensity);
        L.RegFunction("saveData", saveData);
        L.RegFunction("readData", readData);
        L.RegFunction("diskIsFull", diskIsFull);
        L.RegFunction("GetCameraRotPoint", UtilProxySceneWrap.GetCameraRotPoint);
        L.RegFunction("GetCameraByIndex", UtilProxySceneWrap.GetCameraByIndex);
        L.RegFunction("GetCameraCount", UtilProxySceneWrap.GetCameraCount);
        L.RegFunction("GetCameraLimit", UtilProxySceneWrap.GetCameraLimit);
        L.RegFunction("updateCameraFieldOfView", UtilProxySceneWrap.updateCameraFieldOfView);
        L.RegFunction("SetResolutionScale", UtilProxySceneWrap.SetResolutionScale);
        L.RegFunction("SetResolution", UtilProxySceneWrap.SetResolution);
        L.RegFunction("SetCameraDepth", UtilProxySceneWrap.SetCameraDepth);
        L.RegFunction("camera_bind", UtilProxySceneWrap.camera_bind);
        L.RegVar("fog_color", UtilProxySceneWrap.get_fog_color, UtilProxySceneWrap.set_fog_color);
        L.RegVar("fog_start", UtilProxySceneWrap.get_fog_start, UtilProxySceneWrap.set_fog_start);
        L.RegVar("fog_change", UtilProxySceneWrap.get_fog_change, UtilProxySceneWrap.set_fog_change);
        L.RegVar("light_change", UtilProxySceneWrap.get_light_change, UtilProxySceneWrap.set_light_change);
        L.RegVar("_save_fail", get__save_fail, set__save_fail);
        L.RegVar("rval", get_rval, set_rval);
        L.RegVar("_map_start_Z", UtilProxySceneWrap.get__map_start_Z, UtilProxySceneWrap.set__map_start_Z);
        L.RegVar("_map_start_maxZ", UtilProxySceneWrap.get__map_start_maxZ, UtilProxySceneWrap.set__map_start_maxZ);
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
