using CameraRig;
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>
/// Script view of <see cref="VirtualCamera"/> (lazy, "CameraRig.VirtualCamera"): the lens as a whole and its
/// field of view and orthographic size on their own, the body offset and the aim offset.
/// </summary>
static class VirtualCameraWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(VirtualCamera), RigBases.Of(typeof(VirtualCamera)), RigBases.Of);
        Var<VirtualCamera>(s, "Lens", static (st, L, v) => st.PushObject(L, v.Lens),
            static (st, L, v) => v.Lens = st.CheckValue<LensSettings?>(L, 2) ?? throw LuaState.ArgError(L, 2, "CameraRig.LensSettings expected, got nil"));
        Var<VirtualCamera>(s, "FieldOfView", static (st, L, v) => PushNumber(L, v.FieldOfView), static (st, L, v) => v.FieldOfView = LuaState.CheckFloat(L, 2));
        Var<VirtualCamera>(s, "OrthographicSize", static (st, L, v) => PushNumber(L, v.OrthographicSize), static (st, L, v) => v.OrthographicSize = LuaState.CheckFloat(L, 2));
        Var<VirtualCamera>(s, "FollowOffset", static (st, L, v) => st.Push(L, v.FollowOffset), static (st, L, v) => v.FollowOffset = st.CheckVector3(L, 2));
        Var<VirtualCamera>(s, "TrackedObjectOffset", static (st, L, v) => st.Push(L, v.TrackedObjectOffset), static (st, L, v) => v.TrackedObjectOffset = st.CheckVector3(L, 2));
        s.EndClass();
    }
}
