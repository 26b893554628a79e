/*
 * Registers PackageItem with Lua, exposing its identity, type, size, owner and texture without
 * setters.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="PackageItem"/>.</summary>
static class PackageItemWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(PackageItem));
        Str<PackageItem>(s, "name", i => i.name);
        Str<PackageItem>(s, "id", i => i.id);
        Str<PackageItem>(s, "url", i => i.url);
        // The enum is pushed as its integer value, so scripts compare it with numbers.
        Num<PackageItem>(s, "type", i => (int)i.type);
        Num<PackageItem>(s, "width", i => i.width);
        Num<PackageItem>(s, "height", i => i.height);
        Obj<PackageItem, WidgetPackage>(s, "owner", i => i.owner);
        Obj<PackageItem, UiTexture>(s, "texture", i => i.texture);
        // ReloadTexture takes an engine Texture, whereas the texture property returns a UiTexture,
        // so the two are not interchangeable.
        Fn<PackageItem>(s, "ReloadTexture", 1, (st, L, i) => { i.ReloadTexture(st.CheckObject<Texture>(L, 2)!); return 0; });
        s.EndClass();
    }
}
