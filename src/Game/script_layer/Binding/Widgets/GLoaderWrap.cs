/*
 * Registers GLoader with Lua, so scripts can create a loader, point it at a url or texture, and
 * control its alignment, fill, color and playback.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="GLoader"/> (lazy).</summary>
static class GLoaderWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(GLoader));
        s.RegFunction("New", static (st, L) => { st.PushObject(L, new GLoader()); return 1; });
        Str<GLoader>(s, "url", g => g.url, (g, v) => g.url = v);
        // align, verticalAlign and fill cross as the enum's integer value; the casts accept
        // numbers that match no member.
        Num<GLoader>(s, "align", g => (int)g.align, (g, v) => g.align = (AlignType)(int)v);
        Num<GLoader>(s, "verticalAlign", g => (int)g.verticalAlign, (g, v) => g.verticalAlign = (VertAlignType)(int)v);
        Num<GLoader>(s, "fill", g => (int)g.fill, (g, v) => g.fill = (LoaderFill)(int)v);
        Bool<GLoader>(s, "autoSize", g => g.autoSize, (g, v) => g.autoSize = v);
        Bool<GLoader>(s, "shrinkOnly", g => g.shrinkOnly, (g, v) => g.shrinkOnly = v);
        Col<GLoader>(s, "color", g => g.color, (g, v) => g.color = v);
        Bool<GLoader>(s, "playing", g => g.playing, (g, v) => g.playing = v);
        // Registered without a setter, unlike texture, so scripts get the component but do not
        // assign it.
        Obj<GLoader, Composite>(s, "component", g => g.component);
        Obj<GLoader, UiTexture>(s, "texture", g => g.texture, (g, v) => g.texture = v);
        // Despite its event-like name this is a plain method: calling it from Lua runs the
        // loader's own onResourced.
        Fn<GLoader>(s, "onResourced", 0, (st, L, g) => { g.onResourced(); return 0; });
        s.EndClass();
    }
}
