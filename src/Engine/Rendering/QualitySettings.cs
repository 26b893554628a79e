namespace Engine;

/// <summary>Rendering quality values. The renderer draws no shadows yet; <see cref="shadowDistance"/> is kept for those that ask.</summary>
public static class QualitySettings
{
    /// <summary>How far from the camera shadows would be drawn, in world units.</summary>
    public static float shadowDistance { get; set; } = 150f;

    internal static void Reset() => shadowDistance = 150f;
}
