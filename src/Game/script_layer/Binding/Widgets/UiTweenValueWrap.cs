/*
 * Exposes the components of a UiTweenValue to Lua as readable and writable properties.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="UiTweenValue"/> (lazy).</summary>
static class UiTweenValueWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(UiTweenValue));
        Num<UiTweenValue>(s, "x", v => v.x, (v, n) => v.x = (float)n);
        Num<UiTweenValue>(s, "y", v => v.y, (v, n) => v.y = (float)n);
        Num<UiTweenValue>(s, "z", v => v.z, (v, n) => v.z = (float)n);
        Num<UiTweenValue>(s, "w", v => v.w, (v, n) => v.w = (float)n);
        // Stored without a cast, unlike the four components above, which are narrowed to float and
        // may lose precision.
        Num<UiTweenValue>(s, "d", v => v.d, (v, n) => v.d = n);
        V2<UiTweenValue>(s, "vec2", v => v.vec2, (v, n) => v.vec2 = n);
        s.EndClass();
    }
}
