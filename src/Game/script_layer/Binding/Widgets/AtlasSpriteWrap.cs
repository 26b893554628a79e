/*
 * Registers AtlasSprite with Lua, exposing its rect through a getter that takes the receiver
 * itself and a null setter.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="AtlasSprite"/>.</summary>
static class AtlasSpriteWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(AtlasSprite));
        s.RegVar("rect", static (st, L) => { st.Push(L, WrapKit.Self<AtlasSprite>(st, L).rect); return 1; }, null);
        s.EndClass();
    }
}
