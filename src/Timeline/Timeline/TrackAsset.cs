using Engine.Playables;

namespace Engine.Timeline;

/// <summary>
/// A track of a timeline: its clips in order, child tracks (for groups), a mute flag and the kind of object it
/// binds. The timeline builds a track as its mixer (<see cref="CreateTrackMixer"/>, made first, so a track can
/// hand its clips what they need before they build) with one input per clip, each clip's playable built by its
/// asset with the clip's duration.
/// </summary>
public abstract class TrackAsset : PlayableAsset
{
    readonly List<TimelineClip> _clips = new();
    readonly List<TrackAsset> _children = new();

    /// <summary>A muted track is not built: it plays nothing.</summary>
    public bool muted;
    /// <summary>Where a director looks for this track's binding when none was set: a scene-object path.</summary>
    public string? bindingPath;

    public TrackAsset? parent { get; private set; }
    public TimelineAsset? timelineAsset { get; internal set; }

    public IReadOnlyList<TimelineClip> clips => _clips;
    public IEnumerable<TimelineClip> GetClips() => _clips;
    public IReadOnlyList<TrackAsset> children => _children;
    public IEnumerable<TrackAsset> GetChildTracks() => _children;

    /// <summary>The kind of object this track drives (null: the track has no output).</summary>
    public virtual Type? bindingType => null;

    /// <summary>The clip asset type a new clip of this track gets.</summary>
    public virtual Type? clipAssetType => null;

    public override double duration
    {
        get
        {
            double d = 0;
            foreach (var c in _clips) d = Math.Max(d, c.end);
            foreach (var t in _children) d = Math.Max(d, t.duration);
            return d;
        }
    }

    public override IEnumerable<PlayableBinding> outputs
    {
        get
        {
            if (this is not GroupTrack) yield return new PlayableBinding(name, this, bindingType);
        }
    }

    /// <summary>Adds a clip for <paramref name="asset"/>, starting after the last clip, lasting <paramref name="clipDuration"/>.</summary>
    public TimelineClip CreateClip(PlayableAsset asset, double clipDuration = 1.0)
    {
        ArgumentNullException.ThrowIfNull(asset);
        double start = _clips.Count == 0 ? 0 : _clips[^1].end;
        return AddClip(new TimelineClip { asset = asset, start = start, duration = clipDuration, displayName = asset.name });
    }

    public TimelineClip AddClip(TimelineClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        clip.parentTrack = this;
        _clips.Add(clip);
        TimelineEdits.Note();
        return clip;
    }

    public T AddChild<T>(T track) where T : TrackAsset
    {
        ArgumentNullException.ThrowIfNull(track);
        track.parent = this;
        track.timelineAsset = timelineAsset;
        _children.Add(track);
        TimelineEdits.Note();
        return track;
    }

    /// <summary>The track's mixer, with <paramref name="inputCount"/> inputs (one per clip).</summary>
    public virtual Playable CreateTrackMixer(PlayGraph graph, GameObject go, int inputCount) =>
        Playable.Create(graph, null, inputCount);

    public override Playable CreatePlayable(PlayGraph graph, GameObject owner) => BuildTrack(graph, owner);

    /// <summary>Mixer first, then the clips, each connected with weight 0 and its duration set.</summary>
    internal Playable BuildTrack(PlayGraph graph, GameObject owner)
    {
        var mixer = CreateTrackMixer(graph, owner, _clips.Count);
        if (mixer.GetInputCount() < _clips.Count) mixer.SetInputCount(_clips.Count);
        for (int i = 0; i < _clips.Count; i++)
        {
            var clip = _clips[i];
            var p = clip.asset is null ? Playable.Create(graph) : clip.asset.CreatePlayable(graph, owner);
            p.SetDuration(clip.duration);
            p.SetTime(clip.clipIn);
            p._timeSetByOwner = true;
            mixer.ConnectInput(i, p, 0f);
        }
        return mixer;
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}

/// <summary>A folder of tracks: it has children and no output of its own.</summary>
public class GroupTrack : TrackAsset
{
}
