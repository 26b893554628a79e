/*
 * Registers Anchors with Lua between Begin and EndClass, so scripts can add, remove and clear
 * anchors on an instance.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="Anchors"/>.</summary>
static class AnchorsWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(Anchors));
        // Slot 1 holds the receiver, so the widget is read from slot 2 and the kind, cast from an
        // integer, from slot 3.
        Fn<Anchors>(s, "Add", 2, (st, L, r) => { r.Add(st.CheckObject<Widget>(L, 2)!, (AnchorKind)LuaState.CheckInteger(L, 3)); return 0; });
        Fn<Anchors>(s, "Remove", 2, (st, L, r) => { r.Remove(st.CheckObject<Widget>(L, 2)!, (AnchorKind)LuaState.CheckInteger(L, 3)); return 0; });
        Fn<Anchors>(s, "ClearAll", 0, (st, L, r) => { r.ClearAll(); return 0; });
        s.EndClass();
    }
}
