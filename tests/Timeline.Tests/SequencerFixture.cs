using Engine;

namespace Timeline.Tests;

/// <summary>A headless engine loop at 30 frames per second on a fake clock, and the log.</summary>
public abstract class SequencerFixture : IDisposable
{
    protected readonly List<(LogType type, string text)> Logs = new();
    protected readonly EngineLoop Loop;
    readonly LogCallback _onLog;

    protected SequencerFixture()
    {
        Debug.writeToConsole = false;
        _onLog = (text, _, type) => { lock (Logs) Logs.Add((type, text)); };
        Debug.logMessageReceived += _onLog;
        Loop = new EngineLoop(new HeadlessBackend(), headless: true, clock: new ManualClock());
    }

    protected void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Loop.RunFrame();
    }

    protected IEnumerable<string> Errors => Logs.Where(l => l.type is LogType.Error or LogType.Exception).Select(l => l.text);

    public void Dispose()
    {
        Loop.Shutdown();
        Debug.logMessageReceived -= _onLog;
        Debug.writeToConsole = true;
        GC.SuppressFinalize(this);
    }
}
