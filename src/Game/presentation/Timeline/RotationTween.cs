/*
 * Rotates a bound Transform between two fixed Euler angles under the control of a curve.
 * CreatePlayable copies the clip's settings into a RotationTweenBehaviour and applies queued
 * script values on top. Each frame the mixer looks for the first input it can use, evaluates its
 * curve at the clip's progress and overwrites the binding's angles. Nothing is restored at
 * teardown, so the last angles written remain.
 */
using Engine;
using Engine.Playables;
using Engine.Timeline;

namespace CoreFoundation;

/// <summary>Turns its binding from <see cref="startRotation"/> to <see cref="endRotation"/> (Euler degrees, interpolated per component).</summary>
public class RotationTweenClip : PlayableAsset, ITimelineClipAsset
{
    public Space space = Space.Self;
    public Vector3 startRotation;
    public Vector3 endRotation;
    public AnimationCurve? currentCurve;
    Dictionary<string, object?>? values;

    public ClipCaps clipCaps => ClipCaps.None;

    public void SetValue(string key, object? value) => TweenTrackKit.Queue(ref values, key, value);

    public override Playable CreatePlayable(PlayGraph graph, GameObject owner)
    {
        var b = new RotationTweenBehaviour { space = space, currentCurve = currentCurve, endRotation = endRotation, startRotation = startRotation };
        var playable = Playable.Create(graph, b);
        TweenTrackKit.Apply(values, b, skipNull: true, name);
        return playable;
    }
}

public class RotationTweenBehaviour : PlayBehaviour
{
    public Space space = Space.Self;
    public Vector3 startRotation;
    public Vector3 endRotation;
    public AnimationCurve? currentCurve;
}

/// <summary>Applies the first input at full weight that has a curve; while clips blend, nothing changes.</summary>
public class RotationTweenMixerBehaviour : PlayBehaviour
{
    public Transform? m_trackBinding;
    /// <summary>
    /// Index of the input applied last, or -1 before the first.
    /// </summary>
    public int curIdx = -1;

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        if (playerData is not Transform binding || !binding) return;
        m_trackBinding ??= binding;
        for (int i = 0; i < playable.GetInputCount(); i++)
        {
            // An exact comparison: a weight of 0.99 is already skipped and the binding keeps its
            // angles.
            if (playable.GetInputWeight(i) != 1.0f) continue;
            var input = playable.GetInput(i);
            // An input without a curve is passed over, so a later one at full weight can still
            // apply.
            if (input?.GetBehaviour<RotationTweenBehaviour>() is not { currentCurve: { } curve } b) continue;
            curIdx = i;
            // Curves that overshoot are cut off, so the angles never leave the range between start
            // and end.
            float f = Mathf.Clamp01(curve.Evaluate(TweenTrackKit.Progress(input, info.deltaTime)));
            // Components are not wrapped at 360: from 350 to 10 the halfway value is 180, the long
            // way round.
            var angles = b.startRotation + (b.endRotation - b.startRotation) * f;
            if (b.space == Space.Self) binding.localEulerAngles = angles;
            else binding.eulerAngles = angles;
            return;
        }
    }
}

public class RotationTweenTrack : TrackAsset
{
    public override Type? bindingType => typeof(Transform);
    public override Type? clipAssetType => typeof(RotationTweenClip);

    public override Playable CreateTrackMixer(PlayGraph graph, GameObject go, int inputCount) =>
        Playable.Create(graph, new RotationTweenMixerBehaviour(), inputCount);
}
