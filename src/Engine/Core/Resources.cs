namespace Engine;

/// <summary>
/// Loaded assets as a whole. <see cref="UnloadUnusedAssets"/> runs a full managed collection that waits for the
/// pending finalisers (so assets nothing holds give back their native memory), then asks every package that
/// keeps assets of its own (<see cref="unloadingUnusedAssets"/>) to let go of those nothing uses any more.
/// </summary>
public static class Resources
{
    /// <summary>Raised by <see cref="UnloadUnusedAssets"/> after the collection; a failing handler is logged and the rest still run.</summary>
    public static event Action? unloadingUnusedAssets;

    /// <summary>How many times the unused assets were unloaded (diagnostics and tests).</summary>
    public static int unloadCount { get; private set; }

    public static void UnloadUnusedAssets()
    {
        unloadCount++;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
        if (unloadingUnusedAssets is not { } handlers) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
