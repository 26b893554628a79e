/*
 * Exposes NavMeshSurface to Lua so that scripts can set the bake options of a surface and then
 * build, add or remove its mesh data. Register opens the class on Behaviour, adds three functions
 * and the variables, then closes it. A function gets its surface through Self, while a variable's
 * callbacks receive it already resolved as their third argument. A setter reads the new value from
 * stack slot 2, since slot 1 holds the object.
 */
using Engine;
using Engine.AI;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="NavMeshSurface"/> (lazily, "Engine.AI.NavMeshSurface").</summary>
static class NavMeshSurfaceWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(NavMeshSurface), typeof(Behaviour));
        // The expected count of 1 is the surface itself, so scripts call this with a colon and no
        // arguments. The returned 0 is the number of results left for Lua; a callback that pushes
        // a value has to return 1 instead.
        s.RegFunction("BuildNavMesh", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<NavMeshSurface>(st, L).BuildNavMesh(); return 0; });
        s.RegFunction("AddData", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<NavMeshSurface>(st, L).AddData(); return 0; });
        s.RegFunction("RemoveData", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<NavMeshSurface>(st, L).RemoveData(); return 0; });
        Var<NavMeshSurface>(s, "agentTypeID", static (st, L, o) => PushNumber(L, o.agentTypeID), static (st, L, o) => o.agentTypeID = LuaState.CheckInteger(L, 2));
        // An enum crosses as its number: a script that assigns 2 stores (CollectObjects)2 and
        // reads 2 back. Renumbering the enum's members therefore changes what existing scripts
        // mean.
        Var<NavMeshSurface>(s, "collectObjects", static (st, L, o) => PushNumber(L, (int)o.collectObjects), static (st, L, o) => o.collectObjects = (CollectObjects)LuaState.CheckInteger(L, 2));
        Var<NavMeshSurface>(s, "size", static (st, L, o) => st.Push(L, o.size), static (st, L, o) => o.size = st.CheckVector3(L, 2));
        Var<NavMeshSurface>(s, "center", static (st, L, o) => st.Push(L, o.center), static (st, L, o) => o.center = st.CheckVector3(L, 2));
        Var<NavMeshSurface>(s, "layerMask", static (st, L, o) => PushNumber(L, o.layerMask), static (st, L, o) => o.layerMask = LuaState.CheckInteger(L, 2));
        Var<NavMeshSurface>(s, "useGeometry", static (st, L, o) => PushNumber(L, (int)o.useGeometry), static (st, L, o) => o.useGeometry = (NavMeshCollectGeometry)LuaState.CheckInteger(L, 2));
        Var<NavMeshSurface>(s, "defaultArea", static (st, L, o) => PushNumber(L, o.defaultArea), static (st, L, o) => o.defaultArea = LuaState.CheckInteger(L, 2));
        Var<NavMeshSurface>(s, "ignoreNavMeshAgent", static (st, L, o) => PushBool(L, o.ignoreNavMeshAgent), static (st, L, o) => o.ignoreNavMeshAgent = LuaState.CheckBoolean(L, 2));
        Var<NavMeshSurface>(s, "ignoreNavMeshObstacle", static (st, L, o) => PushBool(L, o.ignoreNavMeshObstacle), static (st, L, o) => o.ignoreNavMeshObstacle = LuaState.CheckBoolean(L, 2));
        Var<NavMeshSurface>(s, "overrideVoxelSize", static (st, L, o) => PushBool(L, o.overrideVoxelSize), static (st, L, o) => o.overrideVoxelSize = LuaState.CheckBoolean(L, 2));
        // CheckFloat yields a float while Lua numbers are doubles, so a script that sets 0.1 reads
        // back about 0.1000000015. Scripts should compare these values with a tolerance.
        Var<NavMeshSurface>(s, "voxelSize", static (st, L, o) => PushNumber(L, o.voxelSize), static (st, L, o) => o.voxelSize = LuaState.CheckFloat(L, 2));
        Var<NavMeshSurface>(s, "minRegionArea", static (st, L, o) => PushNumber(L, o.minRegionArea), static (st, L, o) => o.minRegionArea = LuaState.CheckFloat(L, 2));
        Var<NavMeshSurface>(s, "agentRadius", static (st, L, o) => PushNumber(L, o.agentRadius), static (st, L, o) => o.agentRadius = LuaState.CheckFloat(L, 2));
        Var<NavMeshSurface>(s, "agentHeight", static (st, L, o) => PushNumber(L, o.agentHeight), static (st, L, o) => o.agentHeight = LuaState.CheckFloat(L, 2));
        Var<NavMeshSurface>(s, "agentClimb", static (st, L, o) => PushNumber(L, o.agentClimb), static (st, L, o) => o.agentClimb = LuaState.CheckFloat(L, 2));
        Var<NavMeshSurface>(s, "agentSlope", static (st, L, o) => PushNumber(L, o.agentSlope), static (st, L, o) => o.agentSlope = LuaState.CheckFloat(L, 2));
        // Crosses as an object reference, not as a number. The setter assigns whatever CheckObject
        // returns, with no null check of its own.
        Var<NavMeshSurface>(s, "navMeshData", static (st, L, o) => st.PushObject(L, o.navMeshData), static (st, L, o) => o.navMeshData = st.CheckObject<NavMeshData>(L, 2));
        s.EndClass();
    }
}
