using System.Runtime.CompilerServices;
using Engine.Timeline;
using LuaBridge;
using static WrapKit;

/// <summary>Script views of the sequencer's <see cref="ActivationTrack"/> and <see cref="AnimationTrack"/> (lazy).</summary>
static class ActivationTrackWrap
{
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void BindToLua()
    {
        LuaBinder.Provide("Engine.Timeline.ActivationTrack", Register, typeof(ActivationTrack));
        LuaBinder.Provide("Engine.Timeline.AnimationTrack", static s =>
        {
            BeginClass(s, typeof(AnimationTrack), typeof(TrackAsset));
            s.EndClass();
        }, typeof(AnimationTrack));
    }
#pragma warning restore CA2255

    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(ActivationTrack), typeof(TrackAsset));
        Var<ActivationTrack>(s, "postPlaybackState", static (st, L, t) => PushNumber(L, (int)t.postPlaybackState),
            static (st, L, t) => t.postPlaybackState = (PostPlaybackState)LuaState.CheckInteger(L, 2));
        s.EndClass();
    }
}
