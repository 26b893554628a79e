using BenchmarkDotNet.Attributes;
using LuaBridge;
using LuaBridge.Native;

namespace Harbor.Bench;

/// <summary>
/// <c>LuaBinder.Bind</c> on a fresh state, against building the bare state alone in the same run: the
/// difference is what the registry costs at start-up, in time and in managed allocations.
/// </summary>
[MemoryDiagnoser]
public class BinderBenchmarks
{
    [Params("reference", "luajit")] public string Runtime = "reference";

    [GlobalSetup]
    public void Setup()
    {
        LuaRuntime.Select(Runtime);
        LuaLog.UseLogger = true;
        LuaLog.Logger = null; // the timing line is dropped
        GameWraps.ProvideAll();
        using var warm = new LuaState();
        LuaBinder.Bind(warm);
    }

    [Benchmark(Baseline = true)]
    public int NewState()
    {
        using var s = new LuaState();
        return s.NativeFunctionCount;
    }

    [Benchmark]
    public int NewStateAndBind()
    {
        using var s = new LuaState();
        LuaBinder.Bind(s);
        return s.NativeFunctionCount;
    }
}
