using BenchmarkDotNet.Attributes;
using Engine;
using LuaBridge;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;
using LuaLib;
using Tweens;

namespace Harbor.Bench;

/// <summary>
/// The tween runner's cost per frame with 10,000 running float tweens, and with 1,000 tweens made and killed
/// every frame (recycling on); allocation per frame should be zero once warm.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    const float Frame = 1f / 30f;
    static readonly float[] values = new float[10_000];
    static readonly TweenGetter<float>[] getters = new TweenGetter<float>[10_000];
    static readonly TweenSetter<float>[] setters = new TweenSetter<float>[10_000];

    [GlobalSetup(Targets = [nameof(Step10000FloatTweens)])]
    public void SetupRunning()
    {
        Tweening.Clear();
        Tweening.logWarnings = false;
        for (int i = 0; i < values.Length; i++)
        {
            int k = i;
            getters[i] = () => values[k];
            setters[i] = v => values[k] = v;
            Tweening.To(getters[i], setters[i], 1f, 1f + (i % 7) * 0.1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
        Tweening.StepPhase(UpdateType.Normal, Frame, Frame);
    }

    [Benchmark(Description = "one frame of 10,000 running float tweens")]
    public void Step10000FloatTweens() => Tweening.StepPhase(UpdateType.Normal, Frame, Frame);

    [GlobalSetup(Targets = [nameof(CreateAndKill1000)])]
    public void SetupChurn()
    {
        Tweening.Clear();
        Tweening.defaultRecyclable = true;
        for (int i = 0; i < 1000; i++)
        {
            int k = i;
            getters[i] = () => values[k];
            setters[i] = v => values[k] = v;
        }
        for (int w = 0; w < 3; w++) CreateAndKill1000();
    }

    [Benchmark(Description = "1,000 tweens made, stepped once and killed per frame (recycled)")]
    public void CreateAndKill1000()
    {
        var made = made1000;
        for (int i = 0; i < 1000; i++) made[i] = Tweening.To(getters[i], setters[i], 1f, 0.5f);
        Tweening.StepPhase(UpdateType.Normal, Frame, Frame);
        for (int i = 0; i < 1000; i++) made[i].Kill();
        Tweening.StepPhase(UpdateType.Normal, Frame, Frame); // the runner drops them into the pools
    }

    static readonly Tweener<float>[] made1000 = new Tweener<float>[1000];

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
