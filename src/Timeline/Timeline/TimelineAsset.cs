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

    double _fixedDuration;

    /// <summary>Above 0: the timeline lasts this long, whatever its clips.</summary>
    public double fixedDuration { get => _fixedDuration; set { _fixedDuration = value; TimelineEdits.Note(); } }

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
        TimelineEdits.Note();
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

    /// <summary>
    /// The root playable with one input per built track. What the frame reads is made in one run, in the order
    /// the frame walks it (root, then per track its mixer and clips, then the clip slots), after the lists the
    /// build needs, so it lies together in memory.
    /// </summary>
    public override Playable CreatePlayable(PlayGraph graph, GameObject owner)
    {
        var tracks = new List<TrackAsset>();
        foreach (var t in _rootTracks) Collect(t, tracks);
        tracks.RemoveAll(t => t.muted || TimelineRoot.IsInMutedGroup(t));
        int playables = 1;
        foreach (var t in tracks) playables += 1 + t.clips.Count;
        graph.Reserve(playables, tracks.Count);
        double length = duration;
        var root = new TimelineRoot(this, tracks.Count);
        var playable = Playable.Create(graph, root, tracks.Count);
        playable.SetDuration(length);
        root.Build(playable, graph, owner, tracks);
        graph.AddRoot(playable);
        return playable;
    }
}

/// <summary>
/// The behaviour of a built timeline's root playable. Before the inputs are prepared it places every clip at
/// the root's time: the clip playable's local time, its input weight on the mixer (0 outside the clip), and
/// its play state (a clip plays while the root time is inside it). What that needs of the tracks and clips is
/// kept in one array of slots, one per clip in track order, taken again from the assets when a timeline, track
/// or clip was edited or a mixer's inputs were changed since; a frame walks the slots and leaves the assets alone.
/// </summary>
public sealed class TimelineRoot : PlayBehaviour
{
    internal readonly struct Built
    {
        public Built(TrackAsset track, Playable mixer) { Track = track; Mixer = mixer; }
        public readonly TrackAsset Track;
        public readonly Playable Mixer;
    }

    /// <summary>One clip of a built track as the frame places it (64 bytes; the eases of the few eased clips apart).</summary>
    struct Slot
    {
        public double Start, Duration, TimeScale, ClipIn;
        public Playable Mixer, Input;
        public int Track, Index;   // the built track, the input of its mixer
        public int Ease;           // index into the eases, -1: no ease
    }

    struct Ease
    {
        public double In, Out;
        public AnimationCurve? MixIn, MixOut;
    }

    readonly TimelineAsset _asset;
    internal readonly List<Built> Tracks;
    Slot[] _slots = [];
    Ease[] _eases = [];
    int _slotCount;
    int _edits = -1, _wiring = -1;
    PlayGraph? _graph;

    internal TimelineRoot(TimelineAsset asset, int tracks = 0)
    {
        _asset = asset;
        Tracks = new List<Built>(tracks);
    }

    public TimelineAsset asset => _asset;

    /// <summary>Builds <paramref name="tracks"/> (the output tracks not muted, in order) as the root's inputs.</summary>
    internal void Build(Playable root, PlayGraph graph, GameObject owner, List<TrackAsset> tracks)
    {
        _graph = graph;
        foreach (var track in tracks)
        {
            var mixer = track.BuildTrack(graph, owner);
            root.ConnectInput(Tracks.Count, mixer, 1f);
            Tracks.Add(new Built(track, mixer));
        }
        TakeSlots();
    }

    internal static bool IsInMutedGroup(TrackAsset t)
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

    /// <summary>Takes every built track's clips into the slots (the array grows only when there are more).</summary>
    void TakeSlots()
    {
        _edits = TimelineEdits.Count;
        _wiring = _graph?.Wiring ?? 0;
        int count = 0, eased = 0;
        for (int t = 0; t < Tracks.Count; t++)
        {
            var clips = Tracks[t].Track.clips;
            int n = Math.Min(clips.Count, Tracks[t].Mixer.GetInputCount());
            count += n;
            for (int i = 0; i < n; i++) if (clips[i].easeInDuration != 0 || clips[i].easeOutDuration != 0) eased++;
        }
        if (_slots.Length < count) _slots = new Slot[count];
        if (_eases.Length < eased) _eases = new Ease[eased];
        int s = 0, e = 0;
        for (int t = 0; t < Tracks.Count; t++)
        {
            var b = Tracks[t];
            var clips = b.Track.clips;
            int n = Math.Min(clips.Count, b.Mixer.GetInputCount());
            for (int i = 0; i < n; i++)
            {
                var input = b.Mixer.GetInput(i);
                if (input is null) continue;
                var clip = clips[i];
                int ease = -1;
                if (clip.easeInDuration != 0 || clip.easeOutDuration != 0)
                {
                    ease = e;
                    _eases[e++] = new Ease { In = clip.easeInDuration, Out = clip.easeOutDuration, MixIn = clip.mixInCurve, MixOut = clip.mixOutCurve };
                }
                _slots[s++] = new Slot
                {
                    Start = clip.start, Duration = clip.duration, TimeScale = clip.timeScale, ClipIn = clip.clipIn,
                    Mixer = b.Mixer, Input = input, Track = t, Index = i, Ease = ease,
                };
            }
        }
        Array.Clear(_slots, s, _slotCount > s ? _slotCount - s : 0);
        Array.Clear(_eases, e, _eases.Length - e);
        _slotCount = s;
    }

    /// <summary>Asks for the slots' array (see <see cref="Prefetch"/>).</summary>
    internal void PrefetchSlots() => Prefetch.Object(_slots);

    public override void PrepareFrame(Playable playable, FrameInfo info)
    {
        if (Edited()) TakeSlots();
        double r = playable.GetTime();
        var slots = _slots;
        // the clips and the mixers' inputs this walk writes, asked for at once (see Prefetch)
        for (int k = 0; k < _slotCount && k < slots.Length; k++)
        {
            Prefetch.Object(slots[k].Input);
            slots[k].Mixer.PrefetchInputs();
        }
        for (int k = 0; k < _slotCount && k < slots.Length; k++)
        {
            ref readonly var c = ref slots[k];
            double end = c.Start + c.Duration;
            bool inside = r >= c.Start && r <= end;
            c.Input.SetTime(TimelineClip.LocalTime(r, c.Start, c.Duration, c.TimeScale, c.ClipIn));
            float weight = 0f;
            if (inside)
            {
                if (c.Ease < 0) weight = 1f;
                else
                {
                    ref readonly var ease = ref _eases[c.Ease];
                    weight = TimelineClip.MixWeight(r, c.Start, end, ease.In, ease.Out, ease.MixIn, ease.MixOut);
                }
            }
            c.Mixer.SetInputWeight(c.Index, weight);
            if (c.Input.SetBehaviourPlaying(inside, info.deltaTime) && Edited())
            {
                // the clip's play or pause step edited the timeline or rewired a mixer: the clips after this
                // one are placed with what the assets hold now
                int track = c.Track, index = c.Index;
                TakeSlots();
                slots = _slots;
                k = 0;
                while (k < _slotCount && (slots[k].Track < track || (slots[k].Track == track && slots[k].Index <= index))) k++;
                k--;
            }
        }
    }

    bool Edited() => _edits != TimelineEdits.Count || _wiring != (_graph?.Wiring ?? 0);
}
