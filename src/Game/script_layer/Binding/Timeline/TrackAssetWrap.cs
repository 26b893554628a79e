/*
 * Exposes a track to Lua as a class derived from PlayableAsset, with two properties and two
 * list-returning methods that accept the track alone.
 */
using Engine.Playables;
using Engine.Timeline;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="TrackAsset"/>: mute flag, clips, child tracks, parent.</summary>
static class TrackAssetWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(TrackAsset), typeof(PlayableAsset));
        Var<TrackAsset>(s, "muted", static (st, L, t) => PushBool(L, t.muted), static (st, L, t) => t.muted = LuaState.CheckBoolean(L, 2));
        Var<TrackAsset>(s, "parent", static (st, L, t) => st.PushObject(L, t.parent));
        // ToArray takes a snapshot, so a script that alters the returned list leaves the track's
        // own clips as they were.
        s.RegFunction("GetClips", static (st, L) => { LuaState.CheckArgsCount(L, 1); st.PushList(L, Self<TrackAsset>(st, L).clips.ToArray()); return 1; });
        s.RegFunction("GetChildTracks", static (st, L) => { LuaState.CheckArgsCount(L, 1); st.PushList(L, Self<TrackAsset>(st, L).children.ToArray()); return 1; });
        s.EndClass();
    }
}
