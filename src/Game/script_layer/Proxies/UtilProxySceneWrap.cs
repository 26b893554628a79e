/*
 * Reads script arguments off the Lua stack of L, hands them to the matching static member of
 * UtilProxy, and leaves any result on that stack. A method returns how many values it pushed: 0
 * after an action or a setter, 1 after a query. Functions look at the argument count before they
 * read an argument, whereas the field accessors at the end have no count check and the setters
 * take the new value from index 2. No state is held here; fog, light and map values are read and
 * written on UtilProxy. UtilProxyWrap.Register ties the methods to their script names.
 */
using CameraRig;
using Engine;
using LuaBridge;
using static LuaBridge.Native.LuaApi;

namespace GameWorld.Luas.Proxies;

/// <summary>
/// Argument checks in front of the look and camera controls of <see cref="UtilProxy"/> (UtilProxy.Scene.cs);
/// <see cref="UtilProxyWrap"/> registers them in the library's order.
/// </summary>
public static class UtilProxySceneWrap
{
    /// <summary>
    /// Goes into the InvalidArguments errors, so they name the proxy class the script called and
    /// not this wrapper.
    /// </summary>
    const string Full = "GameWorld.Luas.Proxies.UtilProxy";

    internal static int fogEnable(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        UtilProxy.fogEnable(LuaState.CheckBoolean(L, 1));
        return 0;
    }

    /// <summary>
    /// C# evaluates the arguments from left to right, so a bad colour is reported before a bad
    /// float, and UtilProxy.updateFog runs only once all three have been read.
    /// </summary>
    internal static int updateFog(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 3);
        UtilProxy.updateFog(s.CheckColor(L, 1), LuaState.CheckFloat(L, 2), LuaState.CheckFloat(L, 3));
        return 0;
    }

    internal static int saveFogArgs(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        UtilProxy.saveFogArgs();
        return 0;
    }

    internal static int resetFogArgs(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        UtilProxy.resetFogArgs();
        return 0;
    }

    internal static int saveLightArgs(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        UtilProxy.saveLightArgs();
        return 0;
    }

    /// <summary>
    /// Needs one float, unlike saveLightArgs and the two fog counterparts, which take nothing; a
    /// bare call does not meet the count of 1.
    /// </summary>
    internal static int resetLightArgs(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        UtilProxy.resetLightArgs(LuaState.CheckFloat(L, 1));
        return 0;
    }

    internal static int updateLight(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 2);
        UtilProxy.updateLight(s.CheckColor(L, 1), LuaState.CheckFloat(L, 2));
        return 0;
    }

    internal static int updateSkyBoxIntensity(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        UtilProxy.updateSkyBoxIntensity(LuaState.CheckFloat(L, 1));
        return 0;
    }

    internal static int UpdateShadowDis(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        UtilProxy.UpdateShadowDis(LuaState.CheckFloat(L, 1));
        return 0;
    }

    internal static int GetCameraRotPoint(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        s.Push(L, UtilProxy.GetCameraRotPoint(LuaState.CheckInteger(L, 1)));
        return 1;
    }

    internal static int GetCameraByIndex(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        s.PushObject(L, UtilProxy.GetCameraByIndex(LuaState.CheckInteger(L, 1)));
        return 1;
    }

    internal static int GetCameraCount(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 0);
        lua_pushnumber(L, UtilProxy.GetCameraCount());
        return 1;
    }

    internal static int GetCameraLimit(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        s.Push(L, UtilProxy.GetCameraLimit(LuaState.CheckInteger(L, 1)));
        return 1;
    }

    internal static int camera_bind(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 2);
        // A null from CheckObject ends the call before UtilProxy is reached. The transform in
        // argument 2 has no such test, so a null one is passed on.
        var vcam = s.CheckObject<VirtualCameraBase>(L, 1) ?? throw LuaState.InvalidArguments(Full, "camera_bind");
        UtilProxy.camera_bind(vcam, s.CheckObject<Transform>(L, 2));
        return 0;
    }

    internal static int SetCameraBlendTime(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 2);
        var brain = s.CheckObject<RigBrain>(L, 1) ?? throw LuaState.InvalidArguments(Full, "SetCameraBlendTime");
        UtilProxy.SetCameraBlendTime(brain, LuaState.CheckFloat(L, 2));
        return 0;
    }

    internal static int SetCameraDepth(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 2);
        // The camera is settled before the flag is read, so an unusable camera is the error a
        // script sees first.
        var camera = s.CheckObject<Camera>(L, 1) ?? throw LuaState.InvalidArguments(Full, "SetCameraDepth");
        UtilProxy.SetCameraDepth(camera, LuaState.CheckBoolean(L, 2));
        return 0;
    }

    /// <summary>
    /// Both arguments are optional, so the method counts the stack itself instead of asking
    /// CheckArgsCount for one exact number.
    /// </summary>
    internal static int updateCameraFieldOfView(LuaState s, nint L)
    {
        int n = lua_gettop(L);
        if (n > 2) throw LuaState.InvalidArguments(Full, "updateCameraFieldOfView");
        bool bottom = n >= 1 && LuaState.CheckBoolean(L, 1);
        // A missing flag means false and a missing rate means 1: no arguments give (false, 1), a
        // lone true gives (true, 1), and a third argument has already thrown above.
        float rate = n >= 2 ? LuaState.CheckFloat(L, 2) : 1f;
        UtilProxy.updateCameraFieldOfView(bottom, rate);
        return 0;
    }

    internal static int SetResolutionScale(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        UtilProxy.SetResolutionScale(LuaState.CheckFloat(L, 1));
        return 0;
    }

    internal static int SetResolution(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 2);
        UtilProxy.SetResolution(LuaState.CheckInteger(L, 1), LuaState.CheckInteger(L, 2));
        return 0;
    }

    internal static int get_fog_color(LuaState s, nint L) { s.Push(L, UtilProxy.fog_color); return 1; }
    /// <summary>
    /// The new value is read from index 2, here and in the other setters; whatever sits at index 1
    /// is not looked at.
    /// </summary>
    internal static int set_fog_color(LuaState s, nint L) { UtilProxy.fog_color = s.CheckColor(L, 2); return 0; }
    internal static int get_fog_start(LuaState s, nint L) { lua_pushnumber(L, UtilProxy.fog_start); return 1; }
    internal static int set_fog_start(LuaState s, nint L) { UtilProxy.fog_start = LuaState.CheckFloat(L, 2); return 0; }
    internal static int get_fog_change(LuaState s, nint L) { lua_pushboolean(L, UtilProxy.fog_change); return 1; }
    internal static int set_fog_change(LuaState s, nint L) { UtilProxy.fog_change = LuaState.CheckBoolean(L, 2); return 0; }
    internal static int get_light_change(LuaState s, nint L) { lua_pushboolean(L, UtilProxy.light_change); return 1; }
    internal static int set_light_change(LuaState s, nint L) { UtilProxy.light_change = LuaState.CheckBoolean(L, 2); return 0; }
    internal static int get__map_start_Z(LuaState s, nint L) { lua_pushnumber(L, UtilProxy._map_start_Z); return 1; }
    internal static int set__map_start_Z(LuaState s, nint L) { UtilProxy._map_start_Z = LuaState.CheckFloat(L, 2); return 0; }
    internal static int get__map_start_maxZ(LuaState s, nint L) { lua_pushnumber(L, UtilProxy._map_start_maxZ); return 1; }
    internal static int set__map_start_maxZ(LuaState s, nint L) { UtilProxy._map_start_maxZ = LuaState.CheckFloat(L, 2); return 0; }
}
