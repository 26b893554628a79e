/*
 * Registers Label with Lua, exposing its title text, color and font size.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="Label"/>.</summary>
static class LabelWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(Label));
        Str<Label>(s, "title", l => l.title, (l, v) => l.title = v);
        Col<Label>(s, "titleColor", l => l.titleColor, (l, v) => l.titleColor = v);
        Num<Label>(s, "titleFontSize", l => l.titleFontSize, (l, v) => l.titleFontSize = (int)v);
        // Hands out the text field object itself, so scripts can reach settings that the label
        // properties do not cover.
        Fn<Label>(s, "GetTextField", 0, (st, L, l) => { st.PushObject(L, l.GetTextField()); return 1; });
        s.EndClass();
    }
}
