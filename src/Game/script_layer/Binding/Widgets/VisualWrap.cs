/*
 * Exposes Visual to Lua: its name, owner, visibility, touch and alpha properties, and point
 * conversion between local and global space.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="Visual"/>.</summary>
static class VisualWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(Visual));
        // A nil name is stored as an empty string.
        Str<Visual>(s, "name", v => v.name, (v, n) => v.name = n ?? "");
        Obj<Visual, Widget>(s, "gOwner", v => v.gOwner);
        Bool<Visual>(s, "visible", v => v.visible, (v, b) => v.visible = b);
        Bool<Visual>(s, "touchable", v => v.touchable, (v, b) => v.touchable = b);
        Num<Visual>(s, "alpha", v => v.alpha, (v, a) => v.alpha = (float)a);
        // The point is argument 2, after the receiver; returning 1 tells Lua that one result was
        // pushed.
        Fn<Visual>(s, "LocalToGlobal", 1, (st, L, v) => { st.Push(L, v.LocalToGlobal(st.CheckVector2(L, 2))); return 1; });
        Fn<Visual>(s, "GlobalToLocal", 1, (st, L, v) => { st.Push(L, v.GlobalToLocal(st.CheckVector2(L, 2))); return 1; });
        s.EndClass();
    }
}
