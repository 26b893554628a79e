using CoreFoundation;
using Engine.Timeline;
using LuaBridge;
using static WrapKit;

/// <summary>Script views of the tween track classes: <see cref="ClipTweenTrack"/> and <see cref="RainTweenTrack"/> (globals), <see cref="PositionTweenTrack"/> (lazy).</summary>
static class ClipTweenTrackWrap
{
    internal static void Track<T>(LuaState s) where T : TrackAsset, new()
    {
        BeginClass(s, typeof(T), typeof(TrackAsset));
        SequencerWrapKit.TrackBasics<T>(s);
        s.EndClass();
    }
}
