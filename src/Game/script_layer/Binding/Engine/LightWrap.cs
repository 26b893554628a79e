/*
 * Registers the script class for Light with Behaviour as its base, made up of read-write
 * properties and no functions. Each getter pushes the current value, and each setter reads the new
 * one from slot 2 with the check for its type.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="Light"/>.</summary>
static class LightWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(Light), typeof(Behaviour));
        // The enum crosses as its integer value, and the setter casts that straight back to
        // LightType, so the numbers in scripts have to match the enum's.
        Var<Light>(s, "type", static (st, L, l) => PushNumber(L, (int)l.type), static (st, L, l) => l.type = (LightType)LuaState.CheckInteger(L, 2));
        Var<Light>(s, "color", static (st, L, l) => st.Push(L, l.color), static (st, L, l) => l.color = st.CheckColor(L, 2));
        Var<Light>(s, "intensity", static (st, L, l) => PushNumber(L, l.intensity), static (st, L, l) => l.intensity = LuaState.CheckFloat(L, 2));
        Var<Light>(s, "range", static (st, L, l) => PushNumber(L, l.range), static (st, L, l) => l.range = LuaState.CheckFloat(L, 2));
        Var<Light>(s, "spotAngle", static (st, L, l) => PushNumber(L, l.spotAngle), static (st, L, l) => l.spotAngle = LuaState.CheckFloat(L, 2));
        // Same integer round trip as type, here with LightShadows.
        Var<Light>(s, "shadows", static (st, L, l) => PushNumber(L, (int)l.shadows), static (st, L, l) => l.shadows = (LightShadows)LuaState.CheckInteger(L, 2));
        Var<Light>(s, "shadowStrength", static (st, L, l) => PushNumber(L, l.shadowStrength), static (st, L, l) => l.shadowStrength = LuaState.CheckFloat(L, 2));
        Var<Light>(s, "cullingMask", static (st, L, l) => PushNumber(L, l.cullingMask), static (st, L, l) => l.cullingMask = LuaState.CheckInteger(L, 2));
        s.EndClass();
    }
}
