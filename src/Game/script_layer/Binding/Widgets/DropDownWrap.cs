/*
 * Registers DropDown with Lua, exposing its selection by index or value, its item lists and its
 * change slot.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="DropDown"/>.</summary>
static class DropDownWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(DropDown));
        Num<DropDown>(s, "selectedIndex", d => d.selectedIndex, (d, v) => d.selectedIndex = (int)v);
        Str<DropDown>(s, "value", d => d.value, (d, v) => d.value = v);
        // Assigning nil stores an empty array, so the widget is not handed null; values follows
        // the same rule.
        Obj<DropDown, string[]>(s, "items", d => d.items, (d, v) => d.items = v ?? Array.Empty<string>());
        Obj<DropDown, string[]>(s, "values", d => d.values, (d, v) => d.values = v ?? Array.Empty<string>());
        Obj<DropDown, EventSlot>(s, "onChanged", d => d.onChanged);
        s.EndClass();
    }
}
