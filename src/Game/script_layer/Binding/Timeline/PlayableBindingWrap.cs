using Engine.Playables;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="PlayableBinding"/> (lazy): the output's name, its track and the kind of object it binds.</summary>
static class PlayableBindingWrap
{
    static PlayableBinding Of(LuaState s, nint L) =>
        s.ToNativeObject(L, 1) is PlayableBinding b ? b : throw LuaState.ArgError(L, 1, "Engine.Playables.PlayableBinding expected");

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(PlayableBinding), null);
        s.RegVar("streamName", static (st, L) => { LuaState.PushString(L, Of(st, L).streamName); return 1; });
        s.RegVar("sourceObject", static (st, L) => { st.PushObject(L, Of(st, L).sourceObject); return 1; });
        s.RegVar("outputTargetType", static (st, L) => { LuaState.PushString(L, Of(st, L).outputTargetType?.FullName); return 1; });
        s.EndClass();
    }
}
