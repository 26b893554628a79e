using Engine.Timeline;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="NavMeshAgentControlTrack"/> (lazily, "NavMeshAgentControlTrack"): its constructor and mixer step.</summary>
static class NavMeshAgentControlTrackWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(NavMeshAgentControlTrack), typeof(TrackAsset));
        SequencerWrapKit.TrackBasics<NavMeshAgentControlTrack>(s);
        s.EndClass();
    }
}
