/*
 * Registers ListBox with Lua, so scripts can create lists, supply item callbacks, control
 * selection and layout, and use the item pool or virtual mode. Calls go straight to the list,
 * which holds the state.
 */
using Engine;
using LuaBridge;
using Widgets;
using static LuaBridge.Native.LuaApi;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="ListBox"/>.</summary>
static class ListBoxWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(ListBox));
        s.RegFunction("New", static (st, L) => { st.PushObject(L, new ListBox()); return 1; });
        Str<ListBox>(s, "defaultItem", l => l.defaultItem, (l, v) => l.defaultItem = v);
        // The number is cut to int before the assignment; selectedIndex does the same.
        Num<ListBox>(s, "numItems", l => l.numItems, (l, v) => l.numItems = (int)v);
        Num<ListBox>(s, "selectedIndex", l => l.selectedIndex, (l, v) => l.selectedIndex = (int)v);
        Num<ListBox>(s, "lineGap", l => l.lineGap, (l, v) => l.lineGap = (float)v);
        Num<ListBox>(s, "columnGap", l => l.columnGap, (l, v) => l.columnGap = (float)v);
        Num<ListBox>(s, "layout", l => (int)l.layout, (l, v) => l.layout = (ListLayoutType)(int)v);
        // Lua functions cross as typed delegates; itemRenderer and itemProvider need different
        // delegate types, so they are not interchangeable.
        Obj<ListBox, ItemRenderer>(s, "itemRenderer", l => l.itemRenderer, (l, v) => l.itemRenderer = v);
        Obj<ListBox, ItemProvider>(s, "itemProvider", l => l.itemProvider, (l, v) => l.itemProvider = v);
        Obj<ListBox, EventSlot>(s, "onClickItem", l => l.onClickItem);
        Fn<ListBox>(s, "SetVirtual", 0, (st, L, l) => { l.SetVirtual(); return 0; });
        Fn<ListBox>(s, "RefreshVirtualList", 0, (st, L, l) => { l.RefreshVirtualList(); return 0; });
        // Without an argument, or with nil, the url passed is null.
        FnVar<ListBox>(s, "AddItemFromPool", (st, L, l, n) => { st.PushObject(L, l.AddItemFromPool(n > 0 ? st.CheckStringOrNil(L, 2) : null)); return 1; });
        Fn<ListBox>(s, "RemoveChildrenToPool", 0, (st, L, l) => { l.RemoveChildrenToPool(); return 0; });
        // An omitted count becomes int.MaxValue, so ResizeToFit() sets no practical limit on the
        // items.
        FnVar<ListBox>(s, "ResizeToFit", (st, L, l, n) => { l.ResizeToFit(n > 0 ? LuaState.CheckInteger(L, 2) : int.MaxValue); return 0; });
        Fn<ListBox>(s, "ScrollToView", 1, (st, L, l) => { l.ScrollToView(LuaState.CheckInteger(L, 2)); return 0; });
        // Both the argument and the result keep the list's own numbering, with no shift to Lua's
        // counting from 1.
        Fn<ListBox>(s, "ChildIndexToItemIndex", 1, (st, L, l) => { lua_pushnumber(L, l.ChildIndexToItemIndex(LuaState.CheckInteger(L, 2))); return 1; });
        s.EndClass();
    }
}
