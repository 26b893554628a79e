/*
 * Registers the CurvePoint type with Lua, adding no members of its own here.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="CurvePoint"/>.</summary>
static class CurvePointWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(CurvePoint));
        s.EndClass();
    }
}
