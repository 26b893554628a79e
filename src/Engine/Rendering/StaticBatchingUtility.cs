namespace Engine;

/// <summary>
/// Static batching: this renderer draws every mesh on its own, so combining objects changes nothing; the calls
/// are kept so content that asks for batching runs unchanged.
/// </summary>
public static class StaticBatchingUtility
{
    public static void Combine(GameObject? staticBatchRoot) { }

    public static void Combine(GameObject[]? gos, GameObject? staticBatchRoot) { }
}
