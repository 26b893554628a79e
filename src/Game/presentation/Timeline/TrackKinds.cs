/*
 * Runs once when the assembly loads and hands each listed track and clip type to the timeline's
 * type registry, so a document naming one of these kinds needs no set-up call first.
 */
using System.Runtime.CompilerServices;
using Engine.Timeline;

namespace CoreFoundation;

/// <summary>Makes the game's own track and clip kinds known to timeline documents by name.</summary>
static class TrackKinds
{
#pragma warning disable CA2255 // the game's kinds are known as soon as its assembly loads
    [ModuleInitializer]
    internal static void Register()
    {
        // A kind missing from this list isn't registered here, so a new track goes in together
        // with its clip.
        foreach (var t in new[]
        {
            typeof(ClipTweenTrack), typeof(ClipTweenClip), typeof(PositionTweenTrack), typeof(PositionTweenClip),
            typeof(RotationTweenTrack), typeof(RotationTweenClip), typeof(ScriptTrack), typeof(ScriptClip),
            typeof(RainTweenTrack), typeof(RainTweenClip), typeof(TransformTweenTrack), typeof(TransformTweenClip),
        })
            TimelineTypes.Register(t);
    }
#pragma warning restore CA2255
}
