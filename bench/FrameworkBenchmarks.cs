using BenchmarkDotNet.Attributes;
using CoreFoundation;

namespace Harbor.Bench;

/// <summary>
/// The main-thread task queue: post and drain of 1,000 actions, against a plain locked list that runs the
/// same actions as the baseline.
/// </summary>
[MemoryDiagnoser]
public class FrameworkDispatcherBenchmarks
{
    const int Tasks = 1000;
    int counter;
    Action task = null!;
    readonly List<Action> baselineList = new();
    readonly object baselineGate = new();

    [GlobalSetup]
    public void Setup() => task = () => counter++;

    [Benchmark(Baseline = true, OperationsPerInvoke = Tasks)]
    public int LockedListPostAndRun()
    {
        for (int i = 0; i < Tasks; i++) lock (baselineGate) baselineList.Add(task);
        lock (baselineGate)
        {
            for (int i = 0; i < baselineList.Count; i++) baselineList[i]();
            baselineList.Clear();
        }
        return counter;
    }

    [Benchmark(OperationsPerInvoke = Tasks)]
    public int DispatcherPostAndDrain()
    {
        for (int i = 0; i < Tasks; i++) SDKDispatcher.PostTask(task);
        SDKDispatcher.Drain();
        return counter;
    }
}

/// <summary>Completing the head of a chain of handles, each with one listener, completes the whole chain.</summary>
[MemoryDiagnoser]
public class FrameworkYieldHandleBenchmarks
{
    int counter;
    Action<YieldHandle> listener = null!;

    [Params(10, 100)]
    public int ChainLength;

    [GlobalSetup]
    public void Setup() => listener = _ => counter++;

    [Benchmark]
    public bool CompletionChain()
    {
        var head = new DefaultHandle();
        YieldHandle last = head;
        for (int i = 1; i < ChainLength; i++)
        {
            var next = new DefaultHandle();
            next.Listen(listener);
            last.Listen(next);
            last = next;
        }
        head.Complete();
        return last.IsCompleted;
    }
}
