/*
 * Tests C# delegates that call Lua functions. A script makes one by calling a registered factory
 * such as Func_double, or the bridge makes one when DoString asks for a delegate type. Both ways
 * need a creator for that type, which WithFactory registers before it adds the factory functions
 * to the state.
 */
namespace LuaBridge.Tests;

public class DelegateTests : LuaTest
{
    LuaState WithFactory(string rt)
    {
        DelegateFactory.Register<Func<double, double>>(LuaDelegates.Func<double, double>);
        DelegateFactory.Register<Action<string>>(LuaDelegates.Action<string>);
        var s = NewState(rt);
        // A null module name means the globals, which is why scripts call Func_double without a
        // prefix.
        s.BeginModule(null);
        s.RegDelegateFactory<Func<double, double>>("Func_double");
        s.RegDelegateFactory<Action<string>>("Action_string");
        s.EndModule();
        return s;
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void FactoryArgumentErrors(string rt)
    {
        var s = WithFactory(rt);
        // The function is required; the table after it may be left out, but anything else in its
        // place is an error.
        var cases = new (string Code, string Expected)[]
        {
            ("Func_double()", "bad argument #1 to 'Func_double' (function expected, got no value)"),
            ("Func_double(3)", "bad argument #1 to 'Func_double' (function expected, got number)"),
            ("Func_double(print, 3)", "bad argument #2 to 'Func_double' (table expected, got number)"),
        };
        foreach (var (code, expected) in cases)
            Assert.Contains(expected, Assert.Throws<LuaException>(() => s.DoString(code)).Message);
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void DelegateCallsLuaWithItsSelfTableFirst(string rt)
    {
        var s = WithFactory(rt);
        // The table given second becomes the first argument of each call, so bound(2) runs
        // obj.scale(obj, 2) and gives 3 * 2 = 6. A third argument to the factory is not passed on.
        s.DoString("""
            obj = { factor = 3 }
            function obj.scale(self, x) return self.factor * x end
            plain = Func_double(function(x) return x + 1 end)
            bound = Func_double(obj.scale, obj, 'ignored')
            """);
        var plain = (Func<double, double>)s["plain"]!;
        var bound = (Func<double, double>)s["bound"]!;
        Assert.Equal(3.0, plain(2));
        Assert.Equal(6.0, bound(2));
        // The delegate keeps the table itself and not a copy, so the new factor counts at the next
        // call: 10 * 2 = 20.
        s.DoString("obj.factor = 10");
        Assert.Equal(20.0, bound(2));
        // Lua functions passed where a delegate type is expected use the registered creator
        string? heard = null;
        s.DoString("function say(m) said = m end");
        var say = s.DoString<Action<string>>("return say")!;
        say("hello");
        // An Action returns nothing, so the call is seen by the global it sets.
        Assert.Equal("hello", s["said"]);
        Assert.Null(heard);
    }

    [Fact]
    public void UnregisteredDelegateTypeIsAClearError()
    {
        var s = NewState("reference");
        // No creator is registered for this type, and the conversion throws instead of returning
        // null.
        var e = Assert.Throws<LuaException>(() => s.DoString<Action<int, int, int, int>>("return print"));
        Assert.Contains("no delegate creator", e.Message);
    }
}
