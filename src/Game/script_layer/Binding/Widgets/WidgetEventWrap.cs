/*
 * Exposes WidgetEvent to Lua between Begin and EndClass, so a script handler can read the event it
 * is given and steer it. Of the properties, only data has a setter. The methods forward to the
 * event and return 0, the number of Lua results.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="WidgetEvent"/>.</summary>
static class WidgetEventWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(WidgetEvent));
        Obj<WidgetEvent, EventHub>(s, "sender", e => e.sender);
        Any<WidgetEvent>(s, "initiator", e => e.initiator);
        Str<WidgetEvent>(s, "type", e => e.type);
        Any<WidgetEvent>(s, "data", e => e.data, (e, v) => e.data = v);
        Obj<WidgetEvent, PointerInfo>(s, "inputEvent", e => e.inputEvent);
        Bool<WidgetEvent>(s, "isDefaultPrevented", e => e.isDefaultPrevented);
        // The 0 counts the arguments after the event itself, which Fn passes to the lambda as e.
        Fn<WidgetEvent>(s, "StopPropagation", 0, (st, L, e) => { e.StopPropagation(); return 0; });
        Fn<WidgetEvent>(s, "PreventDefault", 0, (st, L, e) => { e.PreventDefault(); return 0; });
        Fn<WidgetEvent>(s, "CaptureTouch", 0, (st, L, e) => { e.CaptureTouch(); return 0; });
        s.EndClass();
    }
}
