using Engine.Playables;

namespace Engine.Timeline;

/// <summary>What a clip asset can do on its track; the sequencer reads it, the scripts see it as clipCaps.</summary>
[Flags]
public enum ClipCaps
{
    None = 0,
    Looping = 1,
    Extrapolation = 2,
    ClipIn = 4,
    SpeedMultiplier = 8,
    Blending = 16,
    All = Looping | Extrapolation | ClipIn | SpeedMultiplier | Blending,
}

/// <summary>A clip asset tells its track what it can do.</summary>
public interface ITimelineClipAsset
{
    ClipCaps clipCaps { get; }
}

/// <summary>
/// A clip placed on a track: its asset, where it starts and how long it lasts on the timeline, where it starts
/// inside its asset (<see cref="clipIn"/>), its speed, and the ease in and out that shape its blend weight.
/// </summary>
public sealed class TimelineClip
{
    public string displayName = "";
    public double start;
    public double duration;
    public double clipIn;
    public double timeScale = 1.0;
    public double easeInDuration;
    public double easeOutDuration;
    /// <summary>Blend weight over the ease in (time 0..1 to weight); null: linear.</summary>
    public AnimationCurve? mixInCurve;
    /// <summary>Blend weight over the ease out (time 0..1 to weight, falling); null: linear.</summary>
    public AnimationCurve? mixOutCurve;
    public PlayableAsset? asset;

    public TrackAsset? parentTrack { get; internal set; }
    public double end => start + duration;
    public ClipCaps clipCaps => asset is ITimelineClipAsset c ? c.clipCaps : ClipCaps.None;

    /// <summary>The clip's local time at <paramref name="rootTime"/>: clamped to the clip, scaled, shifted by clip-in.</summary>
    public double ToLocalTime(double rootTime)
    {
        double inside = Math.Clamp(rootTime - start, 0.0, Math.Max(0.0, duration));
        return inside * timeScale + clipIn;
    }

    /// <summary>The clip's blend weight at <paramref name="rootTime"/>: 0 outside the clip, eased at its edges, else 1.</summary>
    public float EvaluateMixWeight(double rootTime)
    {
        if (rootTime < start || rootTime > end) return 0f;
        double t = rootTime - start;
        float w = 1f;
        if (easeInDuration > 0 && t < easeInDuration)
        {
            float x = (float)(t / easeInDuration);
            w = mixInCurve is null ? x : Mathf.Clamp01(mixInCurve.Evaluate(x));
        }
        double left = end - rootTime;
        if (easeOutDuration > 0 && left < easeOutDuration)
        {
            float x = (float)(1.0 - left / easeOutDuration);
            float o = mixOutCurve is null ? 1f - x : Mathf.Clamp01(mixOutCurve.Evaluate(x));
            w = Math.Min(w, o);
        }
        return w;
    }

    public override string ToString() => $"{displayName} [{start}..{end}]";
}
