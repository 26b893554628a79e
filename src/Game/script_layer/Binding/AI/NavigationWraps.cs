/*
 * Hands the registry one callback for each navigation type, keyed by the name under which it is
 * looked up. ProvideAll opens no class itself: it passes Register methods, which need a LuaState
 * that this method does not have. Enums share the generic RegisterEnum, while classes bring their
 * own wrap.
 */
using Engine;
using Engine.AI;
using LuaBridge;
using static WrapKit;

/// <summary>The registrations of the navigation package's types, supplied to the registry by name (see <see cref="BindOrder"/>).</summary>
public static class NavigationWraps
{
    public static void ProvideAll()
    {
        // Provided by name alone; the entries below also pass their type, so the registry can tie
        // that type to its callback.
        LuaBinder.Provide("ObstacleAvoidanceType", RegisterEnum<ObstacleAvoidanceType>);
        LuaBinder.Provide("Engine.AI.CollectObjects", RegisterEnum<CollectObjects>, typeof(CollectObjects));
        LuaBinder.Provide("Engine.AI.NavMeshCollectGeometry", RegisterEnum<NavMeshCollectGeometry>, typeof(NavMeshCollectGeometry));
        LuaBinder.Provide("NavMeshAgent", NavMeshAgentWrap.Register, typeof(NavMeshAgent));
        LuaBinder.Provide("Engine.AI.NavMeshLink", NavMeshLinkWrap.Register, typeof(NavMeshLink));
        LuaBinder.Provide("Engine.AI.NavMeshObstacle", NavMeshObstacleWrap.Register, typeof(NavMeshObstacle));
        LuaBinder.Provide("NavMeshPrefabInstance", NavMeshPrefabInstanceWrap.Register, typeof(NavMeshPrefabInstance));
        LuaBinder.Provide("Engine.AI.NavMeshSurface", NavMeshSurfaceWrap.Register, typeof(NavMeshSurface));
        LuaBinder.Provide("Engine.AI.OffMeshLinkData", OffMeshLinkDataWrap.Register, typeof(OffMeshLinkData));
    }
}
