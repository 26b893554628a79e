using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>
/// Stand-in until the binding registry wraps them: <c>GameObject.CreatePrimitive(name)</c> ("Cube", "Sphere",
/// "Capsule", "Cylinder", "Plane", "Quad") and the scene-wide light and fog values of <c>RenderSettings</c>,
/// which the sample game's first scripts build their scene with. Installed right after the state started;
/// the names and meanings are the engine's own, so scripts keep working once the registry has them.
/// </summary>
public static class EngineScriptExtras
{
    public static void Init(LuaState s)
    {
        ArgumentNullException.ThrowIfNull(s);
        s.BeginModule(null);
        s.BeginClass(typeof(GameObject), null); // reopens the registry's class
        s.RegFunction("CreatePrimitive", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 1);
            string name = st.CheckString(L, 1);
            if (!Enum.TryParse<PrimitiveType>(name, ignoreCase: false, out var type) || !Enum.IsDefined(type))
                throw new ArgumentException($"GameObject.CreatePrimitive: \"{name}\" is not a primitive (Cube, Sphere, Capsule, Cylinder, Plane, Quad)");
            st.PushObject(L, GameObject.CreatePrimitive(type));
            return 1;
        });
        s.EndClass();

        s.BeginStaticLibs("RenderSettings");
        Static(s, "fog", static (st, L) => PushBool(L, RenderSettings.fog), static (st, L) => RenderSettings.fog = LuaState.CheckBoolean(L, 2));
        Static(s, "fogColor", static (st, L) => st.Push(L, RenderSettings.fogColor), static (st, L) => RenderSettings.fogColor = st.CheckColor(L, 2));
        Static(s, "fogStartDistance", static (st, L) => PushNumber(L, RenderSettings.fogStartDistance),
            static (st, L) => RenderSettings.fogStartDistance = LuaState.CheckFloat(L, 2));
        Static(s, "fogEndDistance", static (st, L) => PushNumber(L, RenderSettings.fogEndDistance),
            static (st, L) => RenderSettings.fogEndDistance = LuaState.CheckFloat(L, 2));
        Static(s, "fogDensity", static (st, L) => PushNumber(L, RenderSettings.fogDensity),
            static (st, L) => RenderSettings.fogDensity = LuaState.CheckFloat(L, 2));
        Static(s, "ambientLight", static (st, L) => st.Push(L, RenderSettings.ambientLight), static (st, L) => RenderSettings.ambientLight = st.CheckColor(L, 2));
        s.EndStaticLibs();
        s.EndModule();
    }
}
