/*
 * Publishes Time, Screen, RenderSettings and Space to Lua, with one public method for each. Every
 * method opens its own block on the LuaState, fills it and closes it again, so the methods do not
 * depend on one another's order, but a block must be closed before the next is opened. The
 * accessors hold no state and go straight to the engine's static properties. Values from Lua are
 * converted before they are assigned, and the fog mode has its own check in CheckFogMode.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>
/// Script views of the engine's static classes <see cref="Time"/>, <see cref="Screen"/> and
/// <see cref="RenderSettings"/>, and of <see cref="Space"/>.
/// </summary>
static class StaticsWrap
{
    /// <summary>
    /// Adds the engine's clock values. They are lambdas and not stored numbers, so a script that
    /// reads deltaTime in each frame gets that frame's value.
    /// </summary>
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
        // The three properties from here on are the ones in this library that scripts can set. The
        // new value is in slot 2 although a static property has no instance.
        Static(s, "timeScale", static (st, L) => PushNumber(L, Time.timeScale), static (st, L) => Time.timeScale = LuaState.CheckFloat(L, 2));
        Static(s, "fixedDeltaTime", static (st, L) => PushNumber(L, Time.fixedDeltaTime), static (st, L) => Time.fixedDeltaTime = LuaState.CheckFloat(L, 2));
        Static(s, "maximumDeltaTime", static (st, L) => PushNumber(L, Time.maximumDeltaTime), static (st, L) => Time.maximumDeltaTime = LuaState.CheckFloat(L, 2));
        s.EndStaticLibs();
    }

    /// <summary>
    /// Adds the display properties; width, height, dpi, orientation and safeArea are registered
    /// with a getter alone.
    /// </summary>
    public static void RegisterScreen(LuaState s)
    {
        s.BeginStaticLibs("Screen");
        Static(s, "width", static (st, L) => PushNumber(L, Screen.width));
        Static(s, "height", static (st, L) => PushNumber(L, Screen.height));
        Static(s, "dpi", static (st, L) => PushNumber(L, Screen.dpi));
        // Pushed as the enum's integer value, so a script gets a number and not an enum object.
        Static(s, "orientation", static (st, L) => PushNumber(L, (int)Screen.orientation));
        Static(s, "safeArea", static (st, L) => st.Push(L, Screen.safeArea));
        Static(s, "fullScreen", static (st, L) => PushBool(L, Screen.fullScreen), static (st, L) => Screen.fullScreen = LuaState.CheckBoolean(L, 2));
        Static(s, "sleepTimeout", static (st, L) => PushNumber(L, Screen.sleepTimeout), static (st, L) => Screen.sleepTimeout = LuaState.CheckInteger(L, 2));
        s.EndStaticLibs();
    }

    /// <summary>
    /// The scene-wide ambient light and fog. <c>fogMode</c> is the engine's number (Linear 1, Exponential 2,
    /// ExponentialSquared 3); any other number is refused, so a typo cannot leave the renderer without fog rules.
    /// </summary>
    public static void RegisterRenderSettings(LuaState s)
    {
        s.BeginStaticLibs("RenderSettings");
        // Colours go through the LuaState's own Push and CheckColor, while plain numbers and
        // booleans use the static helpers.
        Static(s, "ambientLight", static (st, L) => st.Push(L, RenderSettings.ambientLight), static (st, L) => RenderSettings.ambientLight = st.CheckColor(L, 2));
        Static(s, "ambientIntensity", static (st, L) => PushNumber(L, RenderSettings.ambientIntensity),
            static (st, L) => RenderSettings.ambientIntensity = LuaState.CheckFloat(L, 2));
        Static(s, "fog", static (st, L) => PushBool(L, RenderSettings.fog), static (st, L) => RenderSettings.fog = LuaState.CheckBoolean(L, 2));
        Static(s, "fogColor", static (st, L) => st.Push(L, RenderSettings.fogColor), static (st, L) => RenderSettings.fogColor = st.CheckColor(L, 2));
        // The getter casts the mode to its number and the setter accepts that same number, so a
        // value read by a script can be written back unchanged.
        Static(s, "fogMode", static (st, L) => PushNumber(L, (int)RenderSettings.fogMode), static (st, L) => RenderSettings.fogMode = CheckFogMode(L, 2));
        Static(s, "fogDensity", static (st, L) => PushNumber(L, RenderSettings.fogDensity),
            static (st, L) => RenderSettings.fogDensity = LuaState.CheckFloat(L, 2));
        Static(s, "fogStartDistance", static (st, L) => PushNumber(L, RenderSettings.fogStartDistance),
            static (st, L) => RenderSettings.fogStartDistance = LuaState.CheckFloat(L, 2));
        Static(s, "fogEndDistance", static (st, L) => PushNumber(L, RenderSettings.fogEndDistance),
            static (st, L) => RenderSettings.fogEndDistance = LuaState.CheckFloat(L, 2));
        s.EndStaticLibs();
    }

    /// <summary>
    /// Reads the argument as a double first, because an integer read could hide a fraction from the
    /// test below.
    /// </summary>
    static FogMode CheckFogMode(nint L, int arg)
    {
        double d = LuaState.CheckNumber(L, arg);
        var mode = (FogMode)(int)d;
        // For 1.5 the cast gives 1, which is defined, so the floor comparison (1 against 1.5) does
        // the refusing. For 0 or 4 the number is whole and IsDefined refuses it.
        if (d != Math.Floor(d) || !Enum.IsDefined(mode))
            throw LuaState.ArgError(L, arg, $"fog mode 1, 2 or 3 expected, got {d}");
        return mode;
    }

    /// <summary>
    /// An enum uses the BeginEnum and EndEnum pair in place of the static library calls; its values
    /// are taken from the type itself.
    /// </summary>
    public static void RegisterSpace(LuaState s)
    {
        s.BeginEnum(typeof(Space));
        s.RegEnumValues(typeof(Space));
        s.EndEnum();
    }
}
