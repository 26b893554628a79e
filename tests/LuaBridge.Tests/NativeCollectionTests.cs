/*
 * The tests push a native array or dictionary into a Lua state through a registered global
 * function, run a script against it, and then check the native collection from C#. WithArrays
 * prepares the state for the array tests. Its Make function hands the same instance to the script
 * on each call, and its Take function brings a script value back to C#. The dictionary test
 * registers its own MakeMap, then compares script globals with the map that was pushed.
 */
using LuaBridge.Native;

namespace LuaBridge.Tests;

/// <summary>Native arrays and dictionaries handed to scripts as objects: scripts read and write the native object itself.</summary>
public class NativeCollectionTests : LuaTest
{
    /// <summary>
    /// A lambda cannot capture an out parameter, so the local got refers to the same list as
    /// received and Take fills it through got. Take converts its argument to string?[], so it
    /// serves only tests whose array holds strings.
    /// </summary>
    LuaState WithArrays(string rt, Array array, out List<object?> received)
    {
        var s = NewState(rt);
        ZooWrap.Register(s);
        var got = received = new List<object?>();
        s.RegisterGlobalFunction("MakeArray", (st, L) => { st.PushObject(L, array); return 1; });
        s.RegisterGlobalFunction("Take", (st, L) => { got.Add(st.CheckValue<string?[]>(L, 1)); return 0; });
        return s;
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void AnArrayIsIndexedFromZeroAndWritesReachTheNativeArray(string rt)
    {
        var texts = new string?[3];
        var s = WithArrays(rt, texts, out var received);
        // The new array holds nulls, so a[0] reads as nil and first stays null. The number 5 is
        // stored as the text "5" because the element type is string.
        s.DoString("a = MakeArray() n, len, first = a.Length, #a, a[0] a[0] = 'x' a[2] = 5 Take(a)");
        Assert.Equal((3.0, 3.0, null), ((double)s["n"]!, (double)s["len"]!, s["first"]));
        Assert.Equal(new string?[] { "x", null, "5" }, texts);
        Assert.Same(texts, Assert.Single(received));
        // ToTable shifts by one: native indexes 0 and 2 become t[1] and t[3]. t[2] is left out of
        // the concatenation because its element is null.
        Assert.Equal("x|5", s.DoString<string>("local t = a:ToTable() return t[1] .. '|' .. t[3]"));
        Assert.True(s.DoString<bool>("return rawequal(a, MakeArray())"));
    }

    [Theory]
    [InlineData("return a[3]", "index 3 is outside the array")]
    [InlineData("return a[-1]", "index -1 is outside the array")]
    [InlineData("a[0.5] = 'x'", "index 0.5 is outside the array")]
    [InlineData("a[0] = {}", "cannot convert a Lua table to LuaBridge.Tests.Animal")]
    [InlineData("a.Length = 4", "System.Array.Length is read-only")]
    [InlineData("a.Size = 4", "field or property Size does not exist in System.Array")]
    public void ArrayMisuseIsAScriptError(string code, string message)
    {
        var animals = new Animal?[3];
        var s = WithArrays(LuaRuntime.Reference, animals, out _);
        s.DoString("a = MakeArray()");
        Assert.Contains(message, Assert.Throws<LuaException>(() => s.DoString(code)).Message);
        // A rejected write must leave no trace, so the array still equals three nulls after each
        // case.
        Assert.Equal(new Animal?[3], animals);
    }

    [Fact]
    public void ElementsOfObjectArraysAreTheObjects()
    {
        var animals = new Animal?[2];
        var s = WithArrays(LuaRuntime.Reference, animals, out _);
        var rex = new Dog { Name = "rex" };
        s["rex"] = rex;
        // The comparison has to run before a[1] = nil, which clears the native element again and
        // is what the last assertion sees.
        s.DoString("a = MakeArray() a[1] = rex same = rawequal(a[1], rex) a[1] = nil");
        Assert.True((bool)s["same"]!);
        Assert.Null(animals[1]);
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void ADictionaryReadsAndWritesTheNativeOne(string rt)
    {
        var s = NewState(rt);
        var map = new Dictionary<string, object?>(StringComparer.Ordinal) { ["a.png"] = "A" };
        s.RegisterGlobalFunction("MakeMap", (st, L) => { st.PushObject(L, map); return 1; });
        // ContainsKey stands before Remove in one assignment, so hasA is true only if the key is
        // still there when it runs. TryGetValue returns two values: true and 2 for b.png, false
        // and nil for zzz.
        s.DoString("""
            d = MakeMap()
            before = d.Count
            d:set_Item('b.png', 2)
            d:Add('c.png', true)
            hasA, gone = d:ContainsKey('a.png'), d:Remove('a.png')
            found, value = d:TryGetValue('b.png')
            missing, none = d:TryGetValue('zzz')
            c = d:get_Item('c.png')
            t = d:ToTable()
            """);
        Assert.Equal(1.0, s["before"]);
        Assert.Equal(new object?[] { true, true, true, 2.0, false, null, true }, new[] { s["hasA"], s["gone"], s["found"], s["value"], s["missing"], s["none"], s["c"] });
        Assert.Equal(new[] { "b.png", "c.png" }, map.Keys.Order());
        Assert.Equal(2.0, s.DoString<double>("return t['b.png']"));
        Assert.Contains("the key zzz is not in the dictionary", Assert.Throws<LuaException>(() => s.DoString("return d:get_Item('zzz')")).Message);
        Assert.Contains("the key b.png is already in the dictionary", Assert.Throws<LuaException>(() => s.DoString("d:Add('b.png', 1)")).Message);
        // The dictionary itself is argument 1 in a colon call, so the nil key is reported as #2.
        Assert.Contains("bad argument #2", Assert.Throws<LuaException>(() => s.DoString("d:set_Item(nil, 1)")).Message);
        s.DoString("d:Clear()");
        Assert.Empty(map);
    }
}
