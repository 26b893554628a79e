using BenchmarkDotNet.Attributes;
using Engine;
using LuaBridge;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;
using LuaLib;
using Tweens;

namespace Harbor.Bench;

/// <summary>
/// The tween runner's cost per frame with <see cref="Count"/> running float tweens, and with a tenth of that
/// made and killed every frame (recycling on); allocation per frame should be zero once warm.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    const float Frame = 1f / 30f;
    float[] values = [];
    TweenGetter<float>[] getters = [];
    TweenSetter<float>[] setters = [];
    Tweener<float>[] made = [];

    [Params(1_000, 10_000, 100_000)]
    public int Count { get; set; } = 10_000;

    void Arrays(int n)
    {
        values = new float[n];
        getters = new TweenGetter<float>[n];
        setters = new TweenSetter<float>[n];
        made = new Tweener<float>[n];
    }

    [GlobalSetup(Targets = [nameof(StepRunning)])]
    public void SetupRunning()
    {
        Tweening.Clear();
        Arrays(Count);
        Tweening.logWarnings = false;
        for (int i = 0; i < values.Length; i++)
        {
            int k = i;
            var vs = values;
            getters[i] = () => vs[k];
            setters[i] = v => vs[k] = v;
            Tweening.To(getters[i], setters[i], 1f, 1f + (i % 7) * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
        Tweening.StepPhase(UpdateType.Normal, Frame, Frame);
    }

    [Benchmark(Description = "one frame of Count running float tweens")]
    public void StepRunning() => Tweening.StepPhase(UpdateType.Normal, Frame, Frame);

    [GlobalSetup(Targets = [nameof(CreateAndKillPerFrame)])]
    public void SetupChurn()
    {
        Tweening.Clear();
        Tweening.defaultRecyclable = true;
        Arrays(Count / 10);
        for (int i = 0; i < getters.Length; i++)
        {
            int k = i;
            var vs = values;
            getters[i] = () => vs[k];
            setters[i] = v => vs[k] = v;
        }
        for (int w = 0; w < 3; w++) CreateAndKillPerFrame();
    }

    [Benchmark(Description = "Count / 10 tweens made, stepped once and killed per frame (recycled)")]
    public void CreateAndKillPerFrame()
    {
        var made = this.made;
        for (int i = 0; i < made.Length; i++) made[i] = Tweening.To(getters[i], setters[i], 1f, 0.5f);
        Tweening.StepPhase(UpdateType.Normal, Frame, Frame);
        for (int i = 0; i < made.Length; i++) made[i].Kill();
        Tweening.StepPhase(UpdateType.Normal, Frame, Frame); // the runner drops them into the pools
    }

    [GlobalCleanup]
    public void Cleanup() => Tweening.Clear();
}

/// <summary>
/// A script's <c>transform:DOScale(2, 0.5)</c> from Lua (the call, the tween it makes and the tweener handed
/// back) against a bare bound static function that does nothing, both in a Lua loop of 1,000 calls; and, to
/// show where the time goes, a bound function that hands back a new native object and does nothing else.
/// </summary>
[MemoryDiagnoser]
public class TweenLuaBenchmarks
{
    [Params("reference", "luajit")] public string Runtime = "reference";
    LuaState s = null!;
    LuaFunction bare = null!, scale = null!, fresh = null!, userdata = null!;
    static int userdataMeta;

    [GlobalSetup]
    public void Setup()
    {
        LuaRuntime.Select(Runtime);
        LuaLog.UseLogger = true;
        LuaLog.Logger = null;
        LuaState.DestroyedTest = static o => o is Engine.Object eo && eo.IsDestroyed;
        s = new LuaState();
        GameWraps.ProvideAll();
        LuaBinder.Bind(s);
        s.BeginModule(null);
        s.BeginStaticLibs("Bench");
        s.RegFunction("Noop", static (st, L) => 0);
        s.RegFunction("Fresh", static (st, L) => { st.PushObject(L, new object()); return 1; });
        // what Lua itself charges for any new object with a finaliser: a userdata, its metatable, its __gc call
        s.RegFunction("Userdata", static (st, L) =>
        {
            unsafe { lua_newuserdata(L, 12); }
            lua_rawgeti(L, LUA_REGISTRYINDEX, userdataMeta);
            lua_setmetatable(L, -2);
            return 1;
        });
        s.EndStaticLibs();
        s.EndModule();
        s.Start();
        s.DoString("bench_gc_meta = { __gc = Bench.Noop }");
        lua_getfield(s.L, LUA_GLOBALSINDEX, "bench_gc_meta\0"u8);
        userdataMeta = luaL_ref(s.L, LUA_REGISTRYINDEX);
        DOTweenHelp.Init(s);
        s["t"] = new GameObject("bench").transform;
        s.DoString("""
            function bare() for i = 1, 1000 do Bench.Noop(t, 2, 0.5) end end
            function scale() for i = 1, 1000 do t:DOScale(2, 0.5) end end
            function fresh() for i = 1, 1000 do Bench.Fresh(t, 2, 0.5) end end
            function userdata() for i = 1, 1000 do Bench.Userdata(t, 2, 0.5) end end
            """);
        fresh = s.GetFunction("fresh")!;
        userdata = s.GetFunction("userdata")!;
        bare = s.GetFunction("bare")!;
        scale = s.GetFunction("scale")!;
    }

    [Benchmark(Baseline = true, Description = "1,000 calls of a bare bound static function")]
    public void Bare() => bare.Call();

    [Benchmark(Description = "1,000 calls of a bound function returning a bare userdata with a __gc")]
    public void Userdata() => userdata.Call();

    [Benchmark(Description = "1,000 calls of a bound function returning a new native object")]
    public void Fresh() => fresh.Call();

    [Benchmark(Description = "1,000 calls of transform:DOScale(2, 0.5)")]
    public void DOScale()
    {
        scale.Call();
        Tweening.KillAll();
        Tweening.StepPhase(UpdateType.Normal, 0f, 0f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Tweening.Clear();
        s.Dispose();
    }
}
