/*
 * Registers the script class for BoxCollider with Collider as its base; both properties cross as
 * whole Vector3 values, a new one being read from stack slot 2.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="BoxCollider"/>.</summary>
static class BoxColliderWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(BoxCollider), typeof(Collider));
        Var<BoxCollider>(s, "center", static (st, L, c) => st.Push(L, c.center), static (st, L, c) => c.center = st.CheckVector3(L, 2));
        Var<BoxCollider>(s, "size", static (st, L, c) => st.Push(L, c.size), static (st, L, c) => c.size = st.CheckVector3(L, 2));
        s.EndClass();
    }
}
