using System.Collections;
using CoreFoundation.Helpers;
using Engine;
using Engine.Playables;
using Engine.Timeline;
using LuaBridge;

namespace GameWorld.Luas.Proxies;

/// <summary>
/// Timeline and animation queries: a director's outputs and tracks, a track's clips, muting audio tracks,
/// binding scene objects to clips' exposed references, a one-shot call when a director stops, the root
/// playable's speed and duration, and whether an animator's named state is done. The filling functions return
/// the shared <see cref="list"/> or <see cref="list2"/>, valid until the next call that fills it.
/// </summary>
public static partial class UtilProxy
{
    public static ArrayList list = new();
    public static ArrayList list2 = new();

    public static ArrayList timeLineOutPuts(PlayableDirector director, bool copy = false)
    {
        ArgumentNullException.ThrowIfNull(director);
        var result = Fill(copy, list);
        if (director.playableAsset is { } asset)
            foreach (var output in asset.outputs) result.Add(output);
        return result;
    }

    /// <summary>The root tracks, each group replaced by its direct children (a group inside a group stays as it is).</summary>
    public static ArrayList GetRootTracks(PlayableDirector director, bool copy = false)
    {
        ArgumentNullException.ThrowIfNull(director);
        var result = Fill(copy, list);
        if (director.playableAsset is TimelineAsset timeline)
            foreach (var track in timeline.GetRootTracks())
            {
                if (track is GroupTrack)
                    foreach (var child in track.GetChildTracks()) result.Add(child);
                else result.Add(track);
            }
        return result;
    }

    public static ArrayList timeLineClip(TrackAsset track)
    {
        ArgumentNullException.ThrowIfNull(track);
        list2.Clear();
        foreach (var clip in track.GetClips()) list2.Add(clip);
        return list2;
    }

    /// <summary>Mutes or unmutes an audio track (of exactly that kind); true when it was one.</summary>
    public static bool JudgeBinIsAudioTrack(TrackAsset track, bool mute)
    {
        if (track is null || track.GetType() != typeof(AudioTrack)) return false;
        track.muted = mute;
        return true;
    }

    /// <summary>Binds <paramref name="obj"/> to the exposed reference at member path <paramref name="name"/> of the clip.</summary>
    public static void SetClipValue(string name, object clip, PlayableDirector director, Engine.Object? obj)
    {
        ArgumentNullException.ThrowIfNull(director);
        var reference = ReflectHelper.GetValueByPath(clip, name, true);
        if (reference is null) return;
        string key = ReflectHelper.GetValueByPath(reference, "exposedName", true) as string ?? "";
        director.GetReferenceValue(key, out bool known);
        if (!known)
        {
            key = Guid.NewGuid().ToString("N");
            ReflectHelper.SetValueByPath(clip, name + ".exposedName", key, true);
        }
        director.SetReferenceValue(key, obj);
    }

    /// <summary>Calls <paramref name="func"/>(<paramref name="args"/>) once, the next time the director stops.</summary>
    public static void SetTimelineAction(PlayableDirector director, LuaFunction? func, object? args)
    {
        ArgumentNullException.ThrowIfNull(director);
        Action<PlayableDirector>? handler = null;
        handler = d =>
        {
            d.stopped -= handler;
            if (func is not null && func.IsAlive) func.Call(args);
        };
        director.stopped += handler;
    }

    public static void updateTimeLineSpeed(PlayableDirector director, double speed) => RootOf(director).SetSpeed(speed);

    public static double getTimeLineDur(PlayableDirector director) => RootOf(director).GetDuration();

    public static bool ClipIsLooping(AnimationClip? clip) => clip is not null && clip.isLooping;

    /// <summary>The normalised time of the animator's current state on <paramref name="layer"/> when it has that name, else -1.</summary>
    public static float isActComplete(string stateName, int layer, Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        var info = animator.GetCurrentAnimatorStateInfo(layer);
        return info.IsName(stateName) ? info.normalizedTime : -1f;
    }

    static Playable RootOf(PlayableDirector director)
    {
        ArgumentNullException.ThrowIfNull(director);
        var graph = director.playableGraph ?? throw new InvalidOperationException($"the director '{director.name}' has no playable graph (it is not playing)");
        return graph.GetRootPlayable(0);
    }

    static ArrayList Fill(bool copy, ArrayList shared)
    {
        if (copy) return new ArrayList();
        shared.Clear();
        return shared;
    }
}
