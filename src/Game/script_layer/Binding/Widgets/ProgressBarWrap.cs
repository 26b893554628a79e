/*
 * Registers ProgressBar with Lua, exposing its range, value and title type, along with animated
 * and direct updates.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="ProgressBar"/> (lazy).</summary>
static class ProgressBarWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(ProgressBar));
        Num<ProgressBar>(s, "value", p => p.value, (p, v) => p.value = v);
        Num<ProgressBar>(s, "min", p => p.min, (p, v) => p.min = v);
        Num<ProgressBar>(s, "max", p => p.max, (p, v) => p.max = v);
        Num<ProgressBar>(s, "titleType", p => (int)p.titleType, (p, v) => p.titleType = (ProgressTitleType)(int)v);
        // The target is read as a full number but the second argument as a float; the object
        // TweenValue returns is pushed to the script.
        Fn<ProgressBar>(s, "TweenValue", 2, (st, L, p) => { st.PushObject(L, p.TweenValue(LuaState.CheckNumber(L, 2), LuaState.CheckFloat(L, 3))); return 1; });
        Fn<ProgressBar>(s, "Update", 1, (st, L, p) => { p.Update(LuaState.CheckNumber(L, 2)); return 0; });
        s.EndClass();
    }
}
