using System.Runtime.CompilerServices;
using Engine.AI;
using LuaBridge;

/// <summary>The navigation enumerations the scripts see: avoidance quality, collected objects, collected geometry.</summary>
static class NavEnumsWrap
{
#pragma warning disable CA2255 // the registry entry is supplied when the game assembly loads
    [ModuleInitializer]
    internal static void BindToLua()
    {
        LuaBinder.Provide("ObstacleAvoidanceType", static s => Enum(s, typeof(ObstacleAvoidanceType)));
        LuaBinder.Provide("Engine.AI.CollectObjects", static s => Enum(s, typeof(CollectObjects)), typeof(CollectObjects));
        LuaBinder.Provide("Engine.AI.NavMeshCollectGeometry", static s => Enum(s, typeof(NavMeshCollectGeometry)), typeof(NavMeshCollectGeometry));
    }
#pragma warning restore CA2255

    static void Enum(LuaState s, Type t)
    {
        s.BeginEnum(t);
        s.RegEnumValues(t);
        s.EndEnum();
    }
}
