/*
 * Registers Shape with Lua, so scripts can create a shape, draw a rectangle or ellipse on it and
 * clear it.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="Shape"/> (lazy).</summary>
static class ShapeWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(Shape));
        s.RegFunction("New", static (st, L) => { st.PushObject(L, new Shape()); return 1; });
        Col<Shape>(s, "color", p => p.color, (p, v) => p.color = v);
        // The five arguments fill slots 2 to 6: two floats, one integer, then two colors. A
        // fractional size is kept, the third value is read as an integer.
        Fn<Shape>(s, "DrawRect", 5, (st, L, g) => { g.DrawRect(LuaState.CheckFloat(L, 2), LuaState.CheckFloat(L, 3), LuaState.CheckInteger(L, 4), st.CheckColor(L, 5), st.CheckColor(L, 6)); return 0; });
        Fn<Shape>(s, "DrawEllipse", 3, (st, L, g) => { g.DrawEllipse(LuaState.CheckFloat(L, 2), LuaState.CheckFloat(L, 3), st.CheckColor(L, 4)); return 0; });
        Fn<Shape>(s, "Clear", 0, (st, L, g) => { g.Clear(); return 0; });
        s.EndClass();
    }
}
