/*
 * Registers Scroller with Lua, so scripts can read and move the scroll position and compare
 * content height with view height.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="Scroller"/>.</summary>
static class ScrollerWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(Scroller));
        // Reads come from x but writes go through SetPosX, so the two directions use different
        // members; posY works alike.
        Num<Scroller>(s, "posX", p => p.x, (p, v) => p.SetPosX((float)v));
        Num<Scroller>(s, "posY", p => p.y, (p, v) => p.SetPosY((float)v));
        Num<Scroller>(s, "percY", p => p.percY, (p, v) => p.percY = (float)v);
        Num<Scroller>(s, "contentHeight", p => p.contentHeight);
        Num<Scroller>(s, "viewHeight", p => p.viewHeight);
        Fn<Scroller>(s, "ScrollTop", 0, (st, L, p) => { p.ScrollTop(); return 0; });
        Fn<Scroller>(s, "ScrollBottom", 0, (st, L, p) => { p.ScrollBottom(); return 0; });
        s.EndClass();
    }
}
