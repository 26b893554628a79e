using Engine;

namespace Sdk;

/// <summary>
/// Delivers the simulated answers when they fall due on the engine loop's clock (its unscaled time: simulated in
/// a headless run, real in a window), so a headless run of N frames sees the answers N frames of play would
/// bring, in the same frames every time. Attached to the frames, the due answers run on the main thread at the
/// start of each frame, before the fixed steps and the behaviours; answers due at the same moment run in the
/// order they were asked for. Nothing here polls: an answer is a queued entry until its frame comes. A worker
/// that is not attached to frames (a service used without the engine loop) delivers each answer on a pool
/// thread once its delay has passed in real time.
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
    int running;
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

    /// <summary>Answers asked for and not yet delivered (or being delivered).</summary>
    public int InFlight
    {
        get { lock (gate) return queue.Count + running; }
    }

    /// <summary>
    /// True: answers come only through <see cref="RunDue"/> and <see cref="WaitIdle"/> (a caller that steps them
    /// itself, such as a test on a fake clock); false (the default): a worker not attached to frames delivers by itself.
    /// </summary>
    public bool Manual { get; init; }

    /// <summary>Delivers the due answers at the start of every frame until disposed.</summary>
    public void AttachToFrames()
    {
        lock (gate) hook ??= FrameHooks.Add(FrameOrder.ServiceAnswers, () => RunDue());
    }

    /// <summary>Runs <paramref name="answer"/> once <paramref name="delayMs"/> have passed on the clock (the default delay when negative).</summary>
    public void After(Action answer, int delayMs = -1) => Enqueue(null, answer, delayMs);

    /// <summary>
    /// As <see cref="After"/>, but answers of one lane come in the order they were asked for (a service's
    /// callbacks about one ad: displayed, reward, hidden), none before the one asked for earlier.
    /// </summary>
    public void AfterInOrder(string lane, Action answer, int delayMs = -1) => Enqueue(lane, answer, delayMs);

    void Enqueue(string? lane, Action answer, int delayMs)
    {
        ArgumentNullException.ThrowIfNull(answer);
        double now = clock();
        double due = now + (delayMs < 0 ? DelayMs : delayMs) / 1000.0;
        (double, long) key;
        bool free;
        lock (gate)
        {
            if (lane is not null)
            {
                if (lanes.TryGetValue(lane, out double previous) && previous > due) due = previous;
                lanes[lane] = due;
            }
            key = (due, seq++);
            queue.Enqueue(answer, key);
            free = hook is null && !Manual;
        }
        if (!free) return;
        // no frames: the answer comes on a pool thread after its delay, with the ones due before it
        var wait = TimeSpan.FromSeconds(Math.Max(0, due - now));
        _ = Task.Delay(wait).ContinueWith(_ => Run(k => !Later(k, key), int.MaxValue), TaskScheduler.Default);
    }

    static bool Later((double Due, long Seq) a, (double Due, long Seq) b) => a.Due > b.Due || a.Due == b.Due && a.Seq > b.Seq;

    /// <summary>Runs the answers whose time has come, in order; answers they ask for that are already due run too. Returns how many ran.</summary>
    public int RunDue()
    {
        double now = clock();
        return Run(null, now, MaxPerFrame); // every frame: no closure made for the due test
    }

    int Run(Func<(double Due, long Seq), bool> take, int limit) => Run(take, 0, limit);

    /// <summary>
    /// Runs every answer still waiting, in the order they fall due, without waiting for their time, and waits
    /// (woken when the last one ends, up to <paramref name="timeoutMs"/>) for answers being delivered on another
    /// thread: for tests that settle a service at once and for the end of a run. False on time-out.
    /// </summary>
    public bool WaitIdle(int timeoutMs = 5000)
    {
        long until = Environment.TickCount64 + Math.Max(0, timeoutMs);
        while (true)
        {
            Run(static _ => true, int.MaxValue);
            lock (gate)
            {
                while (running > 0 && queue.Count == 0)
                {
                    long left = until - Environment.TickCount64;
                    if (left <= 0 || !Monitor.Wait(gate, TimeSpan.FromMilliseconds(left))) return false;
                }
                if (queue.Count == 0) return true;
            }
        }
    }

    // One deliverer at a time: the answers of a lane (displayed, reward, hidden) must not overtake each other on
    // two threads (a pool thread's delivery and a caller's WaitIdle).
    readonly object delivering = new();

    /// <param name="take">which waiting answer may run; null: those due by <paramref name="dueBy"/></param>
    int Run(Func<(double Due, long Seq), bool>? take, double dueBy, int limit)
    {
        lock (delivering) return RunOneAtATime(take, dueBy, limit);
    }

    int RunOneAtATime(Func<(double Due, long Seq), bool>? take, double dueBy, int limit)
    {
        int ran = 0;
        while (ran < limit)
        {
            Action? next;
            lock (gate)
            {
                if (!queue.TryPeek(out next, out var key) || !(take is null ? key.Due <= dueBy : take(key))) break;
                queue.Dequeue();
                running++;
            }
            ran++;
            try { next(); }
            catch (Exception e) { log?.Invoke("sdk: a simulated answer failed: " + e); }
            finally
            {
                lock (gate)
                {
                    running--;
                    if (running == 0) Monitor.PulseAll(gate);
                }
            }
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
