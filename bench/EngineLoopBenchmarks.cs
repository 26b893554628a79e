using BenchmarkDotNet.Attributes;
using Engine;

namespace Harbor.Bench;

/// <summary>
/// The bare headless frame loop with 1,000 objects, each with one behaviour whose Update is empty. One operation
/// is one frame; the cost per behaviour is the frame's time divided by <see cref="Behaviours"/>.
/// </summary>
[MemoryDiagnoser]
public class EngineLoopBenchmarks
{
    sealed class EmptyUpdate : GameBehaviour
    {
        protected override void Update() { }
    }

    EngineLoop _loop = null!;

    [Params(1000)]
    public int Behaviours { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Debug.writeToConsole = false;
        _loop = new EngineLoop(new HeadlessBackend(), headless: true, clock: new ManualClock());
        for (int i = 0; i < Behaviours; i++) new GameObject("o" + i).AddComponent<EmptyUpdate>();
        for (int i = 0; i < 3; i++) _loop.RunFrame(); // start everything
    }

    [GlobalCleanup]
    public void Cleanup() => _loop.Shutdown();

    [Benchmark(Description = "frame with 1,000 empty Updates")]
    public void Frame() => _loop.RunFrame();
}
