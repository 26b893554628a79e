/*
 * Registers Slider with Lua, exposing its range, value and behaviour flags.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="Slider"/> (lazy).</summary>
static class SliderWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(Slider));
        // value, min and max are assigned without a cast, unlike the int and float properties of
        // other widgets, so no precision is lost.
        Num<Slider>(s, "value", p => p.value, (p, v) => p.value = v);
        Num<Slider>(s, "min", p => p.min, (p, v) => p.min = v);
        Num<Slider>(s, "max", p => p.max, (p, v) => p.max = v);
        Bool<Slider>(s, "wholeNumbers", p => p.wholeNumbers, (p, v) => p.wholeNumbers = v);
        Bool<Slider>(s, "changeOnClick", p => p.changeOnClick, (p, v) => p.changeOnClick = v);
        Obj<Slider, EventSlot>(s, "onChanged", p => p.onChanged);
        s.EndClass();
    }
}
