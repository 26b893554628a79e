/*
 * Exposes VisualGroup to Lua, with clip open to scripts for writing and the child count for
 * reading only.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="VisualGroup"/>.</summary>
static class VisualGroupWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(VisualGroup));
        Bool<VisualGroup>(s, "clip", g => g.clip, (g, v) => g.clip = v);
        Num<VisualGroup>(s, "numChildren", g => g.numChildren);
        s.EndClass();
    }
}
