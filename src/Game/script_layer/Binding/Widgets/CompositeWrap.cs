/*
 * Registers Composite with Lua, so scripts can create containers, manage their children and look
 * up controllers and transitions. The instance methods read the receiver from slot 1 and their own
 * arguments from slot 2 on. Each lambda returns the number of results it pushed, which must match
 * the pushes it makes.
 */
using Engine;
using LuaBridge;
using Widgets;
using static LuaBridge.Native.LuaApi;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="Composite"/>.</summary>
static class CompositeWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(Composite));
        s.RegFunction("New", static (st, L) => { st.PushObject(L, new Composite()); return 1; });
        Num<Composite>(s, "numChildren", c => c.numChildren);
        Bool<Composite>(s, "opaque", c => c.opaque, (c, v) => c.opaque = v);
        Obj<Composite, Scroller>(s, "scrollPane", c => c.scrollPane);
        Obj<Composite, VisualGroup>(s, "container", c => c.container);
        Fn<Composite>(s, "AddChild", 1, (st, L, c) => { st.PushObject(L, c.AddChild(st.CheckObject<Widget>(L, 2)!)); return 1; });
        // The index is passed on as given, with no shift for Lua's habit of counting from 1.
        Fn<Composite>(s, "AddChildAt", 2, (st, L, c) => { st.PushObject(L, c.AddChildAt(st.CheckObject<Widget>(L, 2)!, LuaState.CheckInteger(L, 3))); return 1; });
        // n leaves out the receiver, so n > 1 means slot 3 is filled; an omitted flag counts as
        // false.
        FnVar<Composite>(s, "RemoveChild", (st, L, c, n) => { st.PushObject(L, c.RemoveChild(st.CheckObject<Widget>(L, 2)!, n > 1 && LuaState.CheckBoolean(L, 3))); return 1; });
        // Omitted arguments become 0, -1 and false, so RemoveChildren(2) runs as RemoveChildren(2,
        // -1, false).
        FnVar<Composite>(s, "RemoveChildren", (st, L, c, n) => { c.RemoveChildren(n > 0 ? LuaState.CheckInteger(L, 2) : 0, n > 1 ? LuaState.CheckInteger(L, 3) : -1, n > 2 && LuaState.CheckBoolean(L, 4)); return 0; });
        Fn<Composite>(s, "GetChild", 1, (st, L, c) => { st.PushObject(L, c.GetChild(st.CheckString(L, 2))); return 1; });
        Fn<Composite>(s, "GetChildAt", 1, (st, L, c) => { st.PushObject(L, c.GetChildAt(LuaState.CheckInteger(L, 2))); return 1; });
        Fn<Composite>(s, "GetChildByPath", 1, (st, L, c) => { st.PushObject(L, c.GetChildByPath(st.CheckString(L, 2))); return 1; });
        // The index is pushed unshifted, just as GetChildAt and SetChildIndex read theirs.
        Fn<Composite>(s, "GetChildIndex", 1, (st, L, c) => { lua_pushnumber(L, c.GetChildIndex(st.CheckObject<Widget>(L, 2)!)); return 1; });
        Fn<Composite>(s, "SetChildIndex", 2, (st, L, c) => { c.SetChildIndex(st.CheckObject<Widget>(L, 2)!, LuaState.CheckInteger(L, 3)); return 0; });
        Fn<Composite>(s, "GetController", 1, (st, L, c) => { st.PushObject(L, c.GetController(st.CheckString(L, 2))); return 1; });
        Fn<Composite>(s, "GetTransition", 1, (st, L, c) => { st.PushObject(L, c.GetTransition(st.CheckString(L, 2))); return 1; });
        Fn<Composite>(s, "IsAncestorOf", 1, (st, L, c) => { lua_pushboolean(L, c.IsAncestorOf(st.CheckObject<Widget>(L, 2)!)); return 1; });
        s.EndClass();
    }
}
