using System.Diagnostics;
using System.Runtime.CompilerServices;
using LuaBridge;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace Harbor.Bench;

/// <summary>
/// A steadier measure of the host's calls at the floor than short BenchmarkDotNet runs on a shared machine:
/// the fastest of many bursts of 1,000 calls of each form, the forms interleaved burst by burst so that load
/// which comes and goes meets them all alike; the median burst is shown beside the fastest.
/// `dotnet run -c Release -- floor [luajit|reference] [rounds] [form]` (a form's name or its start: that form alone).
/// </summary>
static class LuaFloorDriver
{
    const int Burst = 1000;

    public static void Run(string[] args)
    {
        string runtime = args.Length > 0 ? args[0] : "luajit";
        int rounds = args.Length > 1 ? int.Parse(args[1]) : 2000;
        LuaRuntime.Select(runtime);
        using var state = BenchSetup.NewState();
        state.DoString("function add(a, b) return a + b end");
        using var add = state.GetFunction("add")!;
        nint L = state.L;
        int tracebackRef = state.TracebackRef, addRef = add.Reference;
        LuaState.PushString(L, "add");
        int addNameRef = luaL_ref(L, LUA_REGISTRYINDEX);

        var raw = new RawCalls(L, tracebackRef, addRef, addNameRef);
        var bridge = new BridgeCalls(state, add);
        (string Name, Action Burst)[] forms =
        [
            ("RawTwoNumbers", () => { for (int i = 0; i < Burst; i++) raw.TwoNumbers(); }),
            ("Invoke<double, double, double>", () => { for (int i = 0; i < Burst; i++) bridge.Invoke(); }),
            ("RawHeldReference", () => { for (int i = 0; i < Burst; i++) raw.HeldReference(); }),
            ("Call(1.5, 2.5)", () => { for (int i = 0; i < Burst; i++) bridge.Call(); }),
            ("RawByName", () => { for (int i = 0; i < Burst; i++) raw.ByName(); }),
            ("CallGlobal(\"add\", 1.5, 2.5)", () => { for (int i = 0; i < Burst; i++) bridge.CallGlobal(); }),
        ];

        if (args.Length > 2) forms = forms.Where(f => args[2].Split(',').Any(p => f.Name.StartsWith(p, StringComparison.Ordinal))).ToArray();
        // warm-up: long enough for the runtime to compile every form's loop and calls with its optimising tier
        foreach (var form in forms)
            for (long t0 = Stopwatch.GetTimestamp(); Stopwatch.GetElapsedTime(t0).TotalMilliseconds < 500; ) form.Burst();
        var all = new double[forms.Length][];
        for (int f = 0; f < forms.Length; f++) all[f] = new double[rounds];
        var best = new double[forms.Length];
        Array.Fill(best, double.MaxValue);
        long allocated = 0;
        for (int r = 0; r < rounds; r++)
            for (int f = 0; f < forms.Length; f++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                forms[f].Burst();
                double ns = Stopwatch.GetElapsedTime(t0).TotalNanoseconds / Burst;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                best[f] = Math.Min(best[f], ns);
                all[f][r] = ns;
            }
        double load = double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Console.WriteLine($"{runtime}, fastest of {rounds} bursts of {Burst} calls, load average {load:0.00}, pid {Environment.ProcessId}");
        for (int f = 0; f < forms.Length; f++)
        {
            // each bridge form against the hand-written form before it, when that one ran too
            double baseline = f > 0 && !forms[f].Name.StartsWith("Raw") && forms[f - 1].Name.StartsWith("Raw") ? best[f - 1] : best[f];
            Array.Sort(all[f]);
            Console.WriteLine($"  {forms[f].Name,-30} {best[f],7:0.0} ns  {best[f] / baseline:0.00}x   median {all[f][rounds / 2]:0.0} ns");
        }
        Console.WriteLine($"  allocated after warm-up: {allocated} B");
    }

    // Every form is a method of its own, called once per call as BenchmarkDotNet calls a benchmark: a call inlined
    // into the burst's loop would set its native-call frame up once per burst instead of once per call.
    sealed class BridgeCalls(LuaState state, LuaFunction add)
    {
        [MethodImpl(MethodImplOptions.NoInlining)] public double Invoke() => add.Invoke<double, double, double>(1.5, 2.5);
        [MethodImpl(MethodImplOptions.NoInlining)] public void Call() => add.Call(1.5, 2.5);
        [MethodImpl(MethodImplOptions.NoInlining)] public bool CallGlobal() => state.CallGlobal("add", 1.5, 2.5);
    }

    // The hand-written calls of LuaCallBenchmarks.
    sealed class RawCalls(nint L, int tracebackRef, int addRef, int addNameRef)
    {
        [MethodImpl(MethodImplOptions.NoInlining)] public double TwoNumbers() => HandWrittenCalls.TwoNumbers(L, tracebackRef, addRef);
        [MethodImpl(MethodImplOptions.NoInlining)] public void HeldReference() => HandWrittenCalls.HeldReference(L, tracebackRef, addRef);
        [MethodImpl(MethodImplOptions.NoInlining)] public void ByName() => HandWrittenCalls.ByName(L, tracebackRef, addNameRef);
    }
}
