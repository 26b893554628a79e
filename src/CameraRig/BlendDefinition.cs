namespace CameraRig;

/// <summary>How a brain moves from one virtual camera to the next.</summary>
public enum BlendStyle
{
    /// <summary>At once, whatever the time.</summary>
    Cut = 0,
    /// <summary>Evenly over the time.</summary>
    Linear = 1,
    /// <summary>Slow at both ends (smoothstep) over the time.</summary>
    EaseInOut = 2,
}

/// <summary>A blend's style and its length in seconds.</summary>
public struct BlendDefinition
{
    public BlendStyle Style;
    public float Time;

    public BlendDefinition(BlendStyle style, float time)
    {
        Style = style;
        Time = time;
    }

    /// <summary>Whether the blend takes no time: a cut, or a length of zero or less.</summary>
    public readonly bool IsCut => Style == BlendStyle.Cut || !(Time > 0f);

    /// <summary>The share of the way after <paramref name="elapsed"/> seconds, in [0, 1].</summary>
    public readonly float Weight(float elapsed)
    {
        if (IsCut) return 1f;
        float t = Math.Clamp(elapsed / Time, 0f, 1f);
        return Style == BlendStyle.EaseInOut ? t * t * (3f - 2f * t) : t;
    }

    public override readonly string ToString() => $"{Style} {Time}s";
}
