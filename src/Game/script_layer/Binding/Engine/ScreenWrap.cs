/*
 * Publishes the engine's Screen properties to Lua as a static library. The getters query the
 * engine at each access, so a script sees a changed size or orientation without a new
 * registration. Only fullScreen and sleepTimeout are given setters.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of the engine's static class <see cref="Screen"/>.</summary>
static class ScreenWrap
{
    public static void Register(LuaState s)
    {
        s.BeginStaticLibs("Screen");
        Static(s, "width", static (st, L) => PushNumber(L, Screen.width));
        Static(s, "height", static (st, L) => PushNumber(L, Screen.height));
        Static(s, "dpi", static (st, L) => PushNumber(L, Screen.dpi));
        // The enum crosses to Lua as its integer value, so scripts compare it with numbers.
        Static(s, "orientation", static (st, L) => PushNumber(L, (int)Screen.orientation));
        Static(s, "safeArea", static (st, L) => st.Push(L, Screen.safeArea));
        Static(s, "fullScreen", static (st, L) => PushBool(L, Screen.fullScreen), static (st, L) => Screen.fullScreen = LuaState.CheckBoolean(L, 2));
        Static(s, "sleepTimeout", static (st, L) => PushNumber(L, Screen.sleepTimeout), static (st, L) => Screen.sleepTimeout = LuaState.CheckInteger(L, 2));
        s.EndStaticLibs();
    }
}
