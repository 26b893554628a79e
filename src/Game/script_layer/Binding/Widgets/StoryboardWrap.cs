/*
 * Registers Storyboard with Lua, so scripts can play and stop an animation, change its speed and
 * attach hooks to it.
 */
using Engine;
using LuaBridge;
using Widgets;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="Storyboard"/>.</summary>
static class StoryboardWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(Storyboard));
        Str<Storyboard>(s, "name", t => t.name);
        Bool<Storyboard>(s, "playing", t => t.playing);
        Num<Storyboard>(s, "timeScale", t => t.timeScale, (t, v) => t.timeScale = (float)v);
        Num<Storyboard>(s, "totalDuration", t => t.totalDuration);
        FnVar<Storyboard>(s, "Play", (st, L, t, n) =>
        {
            // The argument count picks the overload: none, a callback alone, or an integer, a
            // float and a callback. Two arguments, or more than three, throw.
            if (n == 0) t.Play();
            else if (n == 1) t.Play(st.CheckValue<StoryboardDone>(L, 2));
            else if (n == 3) t.Play(LuaState.CheckInteger(L, 2), LuaState.CheckFloat(L, 3), st.CheckValue<StoryboardDone>(L, 4));
            else throw LuaState.InvalidArguments("Widgets.Storyboard", "Play");
            return 0;
        });
        // The defaults differ: the first flag is true when omitted and the second false, so Stop()
        // runs as Stop(true, false).
        FnVar<Storyboard>(s, "Stop", (st, L, t, n) => { t.Stop(n < 1 || LuaState.CheckBoolean(L, 2), n > 1 && LuaState.CheckBoolean(L, 3)); return 0; });
        // The hook function is converted to a StoryboardHook delegate and passed along with its
        // label.
        Fn<Storyboard>(s, "SetHook", 2, (st, L, t) => { t.SetHook(st.CheckString(L, 2), st.CheckValue<StoryboardHook>(L, 3)); return 0; });
        Fn<Storyboard>(s, "ClearHooks", 0, (st, L, t) => { t.ClearHooks(); return 0; });
        s.EndClass();
    }
}
