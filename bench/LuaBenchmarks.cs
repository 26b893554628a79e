/*
 * Measures calls between C# and Lua in both directions, setting the bridge beside raw C API calls
 * and NLua. BenchSetup builds the bound Lua state that both benchmark classes start from. Each
 * class's Setup selects the Lua runtime before creating that state, then defines the Lua functions
 * and keeps references to them, so the benchmark methods mostly pay for the calls alone. Cleanup
 * disposes both Lua hosts and selects "reference" again.
 */
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using LuaBridge;
using LuaBridge.Native;
using static LuaBridge.Native.LuaApi;

namespace Harbor.Bench;

/// <summary>What the scripts call into: a static function and an object with a vector property.</summary>
public sealed class BenchTarget
{
    public Vector3 position = new(1, 2, 3);
    public static double Add(double a, double b) => a + b;
    public Vector3 Position => position;
    public double AddInstance(double a, double b) => a + b;
}

static class BenchSetup
{
    /// <summary>
    /// Written into the Lua loops as their bound. The category names below spell out 1000 as text,
    /// so they have to change with it.
    /// </summary>
    internal const int Loop = 1000;

    /// <summary>
    /// The caller selects the runtime first and disposes the returned state. Each Begin call is
    /// closed by its End call in reverse order, with the class and the Calc table inside the
    /// unnamed outer module.
    /// </summary>
    internal static LuaState NewState()
    {
        var s = new LuaState();
        s.Start();
        s.BeginModule(null);
        s.BeginStaticLibs("Calc");
        // The callback leaves its result on the Lua stack and returns 1, the number of results Lua
        // should take. Unlike RawAdd, it checks the argument count and types on each call.
        s.RegFunction("Add", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            lua_pushnumber(L, BenchTarget.Add(LuaState.CheckNumber(L, 1), LuaState.CheckNumber(L, 2)));
            return 1;
        });
        s.EndStaticLibs();
        s.BeginClass(typeof(BenchTarget), null);
        s.RegVar("position", static (st, L) => { st.Push(L, st.CheckSelf<BenchTarget>(L, "position").Position); return 1; });
        s.EndClass();
        s.EndModule();
        return s;
    }
}

/// <summary>
/// C# calling Lua: the bridge's general call path (begin, push, protected call, end) and its one-call shortcuts,
/// against the same raw C API calls by hand; the host's call of a global function by name and the bridge's
/// held-reference call against the same call written by hand on a held reference.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MemoryDiagnoser]
public class LuaCallBenchmarks
{
    LuaState state = null!;
    LuaFunction noArgs = null!, add = null!;
    /// <summary>
    /// Integer keys into the Lua registry of this state; they mean nothing in another state, so
    /// Setup takes them again each time.
    /// </summary>
    int noArgsRef, addRef, tracebackRef, addNameRef;
    NLua.Lua nlua = null!;
    NLua.LuaFunction nNoArgs = null!, nAdd = null!;

    [Params("reference", "luajit")] public string Runtime = "reference";

    [GlobalSetup]
    public void Setup()
    {
        LuaRuntime.Select(Runtime);
        state = BenchSetup.NewState();
        state.DoString("function noargs() end function add(a, b) return a + b end");
        noArgs = state.GetFunction("noargs")!;
        add = state.GetFunction("add")!;
        nint L = state.L;
        noArgsRef = noArgs.Reference;
        addRef = add.Reference;
        tracebackRef = state.TracebackRef;
        // luaL_ref pops the pushed string and returns its registry key, which leaves the stack as
        // it was and keeps the string from being collected.
        LuaState.PushString(L, "add");
        addNameRef = luaL_ref(L, LUA_REGISTRYINDEX);
        nlua = new NLua.Lua();
        nlua.DoString("function noargs() end function add(a, b) return a + b end");
        nNoArgs = nlua.GetFunction("noargs");
        nAdd = nlua.GetFunction("add");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        state.Dispose();
        nlua.Dispose();
        LuaRuntime.Select("reference");
    }

