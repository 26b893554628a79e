/*
 * Lets Lua scripts freeze, flash and thaw a character; scripts must call set_mat before
 * set_ice(true) or set_flash, because both return without effect while the component has no ice
 * material.
 */
using Engine;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="IceStatusComponent"/>: <c>set_mat</c>, <c>set_flash</c>, <c>set_ice</c> and the static <c>iceMeshMat_path</c>.</summary>
static class IceStatusComponentWrap
{
    static IceStatusComponent Me(LuaState s, nint L) => Self<IceStatusComponent>(s, L);

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(IceStatusComponent), typeof(GameBehaviour));
        s.RegFunction("set_mat", static (st, L) => { LuaState.CheckArgsCount(L, 2); Me(st, L).set_mat(st.CheckObject<Material>(L, 2)); return 0; });
        s.RegFunction("set_flash", static (st, L) => { LuaState.CheckArgsCount(L, 1); Me(st, L).set_flash(); return 0; });
        s.RegFunction("set_ice", static (st, L) => { LuaState.CheckArgsCount(L, 2); Me(st, L).set_ice(LuaState.CheckBoolean(L, 2)); return 0; });
        // The path is one static value shared by all components, so a script's assignment changes
        // it for every later reader.
        Static(s, "iceMeshMat_path", static (st, L) => LuaState.PushString(L, IceStatusComponent.iceMeshMat_path),
            static (st, L) => IceStatusComponent.iceMeshMat_path = st.CheckString(L, 2));
        s.EndClass();
    }
}
