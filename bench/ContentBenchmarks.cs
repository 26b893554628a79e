using BenchmarkDotNet.Attributes;
using Content;
using Content.Build;
using Content.Operations;
using Engine;

namespace Harbor.Bench;

/// <summary>
/// Loading 1,000 small text assets from one local bundle through the content package, one request at a
/// time and ten in flight (the asset manager's limit); each iteration loads and releases all of them, so
/// every load decodes its entry. The per-load cost is the reported mean divided by 1,000.
/// </summary>
[MemoryDiagnoser]
public class ContentBenchmarks
{
    const int Count = 1000;
    string _root = "";
    string[] _addresses = Array.Empty<string>();
    ContentSystem _system = null!;

    [GlobalSetup]
    public void Setup()
    {
        string work = Path.Combine(Path.GetTempPath(), "harbor-content-bench-" + Environment.ProcessId);
        string src = Path.Combine(work, "src");
        _root = Path.Combine(work, "out");
        Directory.CreateDirectory(Path.Combine(src, "Texts"));
        for (int i = 0; i < Count; i++)
            File.WriteAllText(Path.Combine(src, "Texts", $"t{i:0000}.txt"), $"text asset {i}: " + new string('x', 200 + i % 50));
        ContentBuilder.BuildOrThrow(src, _root, new Content.Build.ContentBuildOptions { ScrambleKey = Harbor.Testing.TestScrambleKey.Hex });
        _addresses = Enumerable.Range(0, Count).Select(i => $"Texts/t{i:0000}.txt").ToArray();
        _system = new ContentSystem(new ContentSettings { ContentRoot = _root });
        _system.InitializeAsync();
        // keep the bundle open between iterations, as a running game would
        _system.LoadAssetAsync<TextAsset>(_addresses[0]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _system.Dispose();
        Directory.Delete(Path.GetDirectoryName(_root)!, true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public int OneAtATime()
    {
        int length = 0;
        foreach (var address in _addresses)
        {
            var op = _system.LoadAssetAsync<TextAsset>(address);
            _system.Update();
            length += op.Result!.dataSize > 0 ? 1 : 0;
            _system.Release(op);
        }
        return length;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public int TenInFlight()
    {
        int length = 0;
        var inFlight = new ContentOperation<TextAsset>[10];
        for (int i = 0; i < _addresses.Length; i += 10)
        {
            for (int j = 0; j < 10; j++) inFlight[j] = _system.LoadAssetAsync<TextAsset>(_addresses[i + j]);
            _system.Update();
            for (int j = 0; j < 10; j++)
            {
                length += inFlight[j].Status == OperationStatus.Succeeded ? 1 : 0;
                _system.Release(inFlight[j]);
            }
        }
        return length;
    }
}

/// <summary>
/// The content build a start runs over a source folder of 1,000 scripts that did not change: the quick check of
/// the files' sizes and times against the last build, against the full path that reads, scrambles and hashes
/// every source to find every bundle up to date (what each start paid before the check).
/// </summary>
[MemoryDiagnoser]
public class ContentRebuildBenchmarks
{
    const int Scripts = 1000;
    string _src = "", _out = "";

    [GlobalSetup]
    public void Setup()
    {
        string work = Path.Combine(Path.GetTempPath(), "harbor-rebuild-bench-" + Environment.ProcessId);
        _src = Path.Combine(work, "src");
        _out = Path.Combine(work, "out");
        Directory.CreateDirectory(Path.Combine(_src, "LuaScripts", "Game"));
        for (int i = 0; i < Scripts; i++)
            File.WriteAllText(Path.Combine(_src, "LuaScripts", "Game", $"s{i:0000}.lua"),
                $"local M = {{}}\nfunction M.f{i}(x) return x + {i} end\n" + new string('-', 600) + "\nreturn M\n");
        ContentBuilder.BuildOrThrow(_src, _out);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(Path.GetDirectoryName(_src)!, true);

    [Benchmark(Baseline = true, Description = "unchanged source: sizes and times checked")]
    public int Quick() => ContentBuilder.BuildOrThrow(_src, _out).BundlesUpToDate;

    [Benchmark(Description = "unchanged source: every file read and hashed")]
    public int Full()
    {
        File.Delete(Path.Combine(_out, ContentBuilder.StampsFile));
        return ContentBuilder.BuildOrThrow(_src, _out).BundlesUpToDate;
    }
}
