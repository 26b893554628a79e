/*
 * Registers ContentScaler with Lua, exposing the static scaleFactor through a getter that needs no
 * receiver, with a null setter.
 */
using Engine;
using LuaBridge;
using Widgets;
using static LuaBridge.Native.LuaApi;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="ContentScaler"/>.</summary>
static class ContentScalerWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(ContentScaler));
        s.RegVar("scaleFactor", static (st, L) => { lua_pushnumber(L, ContentScaler.scaleFactor); return 1; }, null);
        s.EndClass();
    }
}
