/*
 * Lets Lua call three scene-effect functions: each wrapper checks the argument count, reads the
 * arguments from the Lua stack and passes them to UtilProxy. A nil object becomes an argument
 * error here, so the call is made only with a non-null one. The returned 0 tells Lua that there
 * are no results.
 */
using Engine;
using LuaBridge;

namespace GameWorld.Luas.Proxies;

/// <summary>Argument checks of <see cref="UtilProxy"/>'s scene-effect functions, registered by <see cref="UtilProxyWrap"/>.</summary>
internal static class UtilProxyEffectsWrap
{
    // updateParticle(transform, min, max, num)
    internal static int updateParticle(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 4);
        var t = s.CheckObject<Transform>(L, 1) ?? throw LuaState.ArgError(L, 1, "Engine.Transform expected, got nil");
        // The three floats are read, left to right, before the call starts, so a rejected one
        // stops it.
        UtilProxy.updateParticle(t, LuaState.CheckFloat(L, 2), LuaState.CheckFloat(L, 3), LuaState.CheckFloat(L, 4));
        return 0;
    }

    // addSkillRadius(object, radius1, radius2)
    internal static int addSkillRadius(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 3);
        var go = s.CheckObject<GameObject>(L, 1) ?? throw LuaState.ArgError(L, 1, "Engine.GameObject expected, got nil");
        UtilProxy.addSkillRadius(go, LuaState.CheckFloat(L, 2), LuaState.CheckFloat(L, 3));
        return 0;
    }

    // BatchObj(object)
    internal static int BatchObj(LuaState s, nint L)
    {
        LuaState.CheckArgsCount(L, 1);
        var go = s.CheckObject<GameObject>(L, 1) ?? throw LuaState.ArgError(L, 1, "Engine.GameObject expected, got nil");
        UtilProxy.BatchObj(go);
        return 0;
    }
}
