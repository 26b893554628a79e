/*
 * Registers ContextMenu with Lua, so scripts can create a menu, fill it with items and callbacks,
 * and show or hide it.
 */
using Engine;
using LuaBridge;
using Widgets;
using static LuaBridge.Native.LuaApi;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="ContextMenu"/>.</summary>
static class ContextMenuWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(ContextMenu));
        // New has no receiver, so the stack top is the argument count and a number in slot 1 picks
        // the float constructor.
        s.RegFunction("New", static (st, L) => { st.PushObject(L, lua_gettop(L) > 0 ? new ContextMenu(LuaState.CheckFloat(L, 1)) : new ContextMenu()); return 1; });
        Fn<ContextMenu>(s, "AddItem", 2, (st, L, m) => { st.PushObject(L, m.AddItem(st.CheckString(L, 2), st.CheckValue<EventHandler0>(L, 3)!)); return 1; });
        Fn<ContextMenu>(s, "AddSeperator", 0, (st, L, m) => { m.AddSeperator(); return 0; });
        Fn<ContextMenu>(s, "ClearItems", 0, (st, L, m) => { m.ClearItems(); return 0; });
        // Show without an argument passes a null target.
        FnVar<ContextMenu>(s, "Show", (st, L, m, n) => { m.Show(n > 0 ? st.CheckObject<Widget>(L, 2) : null); return 0; });
        Fn<ContextMenu>(s, "Hide", 0, (st, L, m) => { m.Hide(); return 0; });
        Num<ContextMenu>(s, "itemCount", m => m.itemCount);
        s.EndClass();
    }
}
