/*
 * Brings UpdateNavMesh from Lua to UtilProxy after a count check for three arguments, refusing a
 * nil surface.
 */
using Engine.AI;
using LuaBridge;

namespace GameWorld.Luas.Proxies;

/// <summary>Argument checks of <see cref="UtilProxy.UpdateNavMesh"/> ("UpdateNavMesh" of the script library).</summary>
public static class UtilProxyNavWrap
{
    public static int UpdateNavMesh(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 3);
        var surface = s.CheckObject<NavMeshSurface>(L, 1) ?? throw LuaState.ArgError(L, 1, "Engine.AI.NavMeshSurface expected, got nil");
        // The function and the value after it are passed on without a null check here.
        var fun = s.ToLuaFunction(L, 2);
        UtilProxy.UpdateNavMesh(surface, fun, s.ToObject(L, 3));
        return 0;
    }
}
