/*
 * Builds a temporary content folder once, then times loading and releasing it through the manager
 * and through the package directly. Setup installs one content system under the manager, so both
 * routes run over the same bundles. Completion callbacks gather loaded objects in a shared list,
 * which each benchmark counts, releases and empties. That emptying matters: a leftover entry would
 * inflate the next count and be released a second time. Nothing here waits on a thread; loads are
 * driven forward by calling Update on the content system.
 */
using BenchmarkDotNet.Attributes;
using Content;
using Content.Build;
using Engine;
using Engine.Platform;
using GameWorld.Addressable;

namespace Harbor.Bench;

/// <summary>
/// The asset manager's own cost: 1,000 small text assets loaded through <see cref="AddressableMgr"/> (ten in
/// flight, the rest queued) against the same loads made directly on the content package ten at a time, and
/// 100 prefab instantiations through each (and through the package ten at a time, as the manager runs them). Each iteration loads and releases everything; costs are per load.
/// </summary>
[MemoryDiagnoser]
public class AssetsBenchmarks
{
    const int Count = 1000;
    const int Prefabs = 100;
    string _work = "";
    string[] _addresses = Array.Empty<string>();
    ContentSystem _system = null!;
    EngineLoop _loop = null!;
    /// <summary>
    /// Filled by completion callbacks and expected to be empty when a benchmark starts. Sized for
    /// the largest run, so growing the list adds nothing to the measured allocations.
    /// </summary>
    readonly List<object?> _results = new(Count);
    Action<Engine.Object?, object?> _collect = null!;
    Action<Content.Operations.ContentOperation<object>> _chain = null!;
    /// <summary>
    /// How many instantiations the chained benchmark has begun, as opposed to finished; _chain
    /// reads it to decide whether to begin another.
    /// </summary>
    int _started;

    [GlobalSetup]
    public void Setup()
    {
        _work = Path.Combine(Path.GetTempPath(), "harbor-assets-bench-" + Environment.ProcessId);
        string src = Path.Combine(_work, "src"), root = Path.Combine(_work, "out");
        Directory.CreateDirectory(Path.Combine(src, "Texts"));
        Directory.CreateDirectory(Path.Combine(src, "Prefabs"));
        for (int i = 0; i < Count; i++)
            File.WriteAllText(Path.Combine(src, "Texts", $"t{i:0000}.txt"), $"text asset {i}: " + new string('x', 200 + i % 50));
        File.WriteAllText(Path.Combine(src, "Prefabs", "buoy.prefab"),
            """{ "objects": [ { "name": "Buoy", "children": [ { "name": "Light" }, { "name": "Chain" } ] } ] }""");
        ContentBuilder.BuildOrThrow(src, root, new Content.Build.ContentBuildOptions { ScrambleKey = Harbor.Testing.TestScrambleKey.Hex });
        // Addresses are the file paths relative to the source folder, with forward slashes: i = 7
        // gives Texts/t0007.txt, matching the name written above.
        _addresses = Enumerable.Range(0, Count).Select(i => $"Texts/t{i:0000}.txt").ToArray();
        _loop = new EngineLoop(new HeadlessBackend(64, 64), headless: true);
        _system = new ContentSystem(new ContentSettings { ContentRoot = root });
        SyncAddressables.Install(_system);
        _system.LoadAssetAsync<TextAsset>(_addresses[0]);   // keep the bundle open, as a running game would
        _collect = (o, _) => _results.Add(o);
        _chain = o =>
        {
            // Recording comes before the next start. With _started at 10 after the first batch,
            // completions begin 90 more and then stop, so exactly 100 are requested. The counter
            // goes up before the call, so a nested completion would already see the new value.
            _results.Add(o.Result);
            if (_started < Prefabs) { _started++; _system.InstantiateAsync("Prefabs/buoy.prefab").Completed += _chain; }
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _system.Dispose();
        ContentSystem.Current = null;
        _loop.Shutdown();
        // The folder goes last, after the system that reads bundles from it has been disposed.
        Directory.Delete(_work, true);
    }

    void ReleaseAll()
    {
        foreach (var r in _results) _system.Release(r);
        _results.Clear();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public int PackageTenAtATime()
    {
        var inFlight = new List<Content.Operations.ContentOperation<TextAsset>>(10);
        for (int i = 0; i < Count; i += 10)
        {
            // The inner loop has no bound check of its own, so Count must stay a multiple of 10;
            // with 1,005 the last batch would index past the end of _addresses.
            for (int j = i; j < i + 10; j++)
            {
                var op = _system.LoadAssetAsync<TextAsset>(_addresses[j]);
                op.Completed += o => _results.Add(o.Result);
                inFlight.Add(op);
            }
            _system.Update();
            inFlight.Clear();
        }
        // Counts only the callbacks that have run by now, one Update per batch.
        int n = _results.Count;
        ReleaseAll();
        return n;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public int AddressableMgrQueued()
    {
        foreach (var a in _addresses) AddressableMgr.loadAsset(a, _action: _collect);
        while (AddressableMgr.RunningCount > 0) _system.Update();
        int n = _results.Count;
        ReleaseAll();
        return n;
    }

    [Benchmark(OperationsPerInvoke = Prefabs)]
    public int PackageInstantiate()
    {
        for (int i = 0; i < Prefabs; i++)
            _system.InstantiateAsync("Prefabs/buoy.prefab").Completed += o => _results.Add(o.Result);
        _system.Update();
        int n = _results.Count;
        // Instances go back through ReleaseInstance, not through ReleaseAll, which is for loaded
        // assets.
        foreach (var r in _results) _system.ReleaseInstance(r);
        _results.Clear();
        _loop.RunFrame();   // deferred destruction
        return n;
    }

    /// <summary>The package driven the way the manager drives it: ten in flight, each completion starting the next.</summary>
    [Benchmark(OperationsPerInvoke = Prefabs)]
    public int PackageInstantiateTenAtATime()
    {
        // Reset here because the previous invocation left it at Prefabs, which would keep the
        // first batch from starting.
        _started = 0;
        for (; _started < 10; _started++) _system.InstantiateAsync("Prefabs/buoy.prefab").Completed += _chain;
        while (_results.Count < Prefabs) _system.Update();
        int n = _results.Count;
        foreach (var r in _results) _system.ReleaseInstance(r);
        _results.Clear();
        _loop.RunFrame();
        return n;
    }

    [Benchmark(OperationsPerInvoke = Prefabs)]
    public int AddressableMgrInstantiate()
    {
        for (int i = 0; i < Prefabs; i++) AddressableMgr.loadAsset("Prefabs/buoy.prefab", _action: _collect);
        while (AddressableMgr.RunningCount > 0) _system.Update();
        int n = _results.Count;
        foreach (var r in _results) AddressableMgr.releaseAsset((Engine.Object?)r);
        _results.Clear();
        _loop.RunFrame();
        return n;
    }
}
