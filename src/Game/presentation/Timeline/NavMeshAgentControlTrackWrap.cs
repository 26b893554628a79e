using System.Runtime.CompilerServices;
using Engine.Timeline;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="NavMeshAgentControlTrack"/> (lazily, "NavMeshAgentControlTrack"): its constructor and mixer step.</summary>
static class NavMeshAgentControlTrackWrap
{
#pragma warning disable CA2255 // the registry entry is supplied when the game assembly loads
    [ModuleInitializer]
    internal static void BindToLua() => LuaBinder.Provide("NavMeshAgentControlTrack", Register, typeof(NavMeshAgentControlTrack));
#pragma warning restore CA2255

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(NavMeshAgentControlTrack), typeof(TrackAsset));
        SequencerWrapKit.TrackBasics<NavMeshAgentControlTrack>(s);
        s.EndClass();
    }
}
