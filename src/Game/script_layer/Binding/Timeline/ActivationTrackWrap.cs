/*
 * Exposes ActivationTrack to Lua as a class based on TrackAsset, adding one read-write member of
 * its own.
 */
using Engine.Timeline;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of the sequencer's <see cref="ActivationTrack"/> (lazy).</summary>
static class ActivationTrackWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(ActivationTrack), typeof(TrackAsset));
        // The enumeration crosses as its integer value; the setter reads the assigned value at
        // stack index 2.
        Var<ActivationTrack>(s, "postPlaybackState", static (st, L, t) => PushNumber(L, (int)t.postPlaybackState),
            static (st, L, t) => t.postPlaybackState = (PostPlaybackState)LuaState.CheckInteger(L, 2));
        s.EndClass();
    }
}
