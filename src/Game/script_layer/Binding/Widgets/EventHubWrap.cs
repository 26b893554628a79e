/*
 * Registers EventHub with Lua, so scripts can attach and detach listeners by event name and raise
 * events. Listener calls first resolve the name to a slot, then go through WidgetHandlers, as
 * EventSlotWrap does.
 */
using Engine;
using LuaBridge;
using Widgets;
using static LuaBridge.Native.LuaApi;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="EventHub"/>.</summary>
static class EventHubWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(EventHub));
        Fn<EventHub>(s, "AddEventListener", 2, (st, L, h) => { var slot = h.Slot(st.CheckString(L, 2)); WidgetHandlers.Add(slot, WidgetHandlers.Handler(st, L, slot, 3, true)); return 0; });
        // Handler gets false here and true when adding; both calls read the function from slot 3.
        Fn<EventHub>(s, "RemoveEventListener", 2, (st, L, h) => { var slot = h.Slot(st.CheckString(L, 2)); WidgetHandlers.Remove(slot, WidgetHandlers.Handler(st, L, slot, 3, false)); return 0; });
        // The event data is optional and becomes null when omitted; the boolean result goes back
        // to the script.
        FnVar<EventHub>(s, "DispatchEvent", (st, L, h, n) => { lua_pushboolean(L, h.DispatchEvent(st.CheckString(L, 2), n > 1 ? st.ToObject(L, 3) : null)); return 1; });
        FnVar<EventHub>(s, "BubbleEvent", (st, L, h, n) => { lua_pushboolean(L, h.BubbleEvent(st.CheckString(L, 2), n > 1 ? st.ToObject(L, 3) : null)); return 1; });
        Fn<EventHub>(s, "RemoveEventListeners", 0, (st, L, h) => { h.RemoveEventListeners(); return 0; });
        s.EndClass();
    }
}
