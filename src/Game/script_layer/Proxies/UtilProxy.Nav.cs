using Engine;
using Engine.AI;
using LuaBridge;

namespace GameWorld.Luas.Proxies;

/// <summary>The utility library's navigation rebuild.</summary>
public static partial class UtilProxy
{
    /// <summary>
    /// Rebuilds the surface's navigation data in the background from what it collects now and, once the new
    /// data is in (on the main thread), calls fun(arg) unless the function was let go meanwhile. A surface
    /// without data gets new data placed first.
    /// </summary>
    public static NavMeshBuildOperation UpdateNavMesh(NavMeshSurface surface, LuaFunction? fun, object? arg)
    {
        ArgumentNullException.ThrowIfNull(surface);
        if (surface.navMeshData is null)
        {
            surface.navMeshData = new NavMeshData(surface.agentTypeID) { name = surface.gameObject.name };
            if (surface.isActiveAndEnabled) surface.AddData();
        }
        var op = surface.UpdateNavMesh(surface.navMeshData);
        op.completed += _ =>
        {
            if (fun is null || !fun.IsAlive) return;
            fun.Call(arg);
        };
        return op;
    }
}
