using Engine.Timeline;
using LuaBridge;
using static WrapKit;

/// <summary>Script view of <see cref="AnimationTrack"/> (lazy): a track kind of its own, with the members of its base.</summary>
static class AnimationTrackWrap
{
    public static void Register(LuaState s)
    {
        BeginClass(s, typeof(AnimationTrack), typeof(TrackAsset));
        s.EndClass();
    }
}
