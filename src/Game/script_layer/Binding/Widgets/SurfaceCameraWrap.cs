/*
 * Registers SurfaceCamera with Lua, exposing the static main camera and screenSizeVer through
 * getters that need no receiver, each with a null setter.
 */
using Engine;
using LuaBridge;
using Widgets;
using static LuaBridge.Native.LuaApi;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="SurfaceCamera"/>.</summary>
static class SurfaceCameraWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(SurfaceCamera));
        s.RegVar("main", static (st, L) => { st.PushObject(L, SurfaceCamera.main); return 1; }, null);
        s.RegVar("screenSizeVer", static (st, L) => { lua_pushnumber(L, SurfaceCamera.screenSizeVer); return 1; }, null);
        s.EndClass();
    }
}