    /// <summary>
    /// With top at 0, the traceback handler lands at index 1 (top + 1) and the function at 2. The
    /// protected call removes the function but not the handler, so the top is put back afterwards.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("no arguments")]
    public void RawNoArgs()
    {
        nint L = state.L;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, noArgsRef);
        if (lua_pcall(L, 0, 0, top + 1) != 0) throw new InvalidOperationException();
        lua_settop(L, top);
    }

    [Benchmark, BenchmarkCategory("no arguments")]
    public void BridgeNoArgs()
    {
        // The finally block closes the call even when PCall throws, so a failed call does not
        // leave it open.
        noArgs.BeginPCall();
        try { noArgs.PCall(); }
        finally { noArgs.EndPCall(); }
    }

    [Benchmark, BenchmarkCategory("no arguments")]
    public void BridgeNoArgsShortcut() => noArgs.Call();

    [Benchmark, BenchmarkCategory("no arguments")]
    public void NLuaNoArgs() => nNoArgs.Call();

    [Benchmark(Baseline = true), BenchmarkCategory("two numbers, one result")]
    public double RawTwoNumbers() => HandWrittenCalls.TwoNumbers(state.L, tracebackRef, addRef);

    [Benchmark, BenchmarkCategory("two numbers, one result")]
    public double BridgeTwoNumbers() => add.Invoke<double, double, double>(1.5, 2.5);

    /// <summary>
    /// Each call allocates the argument array and two boxed doubles, a cost the typed forms are
    /// compared against.
    /// </summary>
    [Benchmark, BenchmarkCategory("two numbers, one result")]
    public object? BridgeTwoNumbersBoxed() => add.Invoke(new object?[] { 1.5, 2.5 })[0];

    [Benchmark, BenchmarkCategory("two numbers, one result")]
    public double BridgeTwoNumbersShortcut() => add.Invoke(1.5, 2.5);

    [Benchmark(Baseline = true), BenchmarkCategory("global function by name")]
    public void RawHeldReference() => HandWrittenCalls.HeldReference(state.L, tracebackRef, addRef);

    [Benchmark, BenchmarkCategory("global function by name")]
    public void HeldReference() => add.Call(1.5, 2.5);

    // the same call by name written by hand: the name as a Lua string from the registry, read raw from the globals
    [Benchmark, BenchmarkCategory("global function by name")]
    public void RawByName() => HandWrittenCalls.ByName(state.L, tracebackRef, addNameRef);

    [Benchmark, BenchmarkCategory("global function by name")]
    public void ByName() => state.CallGlobal("add", 1.5, 2.5);

    [Benchmark, BenchmarkCategory("global function by name")]
    public void ByNameReference() => state.GetGlobalFunction("add")!.Call(1.5, 2.5);

    /// <summary>
    /// Looks the function up and disposes its reference within the measured call, so both costs
    /// count.
    /// </summary>
    [Benchmark, BenchmarkCategory("global function by name")]
    public void ByNameNewReference()
    {
        using var f = state.GetFunction("add")!;
        f.Invoke(new object?[] { 1.5, 2.5 }); // as the by-name call was: a new reference, boxed arguments, a result array
    }

    /// <summary>
    /// The cast unboxes, so the first result must be a boxed double; 1.5 + 2.5 gives 4.0.
    /// </summary>
    [Benchmark, BenchmarkCategory("two numbers, one result")]
    public double NLuaTwoNumbers() => (double)nAdd.Call(1.5, 2.5)[0];
}

/// <summary>
/// Lua calling C# in a loop of 1000 calls: a bound static function and a bound property returning a
/// vector, against bare C functions registered by hand that do the same work without the bridge.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[MemoryDiagnoser]
public unsafe class LuaBindingBenchmarks
{
    LuaState state = null!;
    LuaFunction rawAddLoop = null!, addLoop = null!, rawPropLoop = null!, propLoop = null!;
    NLua.Lua nlua = null!;
    NLua.LuaFunction nAddLoop = null!, nPropLoop = null!;
    /// <summary>
    /// Static because RawIndex is an unmanaged callback that receives only the Lua state; Setup
    /// fills it before any script runs.
    /// </summary>
    static int vector3Meta;

    [Params("reference", "luajit")] public string Runtime = "reference";

    [UnmanagedCallersOnly]
    static int RawAdd(nint L)
    {
        lua_pushnumber(L, BenchTarget.Add(lua_tonumber(L, 1), lua_tonumber(L, 2)));
        return 1;
    }

    /// <summary>
    /// One object serves the raw, bridge and NLua loops, so they read the same vector.
    /// </summary>
    static readonly BenchTarget Target = new();

