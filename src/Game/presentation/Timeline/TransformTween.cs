/*
 * Tweens a bound transform's position and rotation towards an end transform over the length of
 * each clip. The track builds one mixer per graph, and each clip builds a behaviour holding its
 * end points, easing and starting pose. Every frame the behaviour refreshes its starting pose from
 * the start transform, if it has one; the mixer then eases each input, sums the results by weight
 * and writes the binding once. Without a start transform, the mixer supplies the starting pose on
 * its first processed frame.
 */
using CoreFoundation;
using Engine;
using Engine.Playables;
using Engine.Timeline;

/// <summary>Moves and turns its binding between two transforms; clips blend by weight.</summary>
public class TransformTweenClip : PlayableAsset, ITimelineClipAsset
{
    public TransformTweenBehaviour template = new();
    public ExposedRef<Transform> startLocation;
    public ExposedRef<Transform> endLocation;
    /// <summary>
    /// Stays null until the first SetValue; entries wait here for the next CreatePlayable, which
    /// empties the dictionary, so they reach one build only.
    /// </summary>
    Dictionary<string, object?>? values;

    public ClipCaps clipCaps => ClipCaps.Blending;

    public void SetValue(string key, object? value) => TweenTrackKit.Queue(ref values, key, value);

    /// <summary>
    /// The behaviour is a copy of <see cref="template"/>. In the editor the references are resolved into the
    /// template itself, so they reach later builds too; elsewhere a reference that resolves fills the copy
    /// where the template holds no transform.
    /// </summary>
    public override Playable CreatePlayable(PlayGraph graph, GameObject owner)
    {
        // Each build works on its own copy, so the starting pose the mixer writes at run time
        // doesn't leak into the template.
        var b = template.Copy();
        var playable = Playable.Create(graph, b);
        var start = startLocation.Resolve(graph.resolver);
        var end = endLocation.Resolve(graph.resolver);
        if (Application.isEditor)
        {
            template.startLocation = start;
            template.endLocation = end;
        }
        else
        {
            b.startLocation ??= start;
            b.endLocation ??= end;
        }
        // Applied after the references are filled in, so a queued value overrides both the
        // template and a resolved transform.
        TweenTrackKit.Apply(values, b, skipNull: true, name);
        return playable;
    }
}

public class TransformTweenBehaviour : PlayBehaviour
{
    public enum TweenType { Linear = 0, Deceleration = 1, Harmonic = 2, Custom = 3 }

    const float k_RightAngleInRads = MathF.PI * 0.5f;

    public Transform? startLocation;
    public Transform? endLocation;
    public bool tweenPosition = true;
    public bool tweenRotation = true;
    public TweenType tweenType = TweenType.Linear;
    public AnimationCurve customCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public bool LookAt;
    public Vector3 startingPosition;
    public Quaternion startingRotation = Quaternion.identity;
    AnimationCurve m_LinearCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>
    /// Leaves (0, 0) with a slope of about 1.57 and reaches (1, 1) with slope 0: a fast start that
    /// eases to a stop.
    /// </summary>
    AnimationCurve m_DecelerationCurve = new(new Keyframe(0f, 0f, -k_RightAngleInRads, k_RightAngleInRads), new Keyframe(1f, 1f, 0f, 0f));
    AnimationCurve m_HarmonicCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    bool _curveErrorLogged;

    internal TransformTweenBehaviour Copy()
    {
        // The clone is shallow: curves and transforms stay shared with the template, while the
        // pose and flags are separate. Clearing the flag lets each copy report its own curve
        // error.
        var c = (TransformTweenBehaviour)MemberwiseClone();
        c._curveErrorLogged = false;
        return c;
    }

    public override void PrepareFrame(Playable playable, FrameInfo info)
    {
        // The second test rejects a destroyed object that is still referenced. When either fails,
        // the starting pose keeps what the mixer stored.
        if (startLocation is not null && startLocation)
        {
            startingPosition = startLocation.position;
            startingRotation = startLocation.rotation;
        }
    }

    /// <summary>The easing at <paramref name="time"/>; a custom curve that does not run from (0, 0) to (1, 1) gives 0 (and says so once per clip).</summary>
    public float EvaluateCurrentCurve(float time)
    {
        if (tweenType == TweenType.Custom && !IsCustomCurveNormalised())
        {
            if (!_curveErrorLogged)
            {
                _curveErrorLogged = true;
                Debug.LogError("Custom Curve is not normalised.  Curve must start at 0,0 and end at 1,1.");
            }
            // Progress 0 holds the clip at its starting pose.
            return 0f;
        }
        return tweenType switch
        {
            TweenType.Linear => m_LinearCurve.Evaluate(time),
            TweenType.Deceleration => m_DecelerationCurve.Evaluate(time),
            TweenType.Harmonic => m_HarmonicCurve.Evaluate(time),
            _ => customCurve.Evaluate(time),
        };
    }

