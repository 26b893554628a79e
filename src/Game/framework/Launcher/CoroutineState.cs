namespace CoreFoundation;

/// <summary>
/// A value a step routine yields to end its work. The launcher's wrapper ends a routine at the first one it
/// sees; the start-up phases pass <see cref="Failed"/> up so that one failure stops the whole chain.
/// </summary>
public enum CoroutineState : int
{
    Failed = 0,
    Skipped = 1,
}
