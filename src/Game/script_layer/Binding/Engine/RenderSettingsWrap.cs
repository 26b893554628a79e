/*
 * Publishes the scene's ambient light and fog to Lua as a static library, with a getter and a
 * setter for each property. Register opens the library, adds the properties and closes it, and new
 * properties must be added between those two calls. The getters read the engine at the moment of
 * access and keep no copy here. A setter converts the Lua value before it assigns, so a failed
 * conversion leaves the engine's setting as it was; fogMode alone goes through CheckFogMode.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of the engine's static class <see cref="RenderSettings"/>.</summary>
static class RenderSettingsWrap
{
    static FogMode CheckFogMode(nint L, int arg)
    {
        double d = LuaState.CheckNumber(L, arg);
        var mode = (FogMode)(int)d;
        // Both tests are needed because the cast drops the fraction: 2.5 becomes 2, a defined
        // mode, and only the comparison with its floor refuses it, while 4 is whole but not
        // defined. NaN fails the first test because it equals nothing.
        if (d != Math.Floor(d) || !Enum.IsDefined(mode))
            throw LuaState.ArgError(L, arg, $"fog mode 1, 2 or 3 expected, got {d}");
        return mode;
    }

    /// <summary>
    /// The scene-wide ambient light and fog. <c>fogMode</c> is the engine's number (Linear 1, Exponential 2,
    /// ExponentialSquared 3); any other number is refused, so a typo cannot leave the renderer without fog rules.
    /// </summary>
    public static void Register(LuaState s)
    {
        s.BeginStaticLibs("RenderSettings");
        Static(s, "ambientLight", static (st, L) => st.Push(L, RenderSettings.ambientLight), static (st, L) => RenderSettings.ambientLight = st.CheckColor(L, 2));
        Static(s, "ambientIntensity", static (st, L) => PushNumber(L, RenderSettings.ambientIntensity),
            static (st, L) => RenderSettings.ambientIntensity = LuaState.CheckFloat(L, 2));
        Static(s, "fog", static (st, L) => PushBool(L, RenderSettings.fog), static (st, L) => RenderSettings.fog = LuaState.CheckBoolean(L, 2));
        Static(s, "fogColor", static (st, L) => st.Push(L, RenderSettings.fogColor), static (st, L) => RenderSettings.fogColor = st.CheckColor(L, 2));
        Static(s, "fogMode", static (st, L) => PushNumber(L, (int)RenderSettings.fogMode), static (st, L) => RenderSettings.fogMode = CheckFogMode(L, 2));
        Static(s, "fogDensity", static (st, L) => PushNumber(L, RenderSettings.fogDensity),
            static (st, L) => RenderSettings.fogDensity = LuaState.CheckFloat(L, 2));
        Static(s, "fogStartDistance", static (st, L) => PushNumber(L, RenderSettings.fogStartDistance),
            static (st, L) => RenderSettings.fogStartDistance = LuaState.CheckFloat(L, 2));
        Static(s, "fogEndDistance", static (st, L) => PushNumber(L, RenderSettings.fogEndDistance),
            static (st, L) => RenderSettings.fogEndDistance = LuaState.CheckFloat(L, 2));
        s.EndStaticLibs();
    }
}
