using Engine;

namespace Sdk;

/// <summary>
/// Delivers the simulated answers when they fall due on the engine loop's clock (its unscaled time: simulated in
/// a headless run, real in a window), so a headless run of N frames sees the answers N frames of play would
/// bring, in the same frames every time. Attached to the frames, the due answers run on the main thread at the
/// start of each frame, before the fixed steps and the behaviours; answers due at the same moment run in the
/// order they were asked for. Nothing here waits or polls: an answer is a queued entry until its frame comes.
/// </summary>
public sealed class SdkWorker : IDisposable
{
    /// <summary>Answers that one frame runs at most; more stay for the next frame (a loop of zero-delay answers cannot hold a frame).</summary>
    const int MaxPerFrame = 10_000;

    readonly Action<string>? log;
    readonly Func<double> clock;
    readonly object gate = new();
    readonly PriorityQueue<Action, (double Due, long Seq)> queue = new();
    readonly Dictionary<string, double> lanes = new();
    long seq;
    IDisposable? hook;

    public SdkWorker(int delayMs, Action<string>? log, Func<double>? clock = null)
    {
        DelayMs = Math.Max(0, delayMs);
        this.log = log;
        this.clock = clock ?? (static () => Time.unscaledTimeAsDouble);
    }

    public int DelayMs { get; }

    /// <summary>Seconds on the clock the answers follow.</summary>
    public double Now => clock();

    /// <summary>Answers asked for and not yet delivered.</summary>
    public int InFlight
    {
        get { lock (gate) return queue.Count; }
    }

    /// <summary>Delivers the due answers at the start of every frame until disposed.</summary>
    public void AttachToFrames()
    {
        lock (gate) hook ??= FrameHooks.Add(FramePhase.FrameStart, () => RunDue(), -100);
    }

    /// <summary>Runs <paramref name="answer"/> once <paramref name="delayMs"/> have passed on the clock (the default delay when negative).</summary>
    public void After(Action answer, int delayMs = -1)
    {
        ArgumentNullException.ThrowIfNull(answer);
        double due = clock() + (delayMs < 0 ? DelayMs : delayMs) / 1000.0;
        lock (gate) queue.Enqueue(answer, (due, seq++));
    }

    /// <summary>
    /// As <see cref="After"/>, but answers of one lane come in the order they were asked for (a service's
    /// callbacks about one ad: displayed, reward, hidden), none before the one asked for earlier.
    /// </summary>
    public void AfterInOrder(string lane, Action answer, int delayMs = -1)
    {
        ArgumentNullException.ThrowIfNull(answer);
        double due = clock() + (delayMs < 0 ? DelayMs : delayMs) / 1000.0;
        lock (gate)
        {
            if (lanes.TryGetValue(lane, out double previous) && previous > due) due = previous;
            lanes[lane] = due;
            queue.Enqueue(answer, (due, seq++));
        }
    }

    /// <summary>Runs the answers whose time has come, in order; answers they ask for that are already due run too. Returns how many ran.</summary>
    public int RunDue() => Run(clock(), MaxPerFrame);

    /// <summary>
    /// Runs every answer still waiting, in the order they fall due, without waiting for their time: for tests
    /// that settle a service at once and for the end of a run. Always true (the parameter is kept for callers
    /// that pass a time-out).
    /// </summary>
    public bool WaitIdle(int timeoutMs = 5000)
    {
        _ = timeoutMs;
        Run(double.PositiveInfinity, int.MaxValue);
        return true;
    }

    int Run(double until, int limit)
    {
        int ran = 0;
        while (ran < limit)
        {
            Action? next;
            lock (gate)
            {
                if (!queue.TryPeek(out next, out var key) || key.Due > until) break;
                queue.Dequeue();
            }
            ran++;
            try { next(); }
            catch (Exception e) { log?.Invoke("sdk: a simulated answer failed: " + e); }
        }
        return ran;
    }

    /// <summary>Stops delivering with the frames; waiting answers stay until <see cref="WaitIdle"/> or are dropped.</summary>
    public void Dispose()
    {
        IDisposable? h;
        lock (gate) { h = hook; hook = null; }
        h?.Dispose();
    }
}
