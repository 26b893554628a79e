using CameraRig;
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>
/// Script view of <see cref="RigBrain"/> ("RigBrain"): the default blend (style number and time), the time
/// mode, the live virtual camera and whether a blend runs.
/// </summary>
static class RigBrainWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(RigBrain), RigBases.Of(typeof(RigBrain)), RigBases.Of);
        Var<RigBrain>(s, "DefaultBlendTime", static (st, L, b) => PushNumber(L, b.DefaultBlend.Time),
            static (st, L, b) => b.DefaultBlend.Time = LuaState.CheckFloat(L, 2));
        Var<RigBrain>(s, "DefaultBlendStyle", static (st, L, b) => PushNumber(L, (int)b.DefaultBlend.Style),
            static (st, L, b) => b.DefaultBlend.Style = Style(L, LuaState.CheckInteger(L, 2)));
        Var<RigBrain>(s, "IgnoreTimeScale", static (st, L, b) => PushBool(L, b.IgnoreTimeScale),
            static (st, L, b) => b.IgnoreTimeScale = LuaState.CheckBoolean(L, 2));
        Var<RigBrain>(s, "ActiveVirtualCamera", static (st, L, b) => st.PushObject(L, b.ActiveVirtualCamera));
        Var<RigBrain>(s, "IsBlending", static (st, L, b) => PushBool(L, b.IsBlending));
        s.EndClass();
    }

    static BlendStyle Style(nint L, int v) =>
        v is >= 0 and <= 2 ? (BlendStyle)v : throw LuaState.ArgError(L, 2, "blend style 0 (cut), 1 (linear) or 2 (ease in-out) expected");
}
