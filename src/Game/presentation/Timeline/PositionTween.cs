/*
 * Drives a Transform along a timeline track by overwriting its position each frame.
 * PositionTweenTrack copies the timeline starts into the clip assets while making the mixer, and
 * each clip's CreatePlayable then copies its settings into a PositionTweenBehaviour. The mixer
 * compares root time with those starts, latches each clip as started, records the position it
 * starts from and evaluates its curve. The first bound frame also saves the local pose, which
 * teardown can restore.
 */
using Engine;
using Engine.Playables;
using Engine.Timeline;

namespace CoreFoundation;

/// <summary>Moves its binding from where it stood at clip start to <see cref="endLocation"/>, on a line or a parabola.</summary>
public class PositionTweenClip : PlayableAsset, ITimelineClipAsset
{
    public Space space = Space.Self;
    public Vector3 endLocation;
    public bool LookAt;
    public bool endReset;
    public AnimationCurve? currentCurve;
    public float height;
    /// <summary>
    /// Overwritten with the timeline clip's start whenever the track creates its mixer.
    /// </summary>
    public double start;
    public bool same_y;
    Dictionary<string, object?>? values;

    public ClipCaps clipCaps => ClipCaps.Blending;

    public void SetValue(string key, object? value) => TweenTrackKit.Queue(ref values, key, value);

    public override Playable CreatePlayable(PlayGraph graph, GameObject owner)
    {
        var b = new PositionTweenBehaviour
        {
            space = space, endLocation = endLocation, LookAt = LookAt, endReset = endReset, currentCurve = currentCurve,
            height = height, same_y = same_y, start = start,
        };
        var playable = Playable.Create(graph, b);
        // Runs after the fields are copied, so that queued values land on top of them.
        TweenTrackKit.Apply(values, b, skipNull: true, name);
        return playable;
    }
}

public class PositionTweenBehaviour : PlayBehaviour
{
    public Space space = Space.Self;
    public Vector3 endLocation;
    public bool LookAt;
    public bool endReset;
    public Vector3 starPos;
    public float height;
    public float inverseDuration;
    public AnimationCurve? currentCurve;
    public double start;
    public bool same_y;

    public override void OnGraphStart(Playable playable) => inverseDuration = TweenTrackKit.InverseDuration(playable);
}

/// <summary>
/// The mixer of a position track. Once its clip has started, an input moves the binding every frame by its
/// clip's time (held at the target after the end, again from the start when the timeline loops or jumps back);
/// an input whose clip has not started yet moves nothing.
/// </summary>
public class PositionTweenMixerBehaviour : PlayBehaviour
{
    public bool[]? lastSate;
    // the flags are made with the mixer, next to it in memory, and become lastSate on the first frame
    internal bool[]? _flags;
    /// <summary>
    /// Taken from the clip that started last; it decides the reset for the whole track.
    /// </summary>
    public bool endReset;
    public Transform? m_trackBinding;
    public Vector3 initPosition;
    public Quaternion initRotation;

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        if (playerData is not Transform binding || !binding) return;
        int n = playable.GetInputCount();
        // The pose is saved before any clip moves the binding, since OnPlayableDestroy needs the
        // untouched one.
        if (lastSate is null)
        {
            lastSate = TweenTrackKit.Flags(ref _flags, n);
            m_trackBinding = binding;
            initPosition = binding.localPosition;
            initRotation = binding.localRotation;
        }
        double r = TweenTrackKit.RootTime(playable);
        for (int i = 0; i < n && i < lastSate.Length; i++)
        {
            var input = playable.GetInput(i);
            if (input?.GetBehaviour<PositionTweenBehaviour>() is not { } b) continue;
            // Only the first start is gated by time. With a start of 2, a root time of 1.5 is
            // skipped and 2.0 latches the flag; after a jump back to 0.5 the clip still runs, from
            // the same starPos.
            if (!lastSate[i] && r < b.start) continue;
            bool self = b.space == Space.Self;
            if (!lastSate[i])
            {
                endReset = b.endReset;
                lastSate[i] = true;
                // Captured once, in the clip's space. Inputs run in index order, so a move made by
                // an earlier input this frame is already included.
                b.starPos = self ? binding.localPosition : binding.position;
                if (b.LookAt && b.height == 0f)
                {
                    // Passed by reference, so the adjusted target also serves the movement below
                    // and all later frames.
                    if (b.same_y) TweenTrackKit.SameHeight(ref b.endLocation, b.starPos);
                    binding.rotation = TweenTrackKit.Look(b.endLocation - (self ? binding.localPosition : binding.position));
                }
            }
            // Without a curve the clip still latches and may turn the binding, but never moves it.
            if (b.currentCurve is null) continue;
            float t = TweenTrackKit.Progress(input, info.deltaTime);
            float q = b.currentCurve.Evaluate(t);
            Vector3 point;
            if (b.height > 0f)
            {
                point = TweenTrackKit.Parabola(b.starPos, b.endLocation, b.height, q);
                // Must come before the position is written: the binding still stands at its
                // previous point and so faces along the arc.
                binding.LookAt(point);
            }
            else point = TweenTrackKit.Line(b.starPos, b.endLocation, q);
            // Input weights play no part: when several started clips have curves, the one with the
            // highest index overwrites the others.
            if (self) binding.localPosition = point;
            else binding.position = point;
        }
    }

    public override void OnPlayableDestroy(Playable playable)
    {
        lastSate = null;
        // If no clip has started, endReset is still false and the binding stays where it is.
        if (m_trackBinding is not null && m_trackBinding && endReset)
        {
            m_trackBinding.localPosition = initPosition;
            m_trackBinding.localRotation = initRotation;
        }
        m_trackBinding = null;
    }
}

public class PositionTweenTrack : TrackAsset
{
    public override Type? bindingType => typeof(Transform);
    public override Type? clipAssetType => typeof(PositionTweenClip);

    public override Playable CreateTrackMixer(PlayGraph graph, GameObject go, int inputCount)
    {
        var mixer = Playable.Create(graph, new PositionTweenMixerBehaviour { _flags = new bool[inputCount] }, inputCount);
        // CreatePlayable copies start by value, so only behaviours built after this loop receive
        // it.
        for (int i = 0; i < clips.Count; i++) if (clips[i].asset is PositionTweenClip clip) clip.start = clips[i].start;
        return mixer;
    }
}
