/*
 * Registers Surface with Lua for reading touch state and stage size. inst and isTouchOnUI are
 * static, while the other members need an instance.
 */
using Engine;
using LuaBridge;
using Widgets;
using static LuaBridge.Native.LuaApi;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="Surface"/>.</summary>
static class SurfaceWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(Surface));
        // Scripts get the receiver for the instance members here, as in Surface.inst.stageWidth.
        s.RegVar("inst", static (st, L) => { st.PushObject(L, Surface.inst); return 1; }, null);
        s.RegVar("isTouchOnUI", static (st, L) => { lua_pushboolean(L, Surface.isTouchOnUI); return 1; }, null);
        Obj<Surface, Widget>(s, "touchTarget", x => x.touchTarget);
        V2<Surface>(s, "touchPosition", x => x.touchPosition);
        Num<Surface>(s, "stageWidth", x => x.stageWidth);
        Num<Surface>(s, "stageHeight", x => x.stageHeight);
        s.EndClass();
    }
}
