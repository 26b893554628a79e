using Engine.AI;
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>The registrations of the navigation package's types, supplied to the registry by name (see <see cref="BindOrder"/>).</summary>
public static class NavigationWraps
{
    public static void ProvideAll()
    {
        LuaBinder.Provide("ObstacleAvoidanceType", static s => NavEnumsWrap.Enum(s, typeof(ObstacleAvoidanceType)));
        LuaBinder.Provide("Engine.AI.CollectObjects", static s => NavEnumsWrap.Enum(s, typeof(CollectObjects)), typeof(CollectObjects));
        LuaBinder.Provide("Engine.AI.NavMeshCollectGeometry", static s => NavEnumsWrap.Enum(s, typeof(NavMeshCollectGeometry)), typeof(NavMeshCollectGeometry));
        LuaBinder.Provide("NavMeshAgent", NavMeshAgentWrap.Register, typeof(NavMeshAgent));
        LuaBinder.Provide("Engine.AI.NavMeshLink", NavMeshLinkWrap.Register, typeof(NavMeshLink));
        LuaBinder.Provide("Engine.AI.NavMeshObstacle", NavMeshObstacleWrap.Register, typeof(NavMeshObstacle));
        LuaBinder.Provide("NavMeshPrefabInstance", NavMeshPrefabInstanceWrap.Register, typeof(NavMeshPrefabInstance));
        LuaBinder.Provide("Engine.AI.NavMeshSurface", NavMeshSurfaceWrap.Register, typeof(NavMeshSurface));
        LuaBinder.Provide("Engine.AI.OffMeshLinkData", OffMeshLinkDataWrap.Register, typeof(OffMeshLinkData));
    }
}
