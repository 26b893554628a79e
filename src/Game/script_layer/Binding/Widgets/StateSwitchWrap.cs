/*
 * Registers StateSwitch with Lua, so scripts can read and change the selected page by index or
 * name and listen for changes.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="StateSwitch"/>.</summary>
static class StateSwitchWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(StateSwitch));
        // Assigning nil stores an empty name, while selectedPage passes nil on as null.
        Str<StateSwitch>(s, "name", c => c.name, (c, v) => c.name = v ?? "");
        Num<StateSwitch>(s, "selectedIndex", c => c.selectedIndex, (c, v) => c.selectedIndex = (int)v);
        Str<StateSwitch>(s, "selectedPage", c => c.selectedPage, (c, v) => c.selectedPage = v);
        Num<StateSwitch>(s, "previousIndex", c => c.previousIndex);
        Num<StateSwitch>(s, "pageCount", c => c.pageCount);
        Obj<StateSwitch, EventSlot>(s, "onChanged", c => c.onChanged);
        // A separate route from assigning selectedIndex: it calls the switch's own method, and the
        // index is again not shifted.
        Fn<StateSwitch>(s, "SetSelectedIndex", 1, (st, L, c) => { c.SetSelectedIndex(LuaState.CheckInteger(L, 2)); return 0; });
        Fn<StateSwitch>(s, "GetPageName", 1, (st, L, c) => { LuaState.PushString(L, c.GetPageName(LuaState.CheckInteger(L, 2))); return 1; });
        s.EndClass();
    }
}
