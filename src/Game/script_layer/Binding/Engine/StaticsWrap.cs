using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script views of the engine's static classes <see cref="Time"/> and <see cref="Screen"/>, and of <see cref="Space"/>.</summary>
static class StaticsWrap
{
    public static void RegisterTime(LuaState s)
    {
        s.BeginStaticLibs("Time");
        Static(s, "deltaTime", static (st, L) => PushNumber(L, Time.deltaTime));
        Static(s, "unscaledDeltaTime", static (st, L) => PushNumber(L, Time.unscaledDeltaTime));
        Static(s, "smoothDeltaTime", static (st, L) => PushNumber(L, Time.smoothDeltaTime));
        Static(s, "time", static (st, L) => PushNumber(L, Time.time));
        Static(s, "unscaledTime", static (st, L) => PushNumber(L, Time.unscaledTime));
        Static(s, "fixedTime", static (st, L) => PushNumber(L, Time.fixedTime));
        Static(s, "frameCount", static (st, L) => PushNumber(L, Time.frameCount));
        Static(s, "realtimeSinceStartup", static (st, L) => PushNumber(L, Time.realtimeSinceStartup));
        Static(s, "timeScale", static (st, L) => PushNumber(L, Time.timeScale), static (st, L) => Time.timeScale = LuaState.CheckFloat(L, 2));
        Static(s, "fixedDeltaTime", static (st, L) => PushNumber(L, Time.fixedDeltaTime), static (st, L) => Time.fixedDeltaTime = LuaState.CheckFloat(L, 2));
        Static(s, "maximumDeltaTime", static (st, L) => PushNumber(L, Time.maximumDeltaTime), static (st, L) => Time.maximumDeltaTime = LuaState.CheckFloat(L, 2));
        s.EndStaticLibs();
    }

    public static void RegisterScreen(LuaState s)
    {
        s.BeginStaticLibs("Screen");
        Static(s, "width", static (st, L) => PushNumber(L, Screen.width));
        Static(s, "height", static (st, L) => PushNumber(L, Screen.height));
        Static(s, "dpi", static (st, L) => PushNumber(L, Screen.dpi));
        Static(s, "orientation", static (st, L) => PushNumber(L, (int)Screen.orientation));
        Static(s, "safeArea", static (st, L) => st.Push(L, Screen.safeArea));
        Static(s, "fullScreen", static (st, L) => PushBool(L, Screen.fullScreen), static (st, L) => Screen.fullScreen = LuaState.CheckBoolean(L, 2));
        Static(s, "sleepTimeout", static (st, L) => PushNumber(L, Screen.sleepTimeout), static (st, L) => Screen.sleepTimeout = LuaState.CheckInteger(L, 2));
        s.EndStaticLibs();
    }

    public static void RegisterSpace(LuaState s)
    {
        s.BeginEnum(typeof(Space));
        s.RegEnumValues(typeof(Space));
        s.EndEnum();
    }
}
