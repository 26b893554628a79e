/*
 * Exposes UiTexture to Lua, with construction from a Texture2D, read-only size and texture, and a
 * method to swap the texture.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="UiTexture"/> (lazy).</summary>
static class UiTextureWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(UiTexture));
        s.RegFunction("New", static (st, L) => { LuaState.CheckArgsCount(L, 1); st.PushObject(L, new UiTexture(st.CheckObject<Texture2D>(L, 1)!)); return 1; });
        Num<UiTexture>(s, "width", t => t.width);
        Num<UiTexture>(s, "height", t => t.height);
        Obj<UiTexture, Texture2D>(s, "nativeTexture", t => t.nativeTexture);
        // The receiver sits at index 1, so the replacement texture is read from 2.
        Fn<UiTexture>(s, "Reload", 1, (st, L, t) => { t.Reload(st.CheckObject<Texture2D>(L, 2)!); return 0; });
        s.EndClass();
    }
}
