/*
 * The tests hold Lua functions, tables and other values from C# through LuaFunction, LuaTable and
 * LuaAny, and check calls, conversions and lifetime. References come from a state by name, are
 * used, and end by Dispose, by disposal of the state, or by their finalizer followed by a
 * collection on the state. Several tests check that the Lua stack is level again after a failure,
 * because a value left behind would shift later work. RegistrySlotsHolding counts references from
 * the Lua side by walking the registry.
 */
using LuaBridge.Native;

namespace LuaBridge.Tests;

public class ReferenceTests : LuaTest
{
    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void CallProtocolAndInvokeReturnAllResults(string rt)
    {
        var s = NewState(rt);
        s.DoString("function three(a) return a, a * 2, 'x' end function none() end function add(a, b) return a + b end");
        using var three = s.GetFunction("three")!;
        // Lua numbers come back as doubles, so the int argument 2 returns as 2.0 and its double as
        // 4.0.
        Assert.Equal(new object?[] { 2.0, 4.0, "x" }, three.Invoke(2));
        using var none = s.GetFunction("none")!;
        Assert.Empty(none.Invoke());
        using var add = s.GetFunction("add")!;
        Assert.Equal(5.0, add.Invoke(2.0, 3.0));
        // The manual protocol has a fixed order: BeginPCall, the pushes, PCall, the reads of
        // results, then EndPCall. EndPCall sits in finally so that it runs even if a push, the
        // call or a read throws.
        add.BeginPCall();
        try
        {
            add.Push(40);
            add.Push(2);
            add.PCall();
            Assert.Equal(1, add.ResultCount);
            Assert.Equal(42.0, add.CheckNumber());
        }
        finally { add.EndPCall(); }
        // A function without results cannot fill an int, so the typed call throws, while a string
        // result simply becomes null.
        Assert.Throws<InvalidCastException>(() => none.Invoke<int>());
        Assert.Null(none.Invoke<string>());
        // The C# null is passed as nil, and nil + 1 fails inside Lua.
        var e = Assert.Throws<LuaException>(() => add.Invoke<object?, object, double>(null, 1));
        Assert.Contains("arithmetic", e.Message);
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void GlobalFunctionByNameFollowsTheGlobalAndKeepsOneReference(string rt)
    {
        var s = NewState(rt);
        s.DoString("calls = {} function hit(x) calls[#calls + 1] = 'a' .. x end ui = { panel = { open = function() calls[#calls + 1] = 'open' end } }");
        var first = s.GetGlobalFunction("hit")!;
        first.Call(1);
        Assert.Same(first, s.GetGlobalFunction("hit")); // the same function: no new reference
        s.DoString("function hit(x) calls[#calls + 1] = 'b' .. x end");
        // Looking the name up again notices that the global now holds another function and
        // releases the old reference. A caller must therefore not keep first and use it after a
        // later lookup of the same name.
        var second = s.GetGlobalFunction("hit")!;
        Assert.NotSame(first, second);
        Assert.False(first.IsAlive);
        second.Call(2);
        s.GetGlobalFunction("ui.panel.open")!.Call();
        Assert.Equal("a1,b2,open", s.DoString<string>("return table.concat(calls, ',')"));

        // the typed calls read the global at every call too
        Assert.True(s.CallGlobal("hit", 3));
        s.DoString("function hit(x, v) calls[#calls + 1] = 'c' .. x .. v.y end");
        // The vector's y is 7, so x .. v.y appends "47" to the letter c.
        Assert.True(s.CallGlobal("hit", 4, new Engine.Vector3(0, 7, 0)));
        Assert.True(s.CallGlobal("ui.panel.open"));
        Assert.Equal("a1,b2,open,b3,c47,open", s.DoString<string>("return table.concat(calls, ',')"));
        // Indexing a string looks in the string library, where y is nil, so the script fails at
        // the concatenation and not at v.y.
        var error = Assert.Throws<LuaException>(() => s.CallGlobal("hit", 1, "no vector"));
        Assert.Contains("attempt to concatenate", error.Message);

        // ui becomes a number, so the path ui.panel.open breaks at its first step. That must count
        // as a missing function, reported by false or null, and not raise an error.
        s.DoString("hit = nil ui = 5");
        Assert.False(s.CallGlobal("hit", 1));
        Assert.False(s.CallGlobal("ui.panel.open"));
        Assert.Null(s.GetGlobalFunction("hit"));
        Assert.Null(s.GetGlobalFunction("ui.panel.open"));
        Assert.Contains(Log.Lines, l => l.Msg == "Lua function ui.panel.open not exists");
        s.DoString("function hit() end");
        // An earlier miss is not remembered: once the global is defined again, the lookup finds
        // it.
        Assert.NotNull(s.GetGlobalFunction("hit"));
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void TypedCallsThatFailHalfWayLeaveTheStackAsItWas(string rt)
    {
        var s = NewState(rt);
        var other = NewState(rt);
        other.DoString("function f() end");
        using var foreign = other.GetFunction("f")!;
        s.DoString("calls = 0 function add(a, b) calls = calls + 1 return a + b end function word() return 'x' end");
        using var add = s.GetFunction("add")!;
        using var word = s.GetFunction("word")!;
        // an argument that cannot be pushed after one that was: nothing is called
        Assert.Throws<LuaException>(() => add.Call(1.0, foreign));
        Assert.Throws<LuaException>(() => add.Invoke<double, LuaFunction, double>(1.0, foreign));
        Assert.Throws<LuaException>(() => s.CallGlobal("add", 1.0, foreign));
        Assert.Equal(0, s.LuaGetTop());
        // a result that does not convert
        Assert.Throws<InvalidCastException>(() => word.Invoke<double>());
        Assert.Equal(0, s.LuaGetTop());
        // and the calls still work
        Assert.Equal(5.0, add.Invoke<double, double, double>(2, 3));
        Assert.True(s.CallGlobal("add", 1.0, 2.0));
        // The counter in add has seen just the two successful calls, which proves that the three
        // failed ones never reached Lua.
        Assert.Equal(2.0, s.DoString<double>("return calls"));
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void EveryReferenceIsDeadAfterTheStateIsDisposed(string rt)
    {
        var s = NewState(rt);
        s.DoString("function f() end t = {}");
        var f = s.GetFunction("f")!;
        var t = s.GetTable("t")!;
        // A coroutine is neither a function nor a table, so it is held as a LuaAny.
        var any = s.DoString<LuaAny>("return coroutine.create(f)")!;
        Assert.True(f.IsAlive && t.IsAlive && any.IsAlive);
        // g is a second reference to the same function and is released early, so the state is
        // disposed with one reference already gone.
        using (var g = s.GetFunction("f")!) { }
        s.Dispose();
        Assert.False(f.IsAlive || t.IsAlive || any.IsAlive);
        Assert.Throws<LuaException>(() => f.Call());
        // Dispose on a reference must remain allowed after its state is gone, since a using block
        // may end later than the state.
        f.Dispose();
        t.Dispose();
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void TableGetSetAndEnumerationThatAlwaysCloses(string rt)
    {
        var s = NewState(rt);
        s.DoString("t = { a = 1, b = 'two', [3] = true } proxy = setmetatable({}, { __index = t })");
        using var t = s.GetTable("t")!;
        t["c"] = 4.5;
        t[10] = "ten";
        var seen = new Dictionary<object, object?>();
        foreach (var kv in t) seen[kv.Key!] = kv.Value;
        // The five keys are a, b, 3, c and 10. The last two were added from C#, and numeric keys
        // arrive as doubles, hence seen[3.0].
        Assert.Equal(5, seen.Count);
        Assert.Equal("two", seen["b"]);
        Assert.Equal(true, seen[3.0]);
        Harbor.Testing.LuaStack.AssertBalanced(s);
        // an exception in the loop body still closes the enumeration
        Assert.Throws<InvalidOperationException>(() => { foreach (var kv in t) throw new InvalidOperationException(); });
        Harbor.Testing.LuaStack.AssertBalanced(s);
        using var proxy = s.GetTable("proxy")!;
        Assert.Equal(1.0, proxy["a"]);
        // proxy is empty and finds a through __index, which the indexer follows and RawGet does
        // not.
        Assert.Null(proxy.RawGet("a"));
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void DroppedReferencesAreReleasedOnTheStateThread(string rt)
    {
        var s = NewState(rt);
        s.DoString("function f() end");
        // The references are created in a separate method so that no local of this one keeps a
        // LuaFunction reachable after the list is cleared.
        var refs = MakeReferences(s);
        // GetFunction takes a new registry slot on each call, even for the same function, unlike
        // GetGlobalFunction.
        Assert.Equal(100, RegistrySlotsHolding(s, "f"));
        refs.Clear(); // dropped without Dispose: only their finalizers can release them
        // The order is needed: the collection finds the dropped objects, the wait lets their
        // finalizers finish on the runtime's own thread, and s.Collect then releases the registry
        // slots on this thread.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        s.Collect();
        Assert.Equal(0, RegistrySlotsHolding(s, "f"));
        Harbor.Testing.LuaStack.AssertBalanced(s);
    }

    static List<LuaFunction> MakeReferences(LuaState s)
    {
        var list = new List<LuaFunction>();
        for (int i = 0; i < 100; i++) list.Add(s.GetFunction("f")!);
        return list;
    }

    /// <summary>How many slots of the registry hold the value of the global <paramref name="name"/>.</summary>
    static int RegistrySlotsHolding(LuaState s, string name)
    {
        nint L = s.L;
        // lua_getfield expects a C string, so the name gets a terminating zero byte.
        LuaApi.lua_getfield(L, LuaApi.LUA_GLOBALSINDEX, System.Text.Encoding.UTF8.GetBytes(name + "\0"));
        int n = 0;
        LuaApi.lua_pushnil(L);
        // During the loop the stack holds the global's value, the key and the slot's value, so -3
        // is the value searched for. Only the slot's value is popped, because lua_next needs the
        // key to go on. At the end lua_next removes the key itself, and one last pop clears the
        // global's value.
        while (LuaApi.lua_next(L, LuaApi.LUA_REGISTRYINDEX) != 0)
        {
            if (LuaApi.lua_rawequal(L, -1, -3)) n++;
            LuaApi.lua_pop(L, 1);
        }
        LuaApi.lua_pop(L, 1);
        return n;
    }
}
