/*
 * Registers RichTextBox with Lua, so scripts can create one and read its plainText, which has no
 * setter here.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="RichTextBox"/> (lazy).</summary>
static class RichTextBoxWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(RichTextBox));
        s.RegFunction("New", static (st, L) => { st.PushObject(L, new RichTextBox()); return 1; });
        Str<RichTextBox>(s, "plainText", r => r.plainText);
        s.EndClass();
    }
}
