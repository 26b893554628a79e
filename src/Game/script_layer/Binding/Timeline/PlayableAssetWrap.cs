/*
 * Exposes PlayableAsset to Lua with no base class given, so tracks and directors can hand scripts
 * an asset they can name, time and identify.
 */
using Engine.Playables;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="PlayableAsset"/>: its name and duration.</summary>
static class PlayableAssetWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(PlayableAsset), null);
        SequencerWrapKit.Name<PlayableAsset>(s);
        // No setter is passed, so only a getter is registered.
        Var<PlayableAsset>(s, "duration", static (st, L, a) => PushNumber(L, a.duration));
        s.RegFunction("GetInstanceID", static (st, L) => { LuaState.CheckArgsCount(L, 1); PushNumber(L, Self<PlayableAsset>(st, L).GetInstanceID()); return 1; });
        s.EndClass();
    }
}
