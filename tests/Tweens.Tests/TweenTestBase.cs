using Engine;

namespace Tweens.Tests;

/// <summary>
/// A headless engine loop at 30 frames per second (simulated time) and a clean tweening state per test.
/// <see cref="Step"/> moves the normal phase by hand; <see cref="RunFrames"/> runs whole engine frames.
/// </summary>
public abstract class TweenTestBase : IDisposable
{
    protected const float Frame = 1f / 30f;
    protected readonly List<(LogType type, string text, string stack)> Logs = new();
    protected readonly EngineLoop Loop;
    readonly LogCallback onLog;

    protected TweenTestBase()
    {
        Debug.writeToConsole = false;
        onLog = (text, stack, type) => { lock (Logs) Logs.Add((type, text, stack)); };
        Debug.logMessageReceived += onLog;
        Loop = new EngineLoop(new HeadlessBackend(), headless: true, clock: new ManualClock());
        Tweening.Clear();
    }

    /// <summary>Steps the normal-phase tweens by <paramref name="seconds"/> (scaled and unscaled alike).</summary>
    protected static void Step(float seconds) => Tweening.StepPhase(UpdateType.Normal, seconds, seconds);

    protected void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame();
    }

    protected IEnumerable<string> Errors => Logs.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    public void Dispose()
    {
        Tweening.Clear();
        Loop.Shutdown();
        Debug.logMessageReceived -= onLog;
        Debug.writeToConsole = true;
        GC.SuppressFinalize(this);
    }
}

/// <summary>A value box for getter/setter tweens.</summary>
public sealed class Box<T>
{
    public T Value;
    public int Writes;
    public Box(T v) => Value = v;
    public T Get() => Value;
    public void Set(T v) { Value = v; Writes++; }
}
