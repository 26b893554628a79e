/*
 * Registers PointerInfo with Lua, giving event handlers the pointer's position, touch id, button
 * and double-click state. No member has a setter.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="PointerInfo"/>.</summary>
static class PointerInfoWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(PointerInfo));
        Num<PointerInfo>(s, "x", p => p.x);
        Num<PointerInfo>(s, "y", p => p.y);
        // Gives the position as one vector, alongside the separate x and y.
        V2<PointerInfo>(s, "position", p => p.position);
        Num<PointerInfo>(s, "touchId", p => p.touchId);
        Num<PointerInfo>(s, "button", p => p.button);
        Bool<PointerInfo>(s, "isDoubleClick", p => p.isDoubleClick);
        s.EndClass();
    }
}
