using Engine.Playables;

namespace Engine.Timeline;

/// <summary>
/// A timeline: root tracks (groups hold further tracks), a length that is the end of its last clip unless
/// <see cref="fixedDuration"/> is set, and named scene paths for the exposed references its clips use.
/// Built into a graph it is one root playable whose clock is the timeline's time, with every output track's
/// mixer as an input; a director makes one output per built track.
/// </summary>
public class TimelineAsset : PlayableAsset
{
    readonly List<TrackAsset> _rootTracks = new();

    /// <summary>Above 0: the timeline lasts this long, whatever its clips.</summary>
    public double fixedDuration;

    /// <summary>Exposed-reference names and the scene-object paths a director resolves them from when it holds nothing under the name.</summary>
    public readonly Dictionary<string, string> exposedPaths = new(StringComparer.Ordinal);

    public IReadOnlyList<TrackAsset> rootTracks => _rootTracks;
    public IEnumerable<TrackAsset> GetRootTracks() => _rootTracks;
    public int rootTrackCount => _rootTracks.Count;

    public T AddTrack<T>(T track) where T : TrackAsset
    {
        ArgumentNullException.ThrowIfNull(track);
        track.timelineAsset = this;
        _rootTracks.Add(track);
        return track;
    }

    public T CreateTrack<T>(string name, TrackAsset? parent = null) where T : TrackAsset, new()
    {
        var t = new T { name = name };
        if (parent is null) AddTrack(t);
        else parent.AddChild(t);
        return t;
    }

    /// <summary>Every track with an output, depth first in asset order (groups are walked, not listed).</summary>
    public IEnumerable<TrackAsset> GetOutputTracks()
    {
        var list = new List<TrackAsset>();
        foreach (var t in _rootTracks) Collect(t, list);
        return list;
    }

    static void Collect(TrackAsset t, List<TrackAsset> list)
    {
        if (t is not GroupTrack) list.Add(t);
        foreach (var c in t.children) Collect(c, list);
    }

    public override double duration
    {
        get
        {
            if (fixedDuration > 0) return fixedDuration;
            double d = 0;
            foreach (var t in _rootTracks) d = Math.Max(d, t.duration);
            return d;
        }
    }

    public override IEnumerable<PlayableBinding> outputs
    {
        get
        {
            foreach (var t in GetOutputTracks())
                foreach (var o in t.outputs) yield return o;
        }
    }

    public override Playable CreatePlayable(PlayGraph graph, GameObject owner)
    {
        var root = new TimelineRoot(this);
        var playable = Playable.Create(graph, root, 0);
        playable.SetDuration(duration);
        root.Build(playable, graph, owner);
        graph.AddRoot(playable);
        return playable;
    }
}

/// <summary>
/// The behaviour of a built timeline's root playable. Before the inputs are prepared it places every clip at
/// the root's time: the clip playable's local time, its input weight on the mixer (0 outside the clip), and
/// its play state (a clip plays while the root time is inside it).
/// </summary>
public sealed class TimelineRoot : PlayBehaviour
{
    internal readonly struct Built
    {
        public Built(TrackAsset track, Playable mixer) { Track = track; Mixer = mixer; }
        public readonly TrackAsset Track;
        public readonly Playable Mixer;
    }

    readonly TimelineAsset _asset;
    internal readonly List<Built> Tracks = new();

    internal TimelineRoot(TimelineAsset asset) => _asset = asset;

    public TimelineAsset asset => _asset;

    internal void Build(Playable root, PlayGraph graph, GameObject owner)
    {
        foreach (var track in _asset.GetOutputTracks())
        {
            if (track.muted || IsInMutedGroup(track)) continue;
            var mixer = track.BuildTrack(graph, owner);
            root.ConnectInput(Tracks.Count, mixer, 1f);
            Tracks.Add(new Built(track, mixer));
        }
    }

    static bool IsInMutedGroup(TrackAsset t)
    {
        for (var p = t.parent; p is not null; p = p.parent) if (p.muted) return true;
        return false;
    }

    /// <summary>The mixer built for <paramref name="track"/>, or null (muted, or not of this timeline).</summary>
    public Playable? MixerOf(TrackAsset track)
    {
        foreach (var b in Tracks) if (ReferenceEquals(b.Track, track)) return b.Mixer;
        return null;
    }

    public override void PrepareFrame(Playable playable, FrameInfo info)
    {
        double r = playable.GetTime();
        for (int t = 0; t < Tracks.Count; t++)
        {
            var b = Tracks[t];
            var clips = b.Track.clips;
            int n = Math.Min(clips.Count, b.Mixer.GetInputCount());
            for (int i = 0; i < n; i++)
            {
                var clip = clips[i];
                var input = b.Mixer.GetInput(i);
                if (input is null) continue;
                bool inside = r >= clip.start && r <= clip.end;
                input.SetTime(clip.ToLocalTime(r));
                b.Mixer.SetInputWeight(i, inside ? clip.EvaluateMixWeight(r) : 0f);
                input.SetBehaviourPlaying(inside, info.deltaTime);
            }
        }
    }
}
