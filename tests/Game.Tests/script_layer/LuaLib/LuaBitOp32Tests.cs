/*
 * Checks the BitOp32 Lua library, which does bit operations on signed 32-bit integers. Two tables
 * list calls with their results or refusal messages, and the case methods pair each row with both
 * interpreters. WithBitOp makes a bound state with the library installed, and each theory pastes
 * the call text into a small script and reads the outcome from Lua globals. The remaining tests
 * cover installation into a state.
 */
using Game.Tests.script_layer.Binding;
using LuaBridge;
using LuaBridge.Native;
using LuaLib;

namespace Game.Tests.script_layer.LuaLib;

public class LuaBitOp32Tests : BinderTest
{
    /// <summary>
    /// Shift counts and bit indexes use their low five bits: 33 acts as 1, -1 as 31 and -28 as 4,
    /// so RShift(16, -28) is 16 &gt;&gt; 4 = 1. RShift keeps the sign, so -8 becomes -4. Converted
    /// counts follow the same rule: 1e300 saturates to 2147483647, whose low bits give index 31,
    /// and bit 31 of 1 is 0.
    /// </summary>
    static readonly (string Call, double Expected)[] Results =
    {
        ("And(-1, 255)", 255), ("And(0x7fffffff, -1)", 2147483647), ("And(-2147483648, -1)", -2147483648),
        ("Or(0, 0)", 0), ("Or(-2147483648, 1)", -2147483647), ("Or(0x0f, 0xf0)", 255),
        ("Not(0)", -1), ("Not(-1)", 0), ("Not(2147483647)", -2147483648), ("Not(-2147483648)", 2147483647),
        ("LShift(1, 0)", 1), ("LShift(1, 31)", -2147483648), ("LShift(1, 32)", 1), ("LShift(1, 33)", 2),
        ("LShift(1, -1)", -2147483648), ("LShift(3, 31)", -2147483648), ("LShift(0x40000000, 1)", -2147483648),
        ("RShift(-8, 1)", -4), ("RShift(-1, 31)", -1), ("RShift(-2147483648, 31)", -1), ("RShift(2147483647, 30)", 1),
        ("RShift(16, 32)", 16), ("RShift(16, -28)", 1),
        ("Get(5, 2)", 1), ("Get(5, 1)", 0), ("Get(-2147483648, 31)", 1), ("Get(1, 32)", 1), ("Get(-1, 63)", 1),
        ("Set(0, 33)", 2), ("Set(0, 31)", -2147483648), ("Set(7, 0)", 7),
        ("Clear(7, 1)", 5), ("Clear(-1, 31)", 2147483647), ("Clear(-2147483648, 31)", 0),
        // conversion of arguments: truncation toward zero, saturation at the ends, NaN and the infinities
        ("And(1.9, 3)", 1), ("And(-1.9, -1)", -1), ("And('6', 3)", 2), ("And(' 0x10 ', -1)", 16),
        ("And(2147483648, -1)", 2147483647), ("And(4294967295, -1)", 2147483647), ("And(-2147483649, -1)", -2147483648),
        ("And(0/0, -1)", 0), ("And(1/0, -1)", -2147483648), ("And(-1/0, -1)", -2147483648),
        ("LShift(1, 0/0)", 1), ("LShift(1, 1/0)", 1), ("Get(1, 1e300)", 0),
    };

    /// <summary>
    /// A wrong number of arguments and a wrong type have separate messages, each prefixed with the
    /// operation's internal name. Strings pass only when Lua can read them wholly as numbers, so
    /// '5x' is refused although '6' is accepted.
    /// </summary>
    static readonly (string Call, string Message)[] Refusals =
    {
        ("And(1)", "lua_BitAnd:参数数量错误"), ("And(1, 2, 3)", "lua_BitAnd:参数数量错误"), ("And()", "lua_BitAnd:参数数量错误"),
        ("Or({}, 1)", "lua_BitOr:参数类型错误"), ("Or(1, nil)", "lua_BitOr:参数类型错误"),
        ("Not()", "lua_BitNot:参数数量错误"), ("Not(1, 2)", "lua_BitNot:参数数量错误"), ("Not('x')", "lua_BitNot:参数类型错误"),
        ("LShift(true, 1)", "lua_BitLShift:参数类型错误"), ("RShift(1)", "lua_BitRShift:参数数量错误"),
        ("Set(1, print)", "lua_BitSet:参数类型错误"), ("Get(nil, 1)", "lua_BitGet:参数类型错误"),
        ("Get('5x', 1)", "lua_BitGet:参数类型错误"), ("Clear(1, 2, 3)", "lua_BitClear:参数数量错误"),
    };

