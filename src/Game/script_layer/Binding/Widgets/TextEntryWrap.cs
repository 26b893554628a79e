/*
 * Registers TextEntry with Lua, exposing its prompt, length limit and editable flag, its change
 * and submit slots, and a way to request focus.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="TextEntry"/>.</summary>
static class TextEntryWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(TextEntry));
        Str<TextEntry>(s, "promptText", t => t.promptText, (t, v) => t.promptText = v);
        // The limit is cut to int, so 10.5 becomes 10.
        Num<TextEntry>(s, "maxLength", t => t.maxLength, (t, v) => t.maxLength = (int)v);
        Bool<TextEntry>(s, "editable", t => t.editable, (t, v) => t.editable = v);
        Obj<TextEntry, EventSlot>(s, "onChanged", t => t.onChanged);
        Obj<TextEntry, EventSlot>(s, "onSubmit", t => t.onSubmit);
        Fn<TextEntry>(s, "RequestFocus", 0, (st, L, t) => { t.RequestFocus(); return 0; });
        s.EndClass();
    }
}
