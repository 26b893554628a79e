namespace GameWorld;

/// <summary>
/// Stand-in for the engine's background loading priority (the content package here loads local bundles
/// inside the call and has no loading thread to weigh): the game application lowers it to Normal while it
/// builds the Lua state and raises it to High afterwards.
/// </summary>
public enum LoadingPriority { Low = 0, BelowNormal = 1, Normal = 2, High = 4 }

public static class BackgroundLoading
{
    public static LoadingPriority backgroundLoadingPriority { get; set; } = LoadingPriority.Normal;
}
