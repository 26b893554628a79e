/*
 * Exposes the NavMeshPrefabInstance component to Lua with GameBehaviour as its script base.
 * Register opens the class, adds its functions and variables and closes it with EndClass, so a new
 * member has to go between those two calls. The callbacks capture nothing: they find the object
 * through the state and stack they are given.
 */
using Engine;
using Engine.AI;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="NavMeshPrefabInstance"/> (lazily, "NavMeshPrefabInstance").</summary>
static class NavMeshPrefabInstanceWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(NavMeshPrefabInstance), typeof(GameBehaviour));
        s.RegFunction("addMesh", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<NavMeshPrefabInstance>(st, L).addMesh(); return 0; });
        s.RegFunction("UpdateInstance", static (st, L) => { LuaState.CheckArgsCount(L, 1); Self<NavMeshPrefabInstance>(st, L).UpdateInstance(); return 0; });
        Var<NavMeshPrefabInstance>(s, "auto", static (st, L, o) => PushBool(L, o.auto), static (st, L, o) => o.auto = LuaState.CheckBoolean(L, 2));
        Var<NavMeshPrefabInstance>(s, "navMeshData", static (st, L, o) => st.PushObject(L, o.navMeshData), static (st, L, o) => o.navMeshData = st.CheckObject<NavMeshData>(L, 2));
        Var<NavMeshPrefabInstance>(s, "followTransform", static (st, L, o) => PushBool(L, o.followTransform), static (st, L, o) => o.followTransform = LuaState.CheckBoolean(L, 2));
        // Belongs to the type, so unlike the variables above its callback receives no object, and
        // no setter is given.
        Static(s, "trackedInstances", static (st, L) => st.Push(L, NavMeshPrefabInstance.trackedInstances));
        s.EndClass();
    }
}
