/*
 * Exposes WidgetGroup's two gap settings to Lua, narrowing the double that Lua numbers arrive as
 * to float on write.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="WidgetGroup"/>.</summary>
static class WidgetGroupWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(WidgetGroup));
        Num<WidgetGroup>(s, "lineGap", g => g.lineGap, (g, v) => g.lineGap = (float)v);
        Num<WidgetGroup>(s, "columnGap", g => g.columnGap, (g, v) => g.columnGap = (float)v);
        s.EndClass();
    }
}
