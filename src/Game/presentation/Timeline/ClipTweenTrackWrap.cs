using System.Runtime.CompilerServices;
using CoreFoundation;
using Engine.Timeline;
using LuaBridge;
using static WrapKit;

/// <summary>Script views of the tween track classes: <see cref="ClipTweenTrack"/> and <see cref="RainTweenTrack"/> (globals), <see cref="PositionTweenTrack"/> (lazy).</summary>
static class ClipTweenTrackWrap
{
#pragma warning disable CA2255
    [ModuleInitializer]
    internal static void BindToLua()
    {
        LuaBinder.Provide("ClipTweenTrack", Track<ClipTweenTrack>);
        LuaBinder.Provide("RainTweenTrack", Track<RainTweenTrack>);
        LuaBinder.Provide("CoreFoundation.PositionTweenTrack", Track<PositionTweenTrack>, typeof(PositionTweenTrack));
    }
#pragma warning restore CA2255

    static void Track<T>(LuaState s) where T : TrackAsset, new()
    {
        BeginClass(s, typeof(T), typeof(TrackAsset));
        SequencerWrapKit.TrackBasics<T>(s);
        s.EndClass();
    }
}
