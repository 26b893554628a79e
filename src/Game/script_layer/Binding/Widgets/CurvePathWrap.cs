/*
 * Registers CurvePath with Lua, so scripts can create a path, read its length and sample points on
 * it.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="CurvePath"/>.</summary>
static class CurvePathWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(CurvePath));
        s.RegFunction("New", static (st, L) => { st.PushObject(L, new CurvePath()); return 1; });
        Num<CurvePath>(s, "length", p => p.length);
        // The position is read as a float and the resulting point pushed by value.
        Fn<CurvePath>(s, "GetPointAt", 1, (st, L, p) => { st.Push(L, p.GetPointAt(LuaState.CheckFloat(L, 2))); return 1; });
        s.EndClass();
    }
}
