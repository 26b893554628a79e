/*
 * Registers the script class for Collider, which BoxCollider's names as its base: one point query,
 * two read-write flags, and the attached rigidbody with a getter only.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="Collider"/>.</summary>
static class ColliderWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(Collider), typeof(Component));
        s.RegFunction("ClosestPointOnBounds", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            // Slot 1 holds the collider and slot 2 the point, hence the count of 2 above.
            st.Push(L, Self<Collider>(st, L).ClosestPointOnBounds(st.CheckVector3(L, 2)));
            return 1;
        });
        Var<Collider>(s, "enabled", static (st, L, c) => PushBool(L, c.enabled), static (st, L, c) => c.enabled = LuaState.CheckBoolean(L, 2));
        Var<Collider>(s, "isTrigger", static (st, L, c) => PushBool(L, c.isTrigger), static (st, L, c) => c.isTrigger = LuaState.CheckBoolean(L, 2));
        Var<Collider>(s, "attachedRigidbody", static (st, L, c) => st.PushObject(L, c.attachedRigidbody));
        s.EndClass();
    }
}
