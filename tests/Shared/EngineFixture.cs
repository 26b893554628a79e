using Engine;

namespace Harbor.Testing;

/// <summary>
/// A headless engine loop per test, at 30 frames a second on a manual clock, and the engine log recorded with
/// the console quiet. Disposing shuts the loop down, which destroys every object and drops the engine's and the
/// packages' per-run state, and stops the recording.
/// </summary>
public abstract class EngineFixture : IDisposable
{
    protected readonly ManualClock Clock = new();
    protected readonly EngineLog Log = new();
    bool disposed;

    protected EngineFixture() => Loop = new EngineLoop(new HeadlessBackend(), headless: true, clock: Clock);

    protected EngineLoop Loop { get; private set; }

    /// <summary>Replaces the loop (after shutting the current one down), e.g. with a window-mode loop on the fake clock.</summary>
    protected void UseLoop(Func<EngineLoop> make)
    {
        Loop.Shutdown();
        Loop = make();
    }

    /// <summary>Every line of the engine log so far.</summary>
    protected IReadOnlyList<EngineLog.Line> Logs => Log.Lines;

    /// <summary>The texts of the error and exception lines so far.</summary>
    protected IEnumerable<string> Errors => Log.Errors;

    protected void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame();
    }

    /// <summary>Puts back what the test changed beyond the engine's own state; runs once the loop has shut down.</summary>
    protected virtual void Restore() { }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { Loop.Shutdown(); }
        finally
        {
            try { Restore(); }
            finally { Log.Dispose(); }
        }
        GC.SuppressFinalize(this);
    }
}
