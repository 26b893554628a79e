/*
 * Checks the UtilProxy queries that let scripts ask about native objects, types, time and the Lua
 * heap. WithUtility prepares a state whose globals hold a live object, a destroyed one, their
 * transforms and a plain native object, and the tests name these globals in the expressions they
 * run. A destroyed object is still a value in Lua, so many cases check that it is told apart from
 * a live one or treated as null.
 */
using Engine;
using Game.Tests.script_layer.Binding;
using LuaBridge;
using LuaBridge.Native;
using LuaLib;

namespace Game.Tests.script_layer.LuaLib;

public class LuaUtilityTests : BinderTest
{
    LuaState WithUtility(string rt)
    {
        var s = Bound(rt);
        LuaUtility.luaopen_Lua(s);
        var live = new GameObject("live");
        var dead = new GameObject("dead");
        s["live"] = live;
        s["liveTr"] = live.transform;
        s["dead"] = dead;
        // The transform has to be fetched while its object is alive; after the next line deadTr
        // refers to a destroyed component.
        s.DoString("deadTr = dead.transform");
        Engine.Object.DestroyImmediate(dead);
        s["blob"] = new TBinaryData();
        return s;
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void ObjectChecksTellLiveDestroyedAndForeignValuesApart(string rt)
    {
        var s = WithUtility(rt);
        string[] values = { "nil", "1", "'s'", "{}", "print", "blob", "live", "liveTr", "dead", "deadTr" };
        // The three arrays are read by the same index. IsValideUObject gives 1 for a live engine
        // object, 0 for a destroyed one and -1 for anything else, while IsValideObject is true
        // only where that code is 1. The blob is a native object but no engine object, so it gets
        // -1 and false.
        int[] uobject = { -1, -1, -1, -1, -1, -1, 1, 1, 0, 0 };
        bool[] valid = { false, false, false, false, false, false, true, true, false, false };
        for (int i = 0; i < values.Length; i++)
        {
            Assert.Equal((double)uobject[i], s.DoString<double>($"return UtilProxy.IsValideUObject({values[i]})"));
            Assert.Equal(valid[i], s.DoString<bool>($"return UtilProxy.IsValideObject({values[i]})"));
        }
        Assert.Contains("no overload for method UtilProxy.IsValideObject takes '0' arguments", ErrorOf(s, "UtilProxy.IsValideObject()"));
        Assert.Contains("no overload for method UtilProxy.IsValideUObject takes '2' arguments", ErrorOf(s, "UtilProxy.IsValideUObject(1, 2)"));
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void TypeQueriesNameTheNativeClassAndWalkItsBases(string rt)
    {
        var s = WithUtility(rt);
        (string Value, string Name)[] types =
        {
            ("live", "GameObject"), ("liveTr", "Transform"), ("blob", "TBinaryData"), ("1.5", "Double"), ("'s'", "String"),
            ("true", "Boolean"), ("{}", "LuaTable"), ("print", "LuaFunction"), ("Vector3.New(1, 2, 3)", "Vector3"),
        };
        // Plain Lua values answer with the class that represents them on the native side, so 1.5
        // is a Double and a table is a LuaTable.
        foreach (var (value, name) in types)
            Assert.Equal(name, s.DoString<string>($"return UtilProxy.GetType({value})"));

        (string Args, double Result)[] isType =
        {
            ("liveTr, 'Transform'", 0), ("liveTr, 'Component'", 1), ("liveTr, 'Object'", 1), ("liveTr, 'GameObject'", -1),
            ("liveTr, 'transform'", -1), ("live, 'GameObject'", 0), ("1, 'Double'", 0), ("1, 'ValueType'", 1), ("'s', 'Object'", 1),
            ("live, 5", -1),   // a number is a name, as Lua converts it
        };
        // 0 means the value's own class, 1 a base class and -1 no match. The 1 is not a depth: a
        // Transform gives it for Component and for Object. Names are case-sensitive, so
        // 'transform' does not match.
        foreach (var (args, result) in isType)
            Assert.Equal(result, s.DoString<double>($"return UtilProxy.IsType({args})"));
    }

    /// <summary>
    /// A destroyed object raises the same error as nil. A type name that is neither a string nor a
    /// number, such as a table, counts as a null name.
    /// </summary>
    static readonly (string Call, string Message)[] Raises =
    {
        ("UtilProxy.GetType(nil)", "lua Util.GetType value is null!"),
        ("UtilProxy.GetType(dead)", "lua Util.GetType value is null!"),
        ("UtilProxy.IsType(nil, 'x')", "lua Util.IsType object value is null!"),
        ("UtilProxy.IsType(deadTr, 'Transform')", "lua Util.IsType object value is null!"),
        ("UtilProxy.IsType(live, nil)", "lua Util.IsType name value is null!"),
        ("UtilProxy.IsType(live, {})", "lua Util.IsType name value is null!"),
        ("UtilProxy.IsType(live)", "no overload for method UtilProxy.IsType takes '1' arguments"),
        ("UtilProxy.GetType()", "no overload for method UtilProxy.GetType takes '0' arguments"),
    };

    public static TheoryData<string, string, string> RaiseCases()
    {
        var d = new TheoryData<string, string, string>();
        foreach (string rt in new[] { LuaRuntime.Reference, LuaRuntime.LuaJit })
            foreach (var (call, message) in Raises) d.Add(rt, call, message);
        return d;
    }

    [Theory, MemberData(nameof(RaiseCases))]
    public void TypeQueriesRaiseOnNullValuesAndWrongCounts(string rt, string call, string message)
    {
        var s = WithUtility(rt);
        Assert.Contains(message, ErrorOf(s, call));
        Harbor.Testing.LuaStack.AssertBalanced(s);
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void ClockRunsForwardAndHeapSizeIsTheCollectorsCountInMegabytes(string rt)
    {
        var s = WithUtility(rt);
        s.DoString("t1 = UtilProxy.GetTime() local x = 0 for i = 1, 100000 do x = x + i end t2 = UtilProxy.GetTime()");
        double t1 = (double)s["t1"]!, t2 = (double)s["t2"]!;
        Assert.True(t1 >= 0 && t2 >= t1, $"{t1} then {t2}");
        // The script's clock is in seconds, and this native reading is taken later, so it bounds
        // t1 from above.
        Assert.True(t1 <= CoreFoundation.CoreUtility.GetElapsedMilliseconds() / 1000.0);
        // the globals exist first, so assigning them does not grow the globals table between the two readings
        s.DoString("mb, kb = 0, 0 collectgarbage('stop') mb = UtilProxy.GetLuaGCSize() kb = math.floor(collectgarbage('count')) collectgarbage('restart')");
        // The collector is stopped between the readings so that the heap cannot shrink. The size
        // counts whole kilobytes: a count of 1536.7 is floored to 1536 and gives 1.5.
        Assert.Equal((double)s["kb"]! / 1024.0, (double)s["mb"]!, 9);
    }

    [Fact]
    public void InitWithAStateThatIsNotTheGatewaysReportsItAndStillInstalls()
    {
        var s = Bound(LuaRuntime.Reference);
        LuaUtility.Init(s);
        // The mismatch is only logged; the functions are installed all the same.
        Assert.Contains("X:lua state not correct!", Log.Lines);
        Assert.Equal("function function", s.DoString<string>("return type(UtilProxy.IsType) .. ' ' .. type(UtilProxy.saveData)"));
    }
}
