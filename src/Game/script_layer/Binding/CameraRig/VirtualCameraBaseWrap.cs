/*
 * Gives Lua the part of a virtual camera that its kinds share: priority, the follow and look-at
 * targets and whether it is live. VirtualCameraWrap registers on top of this class, so a member
 * added here is meant for those cameras too.
 */
using CameraRig;
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="VirtualCameraBase"/> ("VirtualCameraBase"): priority, targets, liveness.</summary>
static class VirtualCameraBaseWrap
{
    public static void Register(LuaState s)
    {
        // RigBases.Of returns GameBehaviour for this type; the function itself is passed as well,
        // so that bases of other types can be looked up.
        BeginClass(s, typeof(VirtualCameraBase), RigBases.Of(typeof(VirtualCameraBase)), RigBases.Of);
        s.RegFunction("MoveToTopOfPrioritySubqueue", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 1);
            Self<VirtualCameraBase>(st, L).MoveToTopOfPrioritySubqueue();
            return 0;
        });
        Var<VirtualCameraBase>(s, "Priority", static (st, L, v) => PushNumber(L, v.Priority), static (st, L, v) => v.Priority = LuaState.CheckInteger(L, 2));
        Var<VirtualCameraBase>(s, "Follow", static (st, L, v) => st.PushObject(L, v.Follow), static (st, L, v) => v.Follow = st.CheckObject<Transform>(L, 2));
        Var<VirtualCameraBase>(s, "LookAt", static (st, L, v) => st.PushObject(L, v.LookAt), static (st, L, v) => v.LookAt = st.CheckObject<Transform>(L, 2));
        Var<VirtualCameraBase>(s, "IsLive", static (st, L, v) => PushBool(L, v.IsLive));
        s.EndClass();
    }
}
