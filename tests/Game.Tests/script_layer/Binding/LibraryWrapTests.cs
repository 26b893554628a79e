/*
 * The logging facade, the shader cache, UtilProxy's player-data functions and ArrayList are called
 * from scripts in a bound state. Log output is read from the Log recorder that BinderTest
 * supplies, whose Lines hold a severity prefix and the text. Wrong calls are matched by message
 * through ErrorOf. The shader cache is static, so its test empties it before and after.
 */
using CoreFoundation;
using Engine;
using LuaBridge;
using LuaBridge.Native;

namespace Game.Tests.script_layer.Binding;

public class LibraryWrapTests : BinderTest
{
    [Fact]
    public void TheBoundStateHasThePlayerDataFunctionsOfUtilProxy()
    {
        var s = Bound(LuaRuntime.Reference);
        // The four type names are joined into one string, so a single assert shows three functions
        // and one boolean field, and a failure prints which of them is off.
        Assert.Equal("function function function boolean", s.DoString<string>(
            "return type(UtilProxy.saveData) .. ' ' .. type(UtilProxy.readData) .. ' ' .. type(UtilProxy.diskIsFull) .. ' ' .. type(UtilProxy._save_fail)"));
        Assert.Contains("no overload for method UtilProxy.saveData takes '0' arguments", ErrorOf(s, "UtilProxy.saveData()"));
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void LogExReachesTheFacadeWithItsFilterAndArgumentRules(string rt)
    {
        var s = Bound(rt);
        // The calls run in order, and each assignment to LogLevel governs the calls after it.
        s.DoString("""
            LogEx.Info('plain')
            LogEx.InfoFormat('{0}-{1,3}|', 7, 'b')
            LogEx.InfoWithLevel('deep', 2)
            LogEx.LogLevel = 5
            LogEx.InfoWithLevel('deeper', 2)
            LogEx.InfoWithLevelFormat(1, 'lvl {0}', true)
            LogEx.WarningFormat('w{0}', 1)
            LogEx.Error('bad')
            LogEx.LogLevel = 0
            LogEx.Warning('hidden')
            """);
        // Info is written as I3 and a level n as I(3+n), so 'deeper' with 2 becomes I5 and passes
        // once LogLevel is 5; the first 'deep' was dropped under the earlier level, and 'hidden'
        // under level 0. The width in {1,3} pads b to three characters, and true prints in the
        // .NET form True.
        Assert.Equal(new[] { "I3:plain", "I3:7-  b|", "I5:deeper", "I4:lvl True", "W:w1", "E:bad" }, Log.Lines);
        Assert.Equal(0, LogEx.LogLevel);
        Assert.True(s.DoString<bool>("return LogEx.Enable"));
        // The handler comes back to C# as the same object, not as a wrapper around it.
        Assert.Same(Log, s.DoString<object>("return LogEx.LogHandler"));
        s.DoString("LogEx.Enable = false LogEx.Error('off')");
        Assert.False(LogEx.Enable);
        Assert.Equal(6, Log.Lines.Count);

        // A wrong argument count is reported under the short name LogEx, while a right count with
        // wrong types gives the full name CoreFoundation.LogEx.
        var cases = new (string Code, string Expected)[]
        {
            ("LogEx.Info()", "no overload for method LogEx.Info takes '0' arguments"),
            ("LogEx.Warning('a', 'b')", "no overload for method LogEx.Warning takes '2' arguments"),
            ("LogEx.InfoWithLevel('a')", "no overload for method LogEx.InfoWithLevel takes '1' arguments"),
            ("LogEx.InfoWithLevel('a', 'b')", "invalid arguments to method: CoreFoundation.LogEx.InfoWithLevel"),
            ("LogEx.InfoFormat(3)", "invalid arguments to method: CoreFoundation.LogEx.InfoFormat"),
            ("LogEx.Exception('text')", "System.Exception expected, got string"),
            ("LogEx.LogHandler = 5", "CoreFoundation.ILogHandler expected, got number"),
            ("LogEx.LogLevel = 'x'", "number expected, got string"),
        };
        foreach (var (code, expected) in cases)
            Assert.Contains(expected, ErrorOf(s, code));
    }

    [Fact]
    public void ShadersFindCacheAndCleanCache()
    {
        Shaders.CleanCache();
        var s = Bound(LuaRuntime.Reference);
        var one = Shader.Register("Harbor/TestOne", null, "void main() {}");
        var two = Shader.Register("Harbor/TestTwo", null, "void main() {}");
        s["one"] = one;
        s["two"] = two;
        try
        {
            // A name that no shader was registered under gives nil and no error.
            Assert.Null(s.DoString<object>("return Shaders.Find('Harbor/NoSuchShader')"));
            s.DoString("Shaders.Cache({ one, two })");
            Assert.True(s.DoString<bool>("return Shaders.Find('Harbor/TestTwo') == two"));
            // Cache also accepts a C# array pushed as an object, besides the Lua table used above.
            s["arr"] = new[] { two };
            s.DoString("Shaders.Cache(arr) Shaders.CleanCache()");
            // Table elements are checked too, so { 1, 2 } fails like a plain number. A wrong count
            // gives this same message, unlike CleanCache, which reports the count.
            foreach (string bad in new[] { "Shaders.Cache(3)", "Shaders.Cache()", "Shaders.Cache({ 1, 2 })", "Shaders.Cache({ one }, 2)" })
                Assert.Contains("invalid arguments to method: CoreFoundation.Shaders.Cache", ErrorOf(s, bad));
            Assert.Contains("no overload for method Shaders.CleanCache takes '1' arguments", ErrorOf(s, "Shaders.CleanCache(1)"));
        }
        finally { Shaders.CleanCache(); }
    }
}

public class ArrayListWrapTests : BinderTest
{
    [Fact]
    public void ArrayListHoldsScriptValuesByIndex()
    {
        var s = Bound(LuaRuntime.Reference);
        // Indexes count from zero as in C#: the list grows to 'a', 2, then true goes in front, and
        // RemoveAt(1) takes out 'a', leaving true and 2.
        s.DoString("l = ArrayList.New() l:Add('a') l:Add(2) l:Insert(0, true) l:RemoveAt(1)");
        var list = (System.Collections.ArrayList)s["l"]!;
        // The script's 2 is stored as a double, so an int 2 in the expected array would not match.
        Assert.Equal(new object[] { true, 2.0 }, list.ToArray());
        Assert.Equal(2.0, s.DoString<double>("return l.Count"));
        Assert.Equal(2.0, s.DoString<double>("return l:get_Item(1)"));
        // The range failure raised by the list reaches the script as a Lua error.
        Assert.Contains("out of range", ErrorOf(s, "l:get_Item(5)"));
    }
}
