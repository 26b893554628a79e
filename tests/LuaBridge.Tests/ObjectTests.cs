/*
 * These tests cover native objects as Lua userdata: their identity, their lifetime in the object
 * table, member access through the registered classes, and the errors a wrong use raises. Zoo
 * gives a test a state with the ZooWrap classes registered. The test then pushes objects by
 * assigning globals or calling registered functions, runs script code, and checks script results
 * against the native objects. LiveObjectCount shows how many objects the state still holds, and it
 * is checked after Collect, since clearing a Lua variable does not free anything by itself.
 */
using LuaBridge.Native;

namespace LuaBridge.Tests;

public class ObjectTests : LuaTest
{
    LuaState Zoo(string rt)
    {
        var s = NewState(rt);
        ZooWrap.Register(s);
        return s;
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void SameObjectGivesSameUserdataAndCollectionFreesItsSlot(string rt)
    {
        var s = Zoo(rt);
        var a = new Animal();
        s["a1"] = a;
        s["a2"] = a;
        Assert.True(s.DoString<bool>("return rawequal(a1, a2)"));
        // Two globals refer to the object, yet it takes one slot, because the second push finds
        // the userdata made by the first.
        Assert.Equal(1, s.LiveObjectCount);
        Assert.Same(a, s["a1"]);
        s.DoString("a1, a2 = nil, nil");
        // Setting the globals to nil only makes the userdata unreachable. The slot is given back
        // when the collector finalizes it, so the count is read after Collect.
        s.Collect();
        Assert.Equal(0, s.LiveObjectCount);
        // pushed again after collection: a fresh userdata, the object is still itself
        s["a3"] = a;
        Assert.Same(a, s["a3"]);
        Assert.Equal(1, s.LiveObjectCount);
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void FreedSlotsAndLateFinalizersKeepOneUserdataPerObject(string rt)
    {
        var s = Zoo(rt);
        var a = new Animal();
        var b = new Animal();
        // a freed slot taken by another object: distinct objects stay distinct userdata
        s["x"] = a;
        s.DoString("x = nil");
        s.Collect();
        // The order matters: b is pushed first after a's slot was freed, and a second. If the
        // table still remembered a's old slot, pushing a would produce b's userdata and rawequal
        // would be true.
        s["x"] = b;
        s["y"] = a;
        Assert.False(s.DoString<bool>("return rawequal(x, y)"));
        Assert.Same(b, s["x"]);
        Assert.Same(a, s["y"]);
        Assert.Equal(2, s.LiveObjectCount);
        s.DoString("x, y = nil, nil");
        s.Collect();
        Assert.Equal(0, s.LiveObjectCount);

        // a script finalizer that runs in the same collection as a's userdata gets a handed out again:
        // whichever __gc runs first, the userdata the script keeps is a's and owns a live slot
        s.RegisterGlobalFunction("GetA", (st, L) => { st.PushObject(L, a); return 1; });
        // newproxy(true) makes an empty userdata with its own metatable, which can carry a __gc
        // function. Both x and p are cleared in one statement, so they become garbage in the same
        // cycle and their finalizers run together.
        s.DoString("""
            x = GetA()
            local p = newproxy(true)
            getmetatable(p).__gc = function() kept = GetA() end
            p, x = nil, nil
            """);
        // In Lua a userdata with a __gc function is finalized in one cycle and its memory is freed
        // in a later one, so two collections are needed to see the settled state. The same holds
        // for the pair after kept is cleared.
        s.Collect();
        s.Collect();
        Assert.Same(a, s["kept"]);
        Assert.Equal(1, s.LiveObjectCount);
        Assert.True(s.DoString<bool>("return rawequal(kept, GetA())"));
        s.DoString("kept = nil");
        s.Collect();
        s.Collect();
        Assert.Equal(0, s.LiveObjectCount);
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void SharedEqAndToString(string rt)
    {
        var s = Zoo(rt);
        var a = new Animal { Name = "rex" };
        s["x"] = a;
        s["y"] = new Animal();
        Assert.Equal("Animal:rex", s.DoString<string>("return tostring(x)"));
        Assert.True(s.DoString<bool>("return x == x"));
        Assert.False(s.DoString<bool>("return x == y"));
        // a destroyed object equals another destroyed one and reads as nil
        LuaState.DestroyedTest = o => o is Animal { Destroyed: true };
        // y is fetched through s["y"] while it is still alive, because a destroyed object reads as
        // null and the cast result could not be used.
        a.Destroyed = true;
        ((Animal)s["y"]!).Destroyed = true;
        Assert.True(s.DoString<bool>("return x == y"));
        Assert.Null(s["x"]);
        Assert.True(s.DoString<bool>("return IsNil(x) and tolua.isnull(x)"));
        // Pushing an object that is already destroyed gives a real nil, so z == nil holds. x was
        // pushed earlier and remains a userdata, which is why scripts test it with IsNil or
        // tolua.isnull.
        s["z"] = a;
        Assert.True(s.DoString<bool>("return z == nil"));
        var e = Assert.Throws<LuaException>(() => s.DoString("return x.name"));
        Assert.Contains("attempt to index name on a nil value", e.Message);
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void InheritanceAndNearestRegisteredBase(string rt)
    {
        var s = Zoo(rt);
        s.DoString("d = Dog.NewDog(); p = Dog.NewPuppy()");
        Assert.Equal("woof", s.DoString<string>("return d:Speak()"));
        Assert.Equal("animal", s.DoString<string>("return p.name"));
        Assert.Equal(2.0, s.DoString<double>("return p.position.y"));
        // The metatable's '.name' tells which registered class serves p. It is Dog here, and p
        // still reaches name and position.
        Assert.Equal("LuaBridge.Tests.Dog", s.DoString<string>("return getmetatable(p)['.name']"));
        s.DoString("d.position = Vector3.New(4, 5, 6)");
        Assert.Equal(new Engine.Vector3(4, 5, 6), ((Dog)s["d"]!).Position);
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void LazyClassIsInvisibleUntilRequiredOrFirstPushed(string rt)
    {
        // Each way of opening the class needs a state of its own, because an opened class stays
        // open. The run counter is static, so it is set back to zero for each round.
        foreach (bool byRequire in new[] { true, false })
        {
            var s = Zoo(rt);
            ZooWrap.OpenerRuns = 0;
            // Looking up the global Zoo must not open the class by itself, so this read comes
            // before the require or the push.
            Assert.True(s.DoString<bool>("return Zoo == nil"));
            Assert.False(s.IsRegistered(typeof(Keeper)));
            if (byRequire) Assert.IsType<LuaTable>(s.Require("Zoo.Keepers.Keeper"));
            else s["k"] = new Keeper();
            Assert.True(s.DoString<bool>("return Zoo.Keepers.Keeper ~= nil"));
            Assert.Equal(1, ZooWrap.OpenerRuns);
            // A second Keeper is pushed into the opened class, and the counter must stay at 1.
            s["k"] = new Keeper { Title = "head" };
            Assert.Equal("head", s.DoString<string>("return k.title"));
            Assert.Equal(1, ZooWrap.OpenerRuns);
            s.Dispose();
        }
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void VariablesStaticSharedReadOnlyAndMissing(string rt)
    {
        var s = Zoo(rt);
        // Population is static and outlives the state, so it is reset both before and after the
        // test.
        Animal.Population = 0;
        // The write goes through instance a but lands in the static field, so b, the class table
        // and the C# field all show 7.
        s.DoString("a, b = Animal.New('a'), Animal.New('b'); a.population = 7");
        Assert.Equal(7.0, s.DoString<double>("return b.population"));
        Assert.Equal(7.0, s.DoString<double>("return Animal.population"));
        Assert.Equal(7, Animal.Population);
        s.DoString("a.name = 'renamed'");
        Assert.Equal("renamed", ((Animal)s["a"]!).Name);
        Assert.Equal("beast", s.DoString<string>("return a.kind"));
        var e = Assert.Throws<LuaException>(() => s.DoString("a.kind = 'x'"));
        Assert.Contains("LuaBridge.Tests.Animal.kind is read-only", e.Message);
        e = Assert.Throws<LuaException>(() => s.DoString("a.nosuch = 1"));
        Assert.Contains("nosuch", e.Message);
        // Reading an unknown member gives nil as with a plain Lua table, while writing one through
        // an instance raises an error, as the case just above shows.
        Assert.True(s.DoString<bool>("return a.nosuch == nil"));
        // class tables accept plain fields: scripts extend them
        s.DoString("function Animal.Extra() return 5 end");
        // The function was added to the class table, and the instance finds it there. It takes no
        // self, so the call uses a dot.
        Assert.Equal(5.0, s.DoString<double>("return a.Extra()"));
        Animal.Population = 0;
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void ArgumentErrorsAndNativeExceptionsBecomeLuaErrors(string rt)
    {
        var s = Zoo(rt);
        s.DoString("a = Animal.New('a')");
        // The first case calls with a dot and so passes no object at all, and the second passes a
        // number in its place. In the third, reading name on the class table has no instance
        // behind it, so the error concerns name and .x is never reached.
        var cases = new (string Code, string Expected)[]
        {
            ("return a.Speak()", "invalid arguments to method: LuaBridge.Tests.Animal.Speak"),
            ("return Animal.Speak(1)", "invalid arguments to method: LuaBridge.Tests.Animal.Speak"),
            ("local n = nil; return Animal.name.x", "attempt to index name on a nil value"),
            ("return Animal.New({})", "bad argument #1 to 'LuaBridge.Tests.Animal.New' (string expected, got table)"),
        };
        foreach (var (code, expected) in cases)
            Assert.Contains(expected, Assert.Throws<LuaException>(() => s.DoString(code)).Message);
        // caught by pcall inside the script; message with the script position in front
        string msg = s.DoString<string>("local ok, err = pcall(function() Animal.Fail() end); assert(not ok); return err")!;
        // The exception text from C# gets the chunk name and line in front, just as a Lua error
        // call would add them.
        Assert.Equal("[string \"LuaState.DoString\"]:1: native failure", msg);
        Assert.Equal(2.0, s.DoString<double>("return 1 + 1"));
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void InlinedArgumentChecksAcceptZeroAndReportExactTexts(string rt)
    {
        var s = Zoo(rt);
        // Functions are registered between the Begin and End calls, and the enclosing library
        // gives them the qualified name, such as Calc.Add, that appears in the error texts below.
        s.BeginModule(null);
        s.BeginStaticLibs("Calc");
        s.RegFunction("Add", static (st, L) =>
        {
            LuaState.CheckArgsCount(L, 2);
            // A failed lua_tonumber also yields 0, so a real zero must not be taken for a failure:
            // Add(0, 0) has to return 0. Numeric strings count as numbers, so '0' and 3 give 3.
            LuaApi.lua_pushnumber(L, LuaState.CheckNumber(L, 1) + LuaState.CheckNumber(L, 2));
            return 1;
        });
        s.RegFunction("NameOf", static (st, L) =>
        {
            // A nil argument passes the check as null, which is why NameOf(nil) answers "none"
            // instead of raising an error.
            LuaState.PushString(L, st.CheckObject<Animal>(L, 1)?.Name ?? "none");
            return 1;
        });
        s.RegFunction("TitleOf", static (st, L) =>
        {
            LuaState.PushString(L, st.CheckObject<Keeper>(L, 1)?.Title ?? "none");
            return 1;
        });
        s.EndStaticLibs();
        s.EndModule();
        Assert.Equal(0.0, s.DoString<double>("return Calc.Add(0, 0)"));
        Assert.Equal(3.0, s.DoString<double>("return Calc.Add('0', 3)"));
        Assert.Equal("none", s.DoString<string>("return Calc.NameOf(nil)"));
        var cases = new (string Code, string Expected)[]
        {
            ("Calc.Add(1)", "no overload for method Calc.Add takes '1' arguments"),
            ("Calc.Add(1, 2, 3)", "no overload for method Calc.Add takes '3' arguments"),
            ("Calc.Add('x', 1)", "bad argument #1 to 'Calc.Add' (number expected, got string)"),
            ("Calc.Add(1, nil)", "bad argument #2 to 'Calc.Add' (number expected, got nil)"),
            ("Calc.Add(1, {})", "bad argument #2 to 'Calc.Add' (number expected, got table)"),
            ("Calc.NameOf(5)", "bad argument #1 to 'Calc.NameOf' (LuaBridge.Tests.Animal expected, got number)"),
            // a native object of another class is named by its class, not as "userdata"
            ("Calc.TitleOf(Animal.New('a'))", "bad argument #1 to 'Calc.TitleOf' (LuaBridge.Tests.Keeper expected, got LuaBridge.Tests.Animal)"),
        };
        // The whole error value is compared, so these texts carry no script position in front,
        // unlike the native exception raised by Animal.Fail.
        foreach (var (code, expected) in cases)
            Assert.Equal(expected, s.DoString<string>($"local ok, err = pcall(function() {code} end); assert(not ok); return err"));
        Assert.Equal(2.0, s.DoString<double>("return Calc.Add(1, 1)"));
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void ErrorDeepInNestedCallsReachesTheOuterCallerWithTraceback(string rt)
    {
        var s = Zoo(rt);
        // The error crosses from script to C# and back twice: middle calls Animal.CallBack, whose
        // function calls it again with deepest. The @ marks the chunk name as a file name, so
        // positions read nested.lua:1 and not [string ...].
        s.DoString("""
            function deepest() error('deep trouble') end
            function middle() Animal.CallBack(function() Animal.CallBack(deepest) end) end
            function outer() middle() end
            """, "@nested.lua");
        using var outer = s.GetFunction("outer")!;
        // Repeating the call shows that a failure unwinds fully and that the same reference can be
        // called again.
        for (int i = 0; i < 3; i++)
        {
            var e = Assert.Throws<LuaException>(() => outer.Call());
            Assert.StartsWith("nested.lua:1: deep trouble", e.Message);
            Assert.Contains("stack traceback", e.Message);
            Assert.Contains("nested.lua:3", e.Message);
        }
        Assert.Equal("woof", s.DoString<string>("return Dog.NewDog():Speak()"));
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void ForeignUserdataIsNotMistakenForAnObject(string rt)
    {
        var s = Zoo(rt);
        // io.stdout is a full userdata made by Lua's own library, so it converts to null and not
        // to some object from the table.
        Assert.Null(s.DoString<object>("return io.stdout"));
        // Two wordings of the rejection are accepted: Replace turns one into the other before the
        // comparison.
        Assert.Contains("bad argument #1", Assert.Throws<LuaException>(() => s.DoString("Animal.Speak(io.stdout)")).Message.Replace("invalid arguments to method", "bad argument #1"));
    }
}
