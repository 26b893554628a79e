/*
 * Checks the static Lua gateway from the C# side: typed and untyped calls, table copies, search
 * paths, script reading, shutdown and logging. xUnit makes a new instance per test, so the
 * constructor sets up a temporary script folder and a file reader, and Dispose undoes them. Tests
 * write scripts into that folder or run chunks directly, and call Boot to bring up a state. Since
 * the gateway is static, anything that must be in place for the boot, such as a replaced reader or
 * a queued search path, is set before Boot.
 */
using CoreFoundation;
using LuaBridge;
using LuaBridge.Native;
using Game.Tests.framework.Utilities;

namespace Game.Tests.script_layer.Lua;

/// <summary>
/// The gateway is process-wide (one state, the bridge logger, LogEx), so these tests share the LogEx
/// collection, which runs alone. Each test leaves no state behind and restores what it changed.
/// </summary>
[Collection("LogEx")]
public class LuaGatewayTests : IDisposable
{
    static readonly string Bootstrap = Harbor.Testing.ScriptFiles.Bootstrap;
    /// <summary>
    /// A fresh GUID in the name keeps runs that share the temp directory out of each other's
    /// scripts.
    /// </summary>
    readonly string scripts = Path.Combine(Path.GetTempPath(), "harbor-gateway-" + Guid.NewGuid().ToString("N"));
    readonly LogCapture rec = new(LogEx.LogLevel, exceptions: ExceptionLine.Message);
    readonly LuaGatewayScope gateway = new();
    // the editor-style reader: everything from the temp folder, else the bootstrap from the bridge's folder
    readonly Func<string, byte[]?> readScript;

    public LuaGatewayTests()
    {
        Directory.CreateDirectory(scripts);
        readScript = Harbor.Testing.ScriptFiles.Reader(scripts, Bootstrap);
        global::Lua.FileReader = readScript;
    }

    public void Dispose()
    {
        // The gateway goes first, while the log capture and the script folder still exist; the
        // finally releases those two even when the gateway's own clean-up throws.
        try { gateway.Dispose(); }
        finally
        {
            rec.Dispose();
            Directory.Delete(scripts, true);
        }
    }

    /// <summary>
    /// Creates the file but no directories, so a name such as "sub/mod" needs its folder made
    /// beforehand.
    /// </summary>
    void Script(string name, string code) => File.WriteAllText(Path.Combine(scripts, name + ".lua"), code);

    /// <summary>
    /// Selects the runtime before the state is prepared and initialised. The reader must already be
    /// set, because booting itself reads scripts such as Include/tolua.lua.
    /// </summary>
    static void Boot(string runtime = LuaRuntime.Reference)
    {
        LuaRuntime.Select(runtime);
        global::Lua.Prepare();
        global::Lua.Initialize();
    }

    [Theory]
    [InlineData(LuaRuntime.Reference)]
    [InlineData(LuaRuntime.LuaJit)]
    public void CallGivesNoneOneOrTheArrayOfAllResults(string runtime)
    {
        Script("Main", "function none() end function one() return 7 end function three() return 1, 'two', true end");
        Boot(runtime);
        Assert.True(global::Lua.Load("Main"));
        Assert.Null(global::Lua.Call("none"));
        // Lua numbers arrive as doubles in the untyped form, hence 7.0 rather than the integer 7.
        Assert.Equal(7.0, global::Lua.Call("one"));
        Assert.Equal(new object?[] { 1.0, "two", true }, global::Lua.Call("three"));
        // An unknown function looks the same as one without results here; the typed form for a
        // value type throws instead.
        Assert.Null(global::Lua.Call("missing"));
        // Only the message's first line is compared, which holds the chunk name, the line and the
        // error text.
        Assert.Equal("[string \"Lua.Execute\"]:1: oops", Assert.Throws<LuaException>(() => global::Lua.Execute("error('oops')")).Message.Split('\n')[0]);
    }

    [Fact]
    public void CallOfTConvertsNumbersAndFailsOnNoneOrMismatch()
    {
        Boot();
        global::Lua.Execute("function n() return 3.9 end function s() return 'x' end function none() end function f(a, b) return a .. b end");
        // Conversion to an integer type drops the fraction: 3.9 gives 3, not 4.
        Assert.Equal(3, global::Lua.Call<int>("n"));
        Assert.Equal(3L, global::Lua.Call<long>("n"));
        Assert.Equal(3.9f, global::Lua.Call<float>("n"));
        Assert.Equal("x", global::Lua.Call<string>("s"));
        // No result becomes null where the type can hold it, as with string and int?, while bool
        // below has no such value and throws.
        Assert.Null(global::Lua.Call<string>("none"));
        Assert.Null(global::Lua.Call<int?>("none"));
        Assert.Equal("ab", global::Lua.Call<string>("f", "a", "b"));
        Assert.Throws<LuaException>(() => global::Lua.Call<bool>("none"));
        Assert.Throws<LuaException>(() => global::Lua.Call<bool>("missing"));
        Assert.Throws<LuaException>(() => global::Lua.Call<int>("s"));
        Assert.Throws<LuaException>(() => global::Lua.Call<string>("n"));
        // The table itself is empty, so "get" is found only through its metatable. The result 8
        // also shows that 4 arrives as the first argument, with no table passed ahead of it.
        using var t = global::Lua.lua!.DoString<LuaTable>("return setmetatable({}, { __index = { get = function(v) return v * 2 end } })")!;
        Assert.Equal(8, global::Lua.Call<int>(t, "get", 4));
        Assert.Null(global::Lua.Call(t, "absent"));

        // the one-argument form converts as the array form does, numbers and booleans read without boxing
        global::Lua.Execute("function twice(v) return v * 2 end function pos(v) return v > 0 end function text(v) return tostring(v) end function two(v) return v, v end");
        Assert.Equal(7.8, global::Lua.Call<double, double>("twice", 3.9));
        Assert.Equal(8, global::Lua.Call<int, int>("twice", 4));
        Assert.True(global::Lua.Call<bool, int>("pos", 1));
        Assert.False(global::Lua.Call<bool, int>("pos", -1));
        Assert.Equal(new object?[] { 2.0, 2.0 }, global::Lua.Call<object?[], int>("two", 2));
        Assert.Throws<LuaException>(() => global::Lua.Call<double, int>("text", 3));   // a numeric string is no number result
        Assert.Throws<LuaException>(() => global::Lua.Call<bool, int>("missing", 1));
        Assert.Throws<LuaException>(() => global::Lua.Call<double>("none"));
        // Fails if one of the calls above, including those that threw, left a value on the Lua
        // stack.
        Harbor.Testing.LuaStack.AssertBalanced(global::Lua.lua);
    }

