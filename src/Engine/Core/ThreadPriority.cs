namespace Engine;

/// <summary>Priority codes of background work such as loading.</summary>
public enum ThreadPriority
{
    Low = 0,
    BelowNormal = 1,
    Normal = 2,
    High = 4,
}
