namespace Engine;

/// <summary>
/// Static batching of a hierarchy. The renderer draws every mesh on its own, so combining changes nothing that is
/// drawn; the roots that asked for it are remembered (<see cref="IsCombined"/>) so tools can tell.
/// </summary>
public static class StaticBatchingUtility
{
    static readonly HashSet<GameObject> Combined = new(ReferenceEqualityComparer.Instance);

    static StaticBatchingUtility() => FrameHooks.EngineReset += Combined.Clear;

    /// <summary>Combines the static meshes under <paramref name="staticBatchRoot"/>.</summary>
    public static void Combine(GameObject staticBatchRoot)
    {
        ArgumentNullException.ThrowIfNull(staticBatchRoot);
        if (!staticBatchRoot) throw new ArgumentException("The object to batch was destroyed.", nameof(staticBatchRoot));
        Combined.RemoveWhere(g => !g);
        Combined.Add(staticBatchRoot);
    }

    public static bool IsCombined(GameObject root) => root is not null && Combined.Contains(root);
}
