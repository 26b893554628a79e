/*
 * Registers Picture with Lua, so scripts can create an image and set its color, fill, flip and
 * source.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="Picture"/>.</summary>
static class PictureWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(Picture));
        s.RegFunction("New", static (st, L) => { st.PushObject(L, new Picture()); return 1; });
        Col<Picture>(s, "color", p => p.color, (p, v) => p.color = v);
        // fillMethod and flip are enums passed as integers, while fillOrigin is a plain int on the
        // picture itself and needs no enum cast.
        Num<Picture>(s, "fillMethod", p => (int)p.fillMethod, (p, v) => p.fillMethod = (FillMethod)(int)v);
        Num<Picture>(s, "fillOrigin", p => p.fillOrigin, (p, v) => p.fillOrigin = (int)v);
        Num<Picture>(s, "fillAmount", p => p.fillAmount, (p, v) => p.fillAmount = (float)v);
        Num<Picture>(s, "flip", p => (int)p.flip, (p, v) => p.flip = (FlipType)(int)v);
        Obj<Picture, UiTexture>(s, "texture", p => p.texture, (p, v) => p.texture = v);
        // Takes a PackageItem, whereas texture takes a UiTexture.
        Obj<Picture, PackageItem>(s, "sprite", p => p.sprite, (p, v) => p.sprite = v);
        Fn<Picture>(s, "SetNativeSize", 0, (st, L, p) => { p.SetNativeSize(); return 0; });
        s.EndClass();
    }
}