    bool IsCustomCurveNormalised()
    {
        // Guards the index reads below. A curve with one key passes here but fails the end checks,
        // as its time can't be both 0 and 1.
        if (customCurve is null || customCurve.length == 0) return false;
        var first = customCurve[0];
        var last = customCurve[customCurve.length - 1];
        return Mathf.Approximately(first.time, 0f) && Mathf.Approximately(first.value, 0f)
            && Mathf.Approximately(last.time, 1f) && Mathf.Approximately(last.value, 1f);
    }
}

/// <summary>Blends every input's pose by its weight with the binding's own pose for the weight left over.</summary>
public class TransformTweenMixerBehaviour : PlayBehaviour
{
    /// <summary>
    /// False until one frame has been processed with a live binding; while false, inputs without a
    /// start transform take the binding's pose as their start.
    /// </summary>
    bool m_FirstFrameHappened;

    public override void ProcessFrame(Playable playable, FrameInfo info, object? playerData)
    {
        if (playerData is not Transform binding || !binding) return;
        Vector3 defaultPosition = binding.position;
        Quaternion defaultRotation = binding.rotation;
        float positionWeight = 0f, rotationWeight = 0f;
        Vector3 blendedPosition = Vector3.zero;
        // A sum starting at zero, not a rotation. Its dot product with the first input is 0, so
        // that input is never negated.
        Quaternion blendedRotation = new(0f, 0f, 0f, 0f);
        bool looked = false;

        for (int i = 0; i < playable.GetInputCount(); i++)
        {
            var input = playable.GetInput(i);
            // An input skipped here adds no weight, so its share falls to the binding's current
            // pose.
            if (input?.GetBehaviour<TransformTweenBehaviour>() is not { } b || b.endLocation is null || !b.endLocation) continue;
            float w = playable.GetInputWeight(i);
            // Every input with an end transform is captured in this one pass, even at weight 0,
            // and the binding isn't written until after the loop, so all get the same pose.
            if (!m_FirstFrameHappened && (b.startLocation is null || !b.startLocation))
            {
                b.startingPosition = defaultPosition;
                b.startingRotation = defaultRotation;
            }
            // Local time over duration: 1 s into a 4 s linear clip gives 0.25.
            float p = b.EvaluateCurrentCurve((float)(input.GetTime() / input.GetDuration()));
            if (b.tweenPosition)
            {
                positionWeight += w;
                blendedPosition += Vector3.Lerp(b.startingPosition, b.endLocation.position, Mathf.Clamp01(p)) * w;
            }
            if (b.tweenRotation)
            {
                rotationWeight += w;
                var q = Normalise(Quaternion.Lerp(b.startingRotation, b.endLocation.rotation, p));
                // q and -q are the same rotation; negating q when it points away from the sum
                // keeps the two from cancelling out.
                if (Quaternion.Dot(blendedRotation, q) < 0f) q = new Quaternion(-q.x, -q.y, -q.z, -q.w);
                blendedRotation = new Quaternion(blendedRotation.x + q.x * w, blendedRotation.y + q.y * w,
                    blendedRotation.z + q.z * w, blendedRotation.w + q.w * w);
            }
            if (b.LookAt && b.startLocation is not null && b.startLocation)
            {
                // Replaces whatever rotation earlier inputs added and isn't scaled by this input's
                // weight.
                blendedRotation = TweenTrackKit.Look(b.endLocation.position - b.startLocation.position);
                looked = true;
            }
        }

        // Weights of 0.3 and 0.5 leave 0.2 for the binding's current position; a total of 1 leaves
        // nothing.
        blendedPosition += defaultPosition * (1f - positionWeight);
        // After a look rotation the remainder is left out, as it would pull the binding off the
        // look direction.
        if (!looked)
        {
            float rest = 1f - rotationWeight;
            blendedRotation = new Quaternion(blendedRotation.x + defaultRotation.x * rest, blendedRotation.y + defaultRotation.y * rest,
                blendedRotation.z + defaultRotation.z * rest, blendedRotation.w + defaultRotation.w * rest);
        }
        binding.position = blendedPosition;
        binding.rotation = blendedRotation;
        m_FirstFrameHappened = true;
    }

    static Quaternion Normalise(Quaternion q)
    {
        float m = MathF.Sqrt(q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w);
        // Dividing by a length near zero would give unusable components, so the identity stands
        // in.
        if (m < 1e-9f)
        {
            Debug.LogWarning("Cannot normalize a quaternion with zero magnitude.");
            return Quaternion.identity;
        }
        return new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    /// <summary>
    /// Lets the starting pose be captured afresh if this mixer is run again.
    /// </summary>
    public override void OnPlayableDestroy(Playable playable) => m_FirstFrameHappened = false;
}

public class TransformTweenTrack : TrackAsset
{
    public override Type? bindingType => typeof(Transform);
    public override Type? clipAssetType => typeof(TransformTweenClip);

    /// <summary>
    /// The mixer gets one input per clip and expects the bound Transform as its player data,
    /// matching bindingType.
    /// </summary>
    public override Playable CreateTrackMixer(PlayGraph graph, GameObject go, int inputCount) =>
        Playable.Create(graph, new TransformTweenMixerBehaviour(), inputCount);
}