    public static TheoryData<string, string, double> ResultCases()
    {
        var d = new TheoryData<string, string, double>();
        foreach (string rt in new[] { LuaRuntime.Reference, LuaRuntime.LuaJit })
            foreach (var (call, expected) in Results) d.Add(rt, call, expected);
        return d;
    }

    public static TheoryData<string, string, string> RefusalCases()
    {
        var d = new TheoryData<string, string, string>();
        foreach (string rt in new[] { LuaRuntime.Reference, LuaRuntime.LuaJit })
            foreach (var (call, message) in Refusals) d.Add(rt, call, message);
        return d;
    }

    LuaState WithBitOp(string rt)
    {
        var s = Bound(rt);
        LuaBitOp32.luaopen_LuaBitOp32(s);
        return s;
    }

    [Theory, MemberData(nameof(ResultCases))]
    public void OperationsComputeInSigned32Bits(string rt, string call, double expected)
    {
        var s = WithBitOp(rt);
        // The first call is cut to one value because another expression follows it; the second
        // runs inside select('#'), which counts the values returned and would reveal an extra one.
        s.DoString($"r, n = BitOp32.{call}, select('#', BitOp32.{call})");
        Assert.Equal(expected, s["r"]);
        Assert.Equal(1.0, s["n"]);
    }

    [Theory, MemberData(nameof(RefusalCases))]
    public void WrongCallsReturnNilAndTheirMessageWithoutRaising(string rt, string call, string message)
    {
        var s = WithBitOp(rt);
        // Counting with select tells a returned nil from no value at all: a refusal must give
        // exactly two values, nil and the message.
        s.DoString($"n = select('#', BitOp32.{call}) a, b = BitOp32.{call} isnil = a == nil");
        Assert.Equal(2.0, s["n"]);
        Assert.Equal(true, s["isnil"]);
        Assert.Equal(message, s["b"]);
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void InstalledBeforeStartIntoTheGlobalTableKeepingWhatItHolds(string rt)
    {
        // The interpreter has to be chosen before the state is constructed. This state is made
        // directly, without Bound, so that the library can go in ahead of Start.
        LuaRuntime.Select(rt);
        using var s = new LuaState();
        s.DoString("BitOp32 = { mine = 7 }");
        LuaBitOp32.luaopen_LuaBitOp32(s);
        s.Start();
        Assert.Equal(7.0, s.DoString<double>("return BitOp32.mine"));
        // The script lists the names that hold functions, so a missing operation shows up as a gap
        // in the joined string.
        Assert.Equal("And Or Not LShift RShift Set Get Clear", s.DoString<string>("""
            local names = {}
            for _, k in ipairs({'And','Or','Not','LShift','RShift','Set','Get','Clear'}) do
                if type(BitOp32[k]) == 'function' then names[#names + 1] = k end
            end
            return table.concat(names, ' ')
            """));
        s.DoString("BitOp32 = 5");
        LuaBitOp32.luaopen_LuaBitOp32(s); // a global that is no table is replaced
        Assert.Equal(3.0, s.DoString<double>("return BitOp32.Or(1, 2)"));
        Harbor.Testing.LuaStack.AssertBalanced(s);
    }

    [Fact]
    public void InitWithAStateThatIsNotTheGatewaysReportsItAndStillInstalls()
    {
        var s = Bound(LuaRuntime.Reference);
        // The check needs a state that differs from the gateway's, and here the gateway has none.
        // The global:: prefix is required because a sibling test namespace is also called Lua and
        // would be found first.
        Assert.Null(global::Lua.lua);
        LuaBitOp32.Init(s);
        Assert.Contains("X:lua state not correct!", Log.Lines);
        Assert.Equal(255.0, s.DoString<double>("return BitOp32.And(-1, 255)"));
    }
}
