/*
 * Fills two registries in one pass of ProvideAll. LuaBinder.Provide pairs a script class name with
 * the method that registers its functions, while ComponentTypes.Add makes a type known as a
 * component that scripts may name. A component whose own functions scripts call needs both
 * entries; one that is only added by name needs just the second. Timeline clips and tracks get
 * only the first.
 */
using CoreFoundation;
using CoreFoundation.Managers;
using Engine;
using Engine.Playables;
using Engine.Timeline;
using GameWorld.Tool.Components;
using LuaBridge;
using Widgets;
using static WrapKit;

/// <summary>The registrations of the presentation's components and timeline kinds, and the component names the scripts may use, supplied to the registry by name (see <see cref="BindOrder"/>).</summary>
public static class PresentationWraps
{
    public static void ProvideAll()
    {
        // Register is passed as a delegate, not called here, so this line itself builds no script
        // class.
        LuaBinder.Provide("AnimatorEventComonent", AnimatorEventComonentWrap.Register);
        ComponentTypes.Add(typeof(AnimatorEventComonent));
        LuaBinder.Provide("GameNameComonent", GameNameComonentWrap.Register);
        ComponentTypes.Add(typeof(GameNameComonent));
        // From here to ContentScaler the types get a component entry but no wrap of their own in
        // this method.
        ComponentTypes.Add(typeof(VersionComonent));
        ComponentTypes.Add(typeof(ScenePanel));
        ComponentTypes.Add(typeof(ContentScaler));
        LuaBinder.Provide("IPhoneAdapta", IPhoneAdaptaWrap.Register);
        ComponentTypes.Add(typeof(IPhoneAdapta));
        ComponentTypes.Add(typeof(ParticleSystem));
        ComponentTypes.Add(typeof(ParticleSystemRenderer));
        ComponentTypes.Add(typeof(SkinnedMeshRenderer));
        ComponentTypes.Add(typeof(MeshRenderSetting));
        ComponentTypes.Add(typeof(StaticBatch));
        ComponentTypes.Add(typeof(GameWorld.Tool.Components.DrawGizmosComonent));
        ComponentTypes.Add(typeof(GameWorld.Tool.Components.voxGroupComonent));
        ComponentTypes.Add(typeof(DesignTools.DotValue));
        ComponentTypes.Add(typeof(GerstnerWavesScript));
        ComponentTypes.Add(typeof(IllumComonent));
        ComponentTypes.Add(typeof(CloudShadow));
        ComponentTypes.Add(typeof(ImageEffectProcessor));
        // A script can add this switch alone: its Awake looks for an ImageEffectProcessor on the
        // same object and adds one if there is none.
        ComponentTypes.Add(typeof(ImageEffectSwitch));
        ComponentTypes.Add(typeof(SkyGradualchange));
        ComponentTypes.Add(typeof(CameraDragComonent));
        LuaBinder.Provide("EffectStoreComponent", EffectStoreComponentWrap.Register);
        ComponentTypes.Add(typeof(EffectStoreComponent));
        LuaBinder.Provide("GhostShadow", GhostShadowWrap.Register);
        ComponentTypes.Add(typeof(GhostShadow));
        LuaBinder.Provide("IceStatusComponent", IceStatusComponentWrap.Register);
        ComponentTypes.Add(typeof(IceStatusComponent));
        LuaBinder.Provide("ParticleSystemComonent", ParticleSystemComonentWrap.Register);
        ComponentTypes.Add(typeof(ParticleSystemComonent));
        ComponentTypes.Add(typeof(RealTimeParticle));
        LuaBinder.Provide("AudioCompone", AudioComponeWrap.Register);
        ComponentTypes.Add(typeof(AudioCompone));
        // No ComponentTypes entry accompanies the timeline kinds: a clip is a PlayableAsset and a
        // track a TrackAsset, so neither is attached to an object as a component.
        LuaBinder.Provide("ClipTweenClip", ClipTweenClipWrap.Register);
        // One generic wrap serves three track classes; the type argument gives each name its own
        // registration method.
        LuaBinder.Provide("ClipTweenTrack", ClipTweenTrackWrap.Track<ClipTweenTrack>);
        LuaBinder.Provide("RainTweenTrack", ClipTweenTrackWrap.Track<RainTweenTrack>);
        // The key includes the namespace here, and the type itself is handed over as a third
        // argument.
        LuaBinder.Provide("CoreFoundation.PositionTweenTrack", ClipTweenTrackWrap.Track<PositionTweenTrack>, typeof(PositionTweenTrack));
        LuaBinder.Provide("NavMeshAgentControlTrack", NavMeshAgentControlTrackWrap.Register, typeof(NavMeshAgentControlTrack));
        LuaBinder.Provide("CoreFoundation.PositionTweenClip", PositionTweenClipWrap.Register, typeof(PositionTweenClip));
        LuaBinder.Provide("RainTweenClip", RainTweenClipWrap.Register);
        LuaBinder.Provide("CoreFoundation.ScriptClip", ScriptClipWrap.Register, typeof(ScriptClip));
    }
}