    [Fact]
    public void GetDictionaryCopiesATableByDottedPath()
    {
        Boot();
        global::Lua.Execute("cfg = { sub = { a = 1, b = 'two' }, mixed = { 1, x = 2 } }");
        var d = global::Lua.GetDictionary("cfg.sub")!;
        Assert.Equal(2, d.Count);
        Assert.Equal(1.0, d["a"]);
        Assert.Equal("two", d["b"]);
        Assert.Null(global::Lua.GetDictionary("cfg.nothing"));
        // The table mixes an array item under key 1 with the named key x, and the copy is refused
        // rather than made in part.
        Assert.Throws<LuaException>(() => global::Lua.GetDictionary("cfg.mixed"));
        Harbor.Testing.LuaStack.AssertBalanced(global::Lua.lua);
    }

    [Fact]
    public void SearchPathsQueuedBeforePrepareAreSearchedLastFirst()
    {
        // Without a reader, scripts are looked up through the search paths, which is what this
        // test is about.
        global::Lua.FileReader = null;
        string a = Path.Combine(scripts, "a"), b = Path.Combine(scripts, "b");
        Directory.CreateDirectory(Path.Combine(a, "Include"));
        Directory.CreateDirectory(b);
        // Only folder a gets the bootstrap files, so booting also proves that a file absent from b
        // is still found in a.
        foreach (string f in Directory.GetFiles(Path.Combine(Bootstrap, "Include")))
            File.Copy(f, Path.Combine(a, "Include", Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(a, "which.lua"), "which = 'a'");
        File.WriteAllText(Path.Combine(b, "which.lua"), "which = 'b'");
        // The queue is a private static list reached by its field name, so renaming that field
        // breaks this test. It outlives the test, which is why the entries added here are cut off
        // again at the end.
        var paths = typeof(global::Lua).GetField("searchPathList", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var list = (List<string>)paths.GetValue(null)!;
        int before = list.Count;
        try
        {
            global::Lua.AddSearchPath(a);
            global::Lua.AddSearchPath(b);
            Boot();
            Assert.Equal(2, global::Lua.lua!.Files.SearchPaths.Count);
            global::Lua.Load("which");
            Assert.Equal("b", global::Lua.lua["which"]);
        }
        finally { list.RemoveRange(before, list.Count - before); }
    }

    [Fact]
    public void ReferencesAreDeadAfterShutdownAndNothingCrashesWithoutAState()
    {
        Boot();
        global::Lua.Execute("function f() return 1 end");
        var f = global::Lua.GetFunction("f")!;
        Assert.True(f.IsAlive);
        global::Lua.Shutdown();
        // A second shutdown must be harmless.
        global::Lua.Shutdown();
        Assert.False(f.IsAlive);
        Assert.Null(global::Lua.lua);
        Assert.Null(global::Lua.GetFunction("f"));
        Assert.Null(global::Lua.Call("f"));
        Assert.False(global::Lua.Load("Main"));
        global::Lua.Execute("x = 1");
        Assert.Null(global::Lua.GetDictionary("t"));
        // Five error lines match the five calls made without a state: GetFunction, Call, Load,
        // Execute and GetDictionary. The repeated Shutdown adds none.
        Assert.Equal(5, rec.Lines.Count(l => l.StartsWith("E:")));
    }

    [Fact]
    public void EveryScriptReadGoesThroughTheFileReader()
    {
        var asked = new List<string>();
        // Replaced before Boot so that the bootstrap's own reads are recorded too.
        global::Lua.FileReader = name => { asked.Add(name); return readScript(name); };
        Script("Main", "require 'sub.mod'");
        Directory.CreateDirectory(Path.Combine(scripts, "sub"));
        Script("sub/mod", "loaded = true");
        Boot();
        global::Lua.Load("Main");
        Assert.Equal("Include/tolua.lua", asked[0]);
        // The reader is asked for 'sub.mod' with a slash in place of the dot. Only the last two
        // names are compared, as the bootstrap's reads come before them.
        Assert.Equal(new[] { "Main", "sub/mod" }, asked.Skip(asked.Count - 2));
        // With a live state a missing script throws and names itself, whereas Load without a state
        // returns false.
        var e = Assert.Throws<LuaException>(() => global::Lua.Load("NotThere"));
        Assert.Contains("NotThere", e.Message);
    }

    [Fact]
    public void BridgeMessagesReachTheConsoleThroughLuaLogger()
    {
        Boot();
        Assert.IsType<global::Lua.LuaLogger>(LuaLog.Logger);
        Assert.True(LuaLog.UseLogger);
    }
}
