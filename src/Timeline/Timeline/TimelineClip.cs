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
    double _start, _duration, _clipIn, _timeScale = 1.0, _easeIn, _easeOut;
    AnimationCurve? _mixIn, _mixOut;

    public string displayName = "";
    // every value the frame reads is a property: a change tells the playing directors to take the clip's
    // values again (they keep them in their own arrays between changes)
    public double start { get => _start; set { _start = value; TimelineEdits.Note(); } }
    public double duration { get => _duration; set { _duration = value; TimelineEdits.Note(); } }
    public double clipIn { get => _clipIn; set { _clipIn = value; TimelineEdits.Note(); } }
    public double timeScale { get => _timeScale; set { _timeScale = value; TimelineEdits.Note(); } }
    public double easeInDuration { get => _easeIn; set { _easeIn = value; TimelineEdits.Note(); } }
    public double easeOutDuration { get => _easeOut; set { _easeOut = value; TimelineEdits.Note(); } }
    /// <summary>Blend weight over the ease in (time 0..1 to weight); null: linear.</summary>
    public AnimationCurve? mixInCurve { get => _mixIn; set { _mixIn = value; TimelineEdits.Note(); } }
    /// <summary>Blend weight over the ease out (time 0..1 to weight, falling); null: linear.</summary>
    public AnimationCurve? mixOutCurve { get => _mixOut; set { _mixOut = value; TimelineEdits.Note(); } }
    public PlayableAsset? asset;

    public TrackAsset? parentTrack { get; internal set; }
    public double end => start + duration;
    public ClipCaps clipCaps => asset is ITimelineClipAsset c ? c.clipCaps : ClipCaps.None;

    /// <summary>The clip's local time at <paramref name="rootTime"/>: clamped to the clip, scaled, shifted by clip-in.</summary>
    public double ToLocalTime(double rootTime) => LocalTime(rootTime, _start, _duration, _timeScale, _clipIn);

    /// <summary>The clip's blend weight at <paramref name="rootTime"/>: 0 outside the clip, eased at its edges, else 1.</summary>
    public float EvaluateMixWeight(double rootTime) =>
        MixWeight(rootTime, _start, _start + _duration, _easeIn, _easeOut, _mixIn, _mixOut);

    internal static double LocalTime(double rootTime, double start, double duration, double timeScale, double clipIn)
    {
        double inside = Math.Clamp(rootTime - start, 0.0, Math.Max(0.0, duration));
        return inside * timeScale + clipIn;
    }

    internal static float MixWeight(double rootTime, double start, double end, double easeIn, double easeOut,
        AnimationCurve? mixIn, AnimationCurve? mixOut)
    {
        if (rootTime < start || rootTime > end) return 0f;
        double t = rootTime - start;
        float w = 1f;
        if (easeIn > 0 && t < easeIn)
        {
            float x = (float)(t / easeIn);
            w = mixIn is null ? x : Mathf.Clamp01(mixIn.Evaluate(x));
        }
        double left = end - rootTime;
        if (easeOut > 0 && left < easeOut)
        {
            float x = (float)(1.0 - left / easeOut);
            float o = mixOut is null ? 1f - x : Mathf.Clamp01(mixOut.Evaluate(x));
            w = Math.Min(w, o);
        }
        return w;
    }

    public override string ToString() => $"{displayName} [{start}..{end}]";
}

/// <summary>
/// Counts the edits of timelines, tracks and clips (a clip's times and eases, a clip or track added, a fixed
/// length set). A playing director keeps what its frame reads of its timeline in arrays of its own and takes
/// it again from the assets when the count moved since it last looked.
/// </summary>
static class TimelineEdits
{
    internal static int Count;
    internal static void Note() => Interlocked.Increment(ref Count);   // documents may be built on a loading thread
}
