/*
 * Registers SceneObjectHost with Lua, so scripts can create a host and change the GameObject it
 * wraps.
 */
using Engine;
using LuaBridge;
using Widgets;
using static LuaBridge.Native.LuaApi;
using static WidgetWrapKit;

/// <summary>Script view of <see cref="SceneObjectHost"/> (lazy).</summary>
static class SceneObjectHostWrap
{
    public static void Register(LuaState s)
    {
        Begin(s, typeof(SceneObjectHost));
        // With an argument, slot 1 must hold a GameObject; without one, the host starts through
        // the parameterless constructor.
        s.RegFunction("New", static (st, L) => { st.PushObject(L, lua_gettop(L) > 0 ? new SceneObjectHost(st.CheckObject<GameObject>(L, 1)!) : new SceneObjectHost()); return 1; });
        Obj<SceneObjectHost, GameObject>(s, "wrapTarget", h => h.wrapTarget);
        // An omitted second argument counts as false.
        FnVar<SceneObjectHost>(s, "SetWrapTarget", (st, L, h, n) => { h.SetWrapTarget(st.CheckObject<GameObject>(L, 2), n > 1 && LuaState.CheckBoolean(L, 3)); return 0; });
        s.EndClass();
    }
}
