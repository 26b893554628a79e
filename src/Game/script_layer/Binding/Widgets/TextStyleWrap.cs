/*
 * Registers TextStyle with Lua, exposing size, font, color, alignment and bold as writable
 * properties.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="TextStyle"/>.</summary>
static class TextStyleWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(TextStyle));
        Num<TextStyle>(s, "size", t => t.size, (t, v) => t.size = (int)v);
        // Assigning nil stores an empty font name instead of null.
        Str<TextStyle>(s, "font", t => t.font, (t, v) => t.font = v ?? "");
        Col<TextStyle>(s, "color", t => t.color, (t, v) => t.color = v);
        Num<TextStyle>(s, "align", t => (int)t.align, (t, v) => t.align = (AlignType)(int)v);
        Bool<TextStyle>(s, "bold", t => t.bold, (t, v) => t.bold = v);
        s.EndClass();
    }
}
