/*
 * Exposes the engine's navigation agent to Lua scripts. Register opens the class on the given
 * state, adds its functions and then its variables, and closes it again. The entries are static
 * lambdas that work directly on the Lua stack: the agent is at index 1, an argument or a new value
 * at index 2, and a function returns how many results it pushed. The lambdas keep nothing between
 * calls, so what a script reads or writes lives in the agent itself.
 */
using Engine;
using Engine.AI;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="NavMeshAgent"/> (registered at once as "NavMeshAgent").</summary>
static class NavMeshAgentWrap
{
    const string Full = "Engine.AI.NavMeshAgent";

    /// <summary>
    /// Entries belong to the class opened last on the state, so a new one has to go between
    /// BeginClass and EndClass. The name strings are what scripts look up; renaming one breaks the
    /// scripts that use it, with no compile error here.
    /// </summary>
    public static void Register(LuaState s)
    {
        // Behaviour is given as the base class, which is why nothing of Behaviour itself is
        // registered in this list.
        BeginClass(s, typeof(NavMeshAgent), typeof(Behaviour));
        // The count of 2 includes the agent, so a script calls agent:SetDestination(pos) with the
        // colon. The boolean the engine returns is passed on to the script, hence the one result.
        s.RegFunction("SetDestination", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            PushBool(L, Self<NavMeshAgent>(st, L).SetDestination(st.CheckVector3(L, 2)));
            return 1;
        });
        s.RegFunction("Warp", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            PushBool(L, Self<NavMeshAgent>(st, L).Warp(st.CheckVector3(L, 2)));
            return 1;
        });
        // Returning 0 tells Lua that nothing was pushed. Returning 1 without a push would hand the
        // script whatever value lies on top of the stack.
        s.RegFunction("Move", static (st, L) => { LuaState.CheckArgsCount(L, 2); Self<NavMeshAgent>(st, L).Move(st.CheckVector3(L, 2)); return 0; });
        s.RegFunction("ResetPath", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<NavMeshAgent>(st, L).ResetPath(); return 0; });
        s.RegFunction("CompleteOffMeshLink", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<NavMeshAgent>(st, L).CompleteOffMeshLink(); return 0; });
        s.RegFunction("Stop", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<NavMeshAgent>(st, L).Stop(); return 0; });
        s.RegFunction("Resume", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<NavMeshAgent>(st, L).Resume(); return 0; });
        // The corners go out as a single array value, so the result count stays 1 however many
        // there are: a path with three corners still gives the script one value, not three.
        s.RegFunction("GetPathCorners", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 1);
            st.Push(L, Self<NavMeshAgent>(st, L).path.corners);
            return 1;
        });
        // The first lambda is the getter and the second the setter. Vectors go through the state's
        // own Push and CheckVector3, while numbers and booleans use the plain helpers.
        Var<NavMeshAgent>(s, "destination", static (st, L, a) => st.Push(L, a.destination), static (st, L, a) => a.destination = st.CheckVector3(L, 2));
        Var<NavMeshAgent>(s, "stoppingDistance", static (st, L, a) => PushNumber(L, a.stoppingDistance), static (st, L, a) => a.stoppingDistance = LuaState.CheckFloat(L, 2));
        Var<NavMeshAgent>(s, "speed", static (st, L, a) => PushNumber(L, a.speed), static (st, L, a) => a.speed = LuaState.CheckFloat(L, 2));
        Var<NavMeshAgent>(s, "acceleration", static (st, L, a) => PushNumber(L, a.acceleration), static (st, L, a) => a.acceleration = LuaState.CheckFloat(L, 2));
        Var<NavMeshAgent>(s, "angularSpeed", static (st, L, a) => PushNumber(L, a.angularSpeed), static (st, L, a) => a.angularSpeed = LuaState.CheckFloat(L, 2));
        Var<NavMeshAgent>(s, "radius", static (st, L, a) => PushNumber(L, a.radius), static (st, L, a) => a.radius = LuaState.CheckFloat(L, 2));
        Var<NavMeshAgent>(s, "height", static (st, L, a) => PushNumber(L, a.height), static (st, L, a) => a.height = LuaState.CheckFloat(L, 2));
        Var<NavMeshAgent>(s, "baseOffset", static (st, L, a) => PushNumber(L, a.baseOffset), static (st, L, a) => a.baseOffset = LuaState.CheckFloat(L, 2));
        Var<NavMeshAgent>(s, "isStopped", static (st, L, a) => PushBool(L, a.isStopped), static (st, L, a) => a.isStopped = LuaState.CheckBoolean(L, 2));
        Var<NavMeshAgent>(s, "autoBraking", static (st, L, a) => PushBool(L, a.autoBraking), static (st, L, a) => a.autoBraking = LuaState.CheckBoolean(L, 2));
        Var<NavMeshAgent>(s, "autoRepath", static (st, L, a) => PushBool(L, a.autoRepath), static (st, L, a) => a.autoRepath = LuaState.CheckBoolean(L, 2));
        Var<NavMeshAgent>(s, "autoTraverseOffMeshLink", static (st, L, a) => PushBool(L, a.autoTraverseOffMeshLink), static (st, L, a) => a.autoTraverseOffMeshLink = LuaState.CheckBoolean(L, 2));
        Var<NavMeshAgent>(s, "updatePosition", static (st, L, a) => PushBool(L, a.updatePosition), static (st, L, a) => a.updatePosition = LuaState.CheckBoolean(L, 2));
        Var<NavMeshAgent>(s, "updateRotation", static (st, L, a) => PushBool(L, a.updateRotation), static (st, L, a) => a.updateRotation = LuaState.CheckBoolean(L, 2));
        // The enumeration crosses as its integer value in both directions, so scripts have to
        // compare and assign numbers here.
        Var<NavMeshAgent>(s, "obstacleAvoidanceType", static (st, L, a) => PushNumber(L, (int)a.obstacleAvoidanceType), static (st, L, a) => a.obstacleAvoidanceType = (ObstacleAvoidanceType)LuaState.CheckInteger(L, 2));
        Var<NavMeshAgent>(s, "avoidancePriority", static (st, L, a) => PushNumber(L, a.avoidancePriority), static (st, L, a) => a.avoidancePriority = LuaState.CheckInteger(L, 2));
        // This is a bit mask with one bit per area: areas 0 and 2 together are 1 + 4 = 5, and -1
        // sets all 32 bits.
        Var<NavMeshAgent>(s, "areaMask", static (st, L, a) => PushNumber(L, a.areaMask), static (st, L, a) => a.areaMask = LuaState.CheckInteger(L, 2));
        Var<NavMeshAgent>(s, "agentTypeID", static (st, L, a) => PushNumber(L, a.agentTypeID), static (st, L, a) => a.agentTypeID = LuaState.CheckInteger(L, 2));
        Var<NavMeshAgent>(s, "velocity", static (st, L, a) => st.Push(L, a.velocity), static (st, L, a) => a.velocity = st.CheckVector3(L, 2));
        // With no setter lambda the variable is read-only for scripts. The same holds for the
        // entries below, except nextPosition, which can also be assigned.
        Var<NavMeshAgent>(s, "remainingDistance", static (st, L, a) => PushNumber(L, a.remainingDistance));
        Var<NavMeshAgent>(s, "pathPending", static (st, L, a) => PushBool(L, a.pathPending));
        Var<NavMeshAgent>(s, "hasPath", static (st, L, a) => PushBool(L, a.hasPath));
        Var<NavMeshAgent>(s, "pathStatus", static (st, L, a) => PushNumber(L, (int)a.pathStatus));
        Var<NavMeshAgent>(s, "isOnNavMesh", static (st, L, a) => PushBool(L, a.isOnNavMesh));
        Var<NavMeshAgent>(s, "isOnOffMeshLink", static (st, L, a) => PushBool(L, a.isOnOffMeshLink));
        Var<NavMeshAgent>(s, "steeringTarget", static (st, L, a) => st.Push(L, a.steeringTarget));
        Var<NavMeshAgent>(s, "nextPosition", static (st, L, a) => st.Push(L, a.nextPosition), static (st, L, a) => a.nextPosition = st.CheckVector3(L, 2));
        // Link data is handed over as an object, unlike the numbers and vectors above.
        Var<NavMeshAgent>(s, "currentOffMeshLinkData", static (st, L, a) => st.PushObject(L, a.currentOffMeshLinkData));
        Var<NavMeshAgent>(s, "nextOffMeshLinkData", static (st, L, a) => st.PushObject(L, a.nextOffMeshLinkData));
        s.EndClass();
    }
}
