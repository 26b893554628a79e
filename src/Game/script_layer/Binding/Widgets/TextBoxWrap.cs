/*
 * Registers TextBox with Lua, so scripts can create text, style and align it, measure it and fill
 * in template variables.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="TextBox"/>.</summary>
static class TextBoxWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(TextBox));
        s.RegFunction("New", static (st, L) => { st.PushObject(L, new TextBox()); return 1; });
        // Assigning nil supplies a fresh TextStyle, so the text box is not handed a null format.
        Obj<TextBox, TextStyle>(s, "textFormat", t => t.textFormat, (t, v) => t.textFormat = v ?? new TextStyle());
        Col<TextBox>(s, "color", t => t.color, (t, v) => t.color = v);
        Num<TextBox>(s, "fontSize", t => t.fontSize, (t, v) => t.fontSize = (int)v);
        Num<TextBox>(s, "align", t => (int)t.align, (t, v) => t.align = (AlignType)(int)v);
        Num<TextBox>(s, "verticalAlign", t => (int)t.verticalAlign, (t, v) => t.verticalAlign = (VertAlignType)(int)v);
        // An enum passed as an integer here, whereas the autoSize of GLoader is a boolean.
        Num<TextBox>(s, "autoSize", t => (int)t.autoSize, (t, v) => t.autoSize = (AutoSizeType)(int)v);
        Bool<TextBox>(s, "singleLine", t => t.singleLine, (t, v) => t.singleLine = v);
        Num<TextBox>(s, "textWidth", t => t.textWidth);
        Num<TextBox>(s, "textHeight", t => t.textHeight);
        // Name and value are both read as strings, and the object SetVar returns is pushed to the
        // script.
        Fn<TextBox>(s, "SetVar", 2, (st, L, t) => { st.PushObject(L, t.SetVar(st.CheckString(L, 2), st.CheckString(L, 3))); return 1; });
        Fn<TextBox>(s, "FlushVars", 0, (st, L, t) => { t.FlushVars(); return 0; });
        s.EndClass();
    }
}
