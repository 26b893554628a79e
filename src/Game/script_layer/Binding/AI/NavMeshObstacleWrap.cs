/*
 * Exposes the navigation obstacle to Lua scripts as a set of variables that can be read and
 * written, with no functions of its own. Register opens the class, pairs a getter with a setter
 * for each variable, and closes it; values pass straight to and from the obstacle at stack index
 * 1.
 */
using Engine;
using Engine.AI;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="NavMeshObstacle"/> (lazily, "Engine.AI.NavMeshObstacle").</summary>
static class NavMeshObstacleWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(NavMeshObstacle), typeof(Behaviour));
        // The shape travels as its integer value: the getter casts the enumeration to int and the
        // setter casts the script's integer back.
        Var<NavMeshObstacle>(s, "shape", static (st, L, o) => PushNumber(L, (int)o.shape), static (st, L, o) => o.shape = (NavMeshObstacleShape)LuaState.CheckInteger(L, 2));
        Var<NavMeshObstacle>(s, "center", static (st, L, o) => st.Push(L, o.center), static (st, L, o) => o.center = st.CheckVector3(L, 2));
        Var<NavMeshObstacle>(s, "size", static (st, L, o) => st.Push(L, o.size), static (st, L, o) => o.size = st.CheckVector3(L, 2));
        Var<NavMeshObstacle>(s, "radius", static (st, L, o) => PushNumber(L, o.radius), static (st, L, o) => o.radius = LuaState.CheckFloat(L, 2));
        Var<NavMeshObstacle>(s, "height", static (st, L, o) => PushNumber(L, o.height), static (st, L, o) => o.height = LuaState.CheckFloat(L, 2));
        Var<NavMeshObstacle>(s, "velocity", static (st, L, o) => st.Push(L, o.velocity), static (st, L, o) => o.velocity = st.CheckVector3(L, 2));
        Var<NavMeshObstacle>(s, "carving", static (st, L, o) => PushBool(L, o.carving), static (st, L, o) => o.carving = LuaState.CheckBoolean(L, 2));
        Var<NavMeshObstacle>(s, "carveOnlyStationary", static (st, L, o) => PushBool(L, o.carveOnlyStationary), static (st, L, o) => o.carveOnlyStationary = LuaState.CheckBoolean(L, 2));
        s.EndClass();
    }
}
