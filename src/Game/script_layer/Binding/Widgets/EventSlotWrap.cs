/*
 * Registers EventSlot with Lua, so scripts can manage the handlers of a slot and call it.
 * Attaching and detaching share the bookkeeping in WidgetHandlers.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="EventSlot"/>.</summary>
static class EventSlotWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(EventSlot));
        Fn<EventSlot>(s, "Add", 1, (st, L, e) => { WidgetHandlers.Add(e, WidgetHandlers.Handler(st, L, e, 2, true)); return 0; });
        Fn<EventSlot>(s, "Remove", 1, (st, L, e) => { WidgetHandlers.Remove(e, WidgetHandlers.Handler(st, L, e, 2, false)); return 0; });
        Fn<EventSlot>(s, "Set", 1, (st, L, e) =>
        {
            var h = WidgetHandlers.Handler(st, L, e, 2, true);
            // Handler can return either delegate type, so the type test picks the matching Set
            // overload.
            if (h is EventHandler1 h1) e.Set(h1); else e.Set((EventHandler0)h);
            return 0;
        });
        // The slot's entry in fromLua is emptied along with the slot, so the map holds no handlers
        // the slot has dropped.
        Fn<EventSlot>(s, "Clear", 0, (st, L, e) => { e.Clear(); if (WidgetHandlers.fromLua.TryGetValue(e, out var m)) m.Clear(); return 0; });
        FnVar<EventSlot>(s, "Call", (st, L, e, n) => { e.Call(n > 0 ? st.ToObject(L, 2) : null); return 0; });
        FnVar<EventSlot>(s, "BubbleCall", (st, L, e, n) => { e.BubbleCall(n > 0 ? st.ToObject(L, 2) : null); return 0; });
        Bool<EventSlot>(s, "isEmpty", e => e.isEmpty);
        s.EndClass();
    }
}
