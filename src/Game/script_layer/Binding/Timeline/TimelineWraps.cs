/*
 * Supplies the registry with a registration callback for each sequencer type, keyed by name.
 * ProvideAll builds no Lua class itself: each callback does that work when it is invoked with a
 * LuaState.
 */
using Engine;
using Engine.Playables;
using Engine.Timeline;
using LuaBridge;
using static WrapKit;

/// <summary>The registrations of the sequencer package's types, supplied to the registry by name (see <see cref="BindOrder"/>).</summary>
public static class TimelineWraps
{
    public static void ProvideAll()
    {
        LuaBinder.Provide("Engine.Timeline.ActivationTrack", ActivationTrackWrap.Register, typeof(ActivationTrack));
        LuaBinder.Provide("Engine.Timeline.AnimationTrack", AnimationTrackWrap.Register, typeof(AnimationTrack));
        LuaBinder.Provide("Engine.Playables.DirectorWrapMode", RegisterEnum<DirectorWrapMode>, typeof(DirectorWrapMode));
        LuaBinder.Provide("Engine.Playables.DirectorUpdateMode", RegisterEnum<DirectorUpdateMode>, typeof(DirectorUpdateMode));
        // PlayableAsset and TrackAsset go in under their short names and without the Type argument
        // that the entries with full type names carry.
        LuaBinder.Provide("PlayableAsset", PlayableAssetWrap.Register);
        LuaBinder.Provide("Engine.Playables.PlayableBinding", PlayableBindingWrap.Register, typeof(PlayableBinding));
        LuaBinder.Provide("Engine.Playables.PlayableDirector", PlayableDirectorWrap.Register, typeof(PlayableDirector));
        // The registry key and the factory name inside the callback are the same string, so a
        // rename has to change both.
        LuaBinder.Provide("Action_Engine_Playables_PlayableDirector",
            static s => s.RegDelegateFactory<Action<PlayableDirector>>("Action_Engine_Playables_PlayableDirector"));
        LuaBinder.Provide("Engine.Timeline.TimelineClip", TimelineClipWrap.Register, typeof(TimelineClip));
        LuaBinder.Provide("TrackAsset", TrackAssetWrap.Register);
    }
}
