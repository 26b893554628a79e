/*
 * Publishes the engine's Time properties to Lua as a static library. Each getter is a lambda that
 * asks the engine when the script reads the property, so the values move on with the frames and
 * nothing is cached here. Register has to add them between BeginStaticLibs and EndStaticLibs.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of the engine's static class <see cref="Time"/>.</summary>
static class TimeWrap
{
    public static void Register(LuaState s)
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
        // This and the next two properties can be set as well as read; the float is passed on
        // without a range check here, so a limit would have to come from the engine.
        Static(s, "timeScale", static (st, L) => PushNumber(L, Time.timeScale), static (st, L) => Time.timeScale = LuaState.CheckFloat(L, 2));
        Static(s, "fixedDeltaTime", static (st, L) => PushNumber(L, Time.fixedDeltaTime), static (st, L) => Time.fixedDeltaTime = LuaState.CheckFloat(L, 2));
        Static(s, "maximumDeltaTime", static (st, L) => PushNumber(L, Time.maximumDeltaTime), static (st, L) => Time.maximumDeltaTime = LuaState.CheckFloat(L, 2));
        s.EndStaticLibs();
    }
}