    // __index of a hand-made userdata: pushes the vector as the bootstrap's table, as the bridge does
    [UnmanagedCallersOnly]
    static int RawIndex(nint L)
    {
        // Neither the userdata nor the key is looked at: whatever field is read, the result is the
        // target's position.
        Vector3 v = Target.Position;
        lua_createtable(L, 0, 3);
        // Key and value sit above the table, which is therefore at -3; lua_rawset pops both,
        // leaving the table on top for the next field.
        lua_pushlstring(L, "x"u8); lua_pushnumber(L, v.x); lua_rawset(L, -3);
        lua_pushlstring(L, "y"u8); lua_pushnumber(L, v.y); lua_rawset(L, -3);
        lua_pushlstring(L, "z"u8); lua_pushnumber(L, v.z); lua_rawset(L, -3);
        lua_rawgeti(L, LUA_REGISTRYINDEX, vector3Meta);
        lua_setmetatable(L, -2);
        return 1;
    }

    [GlobalSetup]
    public void Setup()
    {
        LuaRuntime.Select(Runtime);
        state = BenchSetup.NewState();
        vector3Meta = state.Vector3Meta;
        nint L = state.L;
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        lua_pushlstring(L, "Raw"u8);
        lua_createtable(L, 0, 1);
        lua_pushlstring(L, "Add"u8);
        lua_pushcclosure(L, (nint)(delegate* unmanaged<nint, int>)&RawAdd, 0);
        // The stack holds globals, "Raw", the new table, "Add" and the closure. The first rawset
        // stores the closure in the table, the second stores that table in the globals.
        lua_rawset(L, -3);
        lua_rawset(L, -3);
        lua_pushlstring(L, "rawTarget"u8);
        // The 8 bytes are not read by RawIndex; the userdata is there to carry the metatable whose
        // __index is called.
        lua_newuserdata(L, 8);
        lua_createtable(L, 0, 1);
        lua_pushlstring(L, "__index"u8);
        lua_pushcclosure(L, (nint)(delegate* unmanaged<nint, int>)&RawIndex, 0);
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        lua_rawset(L, -3);
        lua_pop(L, 1);
        state["target"] = Target;
        // The doubled braces insert the loop count. Each add loop sums 1 to 1000, giving 500500,
        // and the property loops copy the global into a local first, so its lookup is not
        // repeated.
        state.DoString($$"""
            function rawAddLoop() local s = 0 for i = 1, {{BenchSetup.Loop}} do s = Raw.Add(i, s) end return s end
            function addLoop() local s = 0 for i = 1, {{BenchSetup.Loop}} do s = Calc.Add(i, s) end return s end
            function rawPropLoop() local t, p = rawTarget for i = 1, {{BenchSetup.Loop}} do p = t.position end return p end
            function propLoop() local t, p = target for i = 1, {{BenchSetup.Loop}} do p = t.position end return p end
            """);
        rawAddLoop = state.GetFunction("rawAddLoop")!;
        addLoop = state.GetFunction("addLoop")!;
        rawPropLoop = state.GetFunction("rawPropLoop")!;
        propLoop = state.GetFunction("propLoop")!;

        nlua = new NLua.Lua();
        // Registered as a plain global, so NLua's loop does one table lookup fewer per call than
        // Calc.Add or Raw.Add.
        nlua.RegisterFunction("Add", typeof(BenchTarget).GetMethod(nameof(BenchTarget.Add)));
        nlua["target"] = Target;
        nlua.DoString($$"""
            function addLoop() local s = 0 for i = 1, {{BenchSetup.Loop}} do s = Add(i, s) end return s end
            function propLoop() local t, p = target for i = 1, {{BenchSetup.Loop}} do p = t.Position end return p end
            """);
        nAddLoop = nlua.GetFunction("addLoop");
        nPropLoop = nlua.GetFunction("propLoop");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        state.Dispose();
        nlua.Dispose();
        LuaRuntime.Select("reference");
    }

    /// <summary>
    /// One operation is a whole loop, so the reported time covers 1000 calls. The loop itself is
    /// entered through the bridge here too, once per operation.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("static function, 1000 calls")]
    public void RawStaticFunction() => rawAddLoop.Call();

    [Benchmark, BenchmarkCategory("static function, 1000 calls")]
    public void BridgeStaticFunction() => addLoop.Call();

    [Benchmark, BenchmarkCategory("static function, 1000 calls")]
    public void NLuaStaticFunction() => nAddLoop.Call();

    [Benchmark(Baseline = true), BenchmarkCategory("Vector3 property, 1000 reads")]
    public void RawVector3Property() => rawPropLoop.Call();

    [Benchmark, BenchmarkCategory("Vector3 property, 1000 reads")]
    public void BridgeVector3Property() => propLoop.Call();

    [Benchmark, BenchmarkCategory("Vector3 property, 1000 reads")]
    public void NLuaVector3Property() => nPropLoop.Call();
}
