/*
 * The tests cover the state as a whole: running strings and files, globals by path, module
 * loading, error texts, printing, and the choice between Lua runtimes. Most create a state through
 * NewState, run a script and check its result. Those that need settings in place before the start
 * scripts run pass start: false and start the state themselves, if at all. Several settings are
 * static, such as PackedBundles, OpenFfi and UseLogger, so a test sets them before the step that
 * reads them. TempDir gives tests that write scripts a folder of their own.
 */
using LuaBridge.Native;

namespace LuaBridge.Tests;

public class StateTests : LuaTest
{
    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void RunsStringsAndReadsGlobalsByDottedPath(string rt)
    {
        var s = NewState(rt);
        s.DoString("a = { b = { c = 42, f = function(x) return x * 2 end } }");
        Assert.Equal(42.0, s["a.b.c"]);
        // A step missing in the middle of the path gives null, where the same expression in Lua
        // would raise an error.
        Assert.Null(s["a.missing.c"]);
        using var t = s.GetTable("a.b");
        Assert.NotNull(t);
        Assert.Equal(42.0, t!["c"]);
        using var f = s.GetFunction("a.b.f");
        Assert.Equal(10.0, f!.Invoke<double, double>(5));
        // The path exists but ends in the number 42, which is not a table, so the result is null
        // as for a missing one.
        Assert.Null(s.GetTable("a.b.c"));
        Assert.Null(s.GetFunction("nothing"));
        Assert.Contains(Log.Lines, l => l.Msg.Contains("nothing"));
        s["a.b.d"] = "set";
        Assert.Equal("set", s.DoString<string>("return a.b.d"));
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void PrintWritesToTheEngineConsoleAsTheStandardPrintFormats(string rt)
    {
        var s = NewState(rt);
        using (var log = new Harbor.Testing.EngineLog())
        {
            // print joins its arguments with tabs and asks __tostring for the table. The second
            // print has no arguments and still writes one empty line, hence the second expected
            // entry.
            s.DoString("print('harbour', 1, nil, true, setmetatable({}, { __tostring = function() return 'boat' end }))\nprint()");
            Harbor.Testing.LuaStack.AssertBalanced(s);
            Assert.Equal(new[] { "harbour\t1\tnil\ttrue\tboat", "" }, log.Texts(Engine.LogType.Log));
        }
        // An error inside __tostring must come out of DoString and not be swallowed by the print
        // function.
        Assert.Throws<LuaException>(() => s.DoString("print(setmetatable({}, { __tostring = function() error('no name') end }))"));
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void CompilingAScriptGivesItsLineAndTheParsersMessage(string rt)
    {
        // The returned state is not used, because LuaSyntax.Check takes only the script's bytes.
        NewState(rt);
        Assert.Null(LuaSyntax.Check("local x = 1\nreturn x\n"u8));
        var (line, message) = LuaSyntax.Check("local x = 1\nlocal = 2\n"u8)!.Value;
        Assert.Equal(2, line);
        Assert.Contains("near '='", message);
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void SyntaxAndRuntimeErrorsThrowWithChunkNameAndTraceback(string rt)
    {
        var s = NewState(rt);
        var e = Assert.Throws<LuaException>(() => s.DoString("x = = 1", "bad"));
        Assert.Contains("bad", e.Message);
        string dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "boom.lua"), "local function inner() error('kaboom') end\ninner()\n");
        s.AddSearchPath(dir);
        e = Assert.Throws<LuaException>(() => s.DoFile("boom"));
        Assert.StartsWith("boom:1: kaboom", e.Message);
        Assert.Contains("stack traceback", e.Message);
        Assert.Throws<LuaException>(() => s.DoFile("no_such_script"));
        // a non-string error value keeps its identity through C#
        s.DoString("function thrower() error({ code = 7 }) end");
        using var f = s.GetFunction("thrower")!;
        e = Assert.Throws<LuaException>(() => f.Call());
        // The error value is a table without a text of its own, so the message can only name its
        // type.
        Assert.Contains("table", e.Message);
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void RequireMapsDotsToFoldersAndSearchPathsAddedLastComeFirst(string rt)
    {
        var s = NewState(rt);
        string first = TempDir(), second = TempDir();
        // Both folders hold a module of the same name, and the tag tells which one was loaded.
        foreach (var (dir, tag) in new[] { (first, "first"), (second, "second") })
        {
            Directory.CreateDirectory(Path.Combine(dir, "pkg"));
            File.WriteAllText(Path.Combine(dir, "pkg", "mod.lua"), $"return {{ tag = '{tag}', src = debug.getinfo(1, 'S').source }}");
        }
        s.AddSearchPath(first);
        s.AddSearchPath(second);
        // Replace applies only to the literal, which becomes "/mod.lua", so the expected path is
        // the second folder followed by /pkg/mod.lua. Forward slashes are used on every platform.
        Assert.Equal(Path.Combine(second, "pkg").Replace('\\', '/') + "/?.lua".Replace("?", "mod"), s.Files.FindFile("pkg/mod"));
        using var m = (LuaTable)s.Require("pkg.mod")!;
        Assert.Equal("second", m["tag"]);
        // The chunk name is the module's relative path, not the full one, so messages do not
        // depend on where the folder lies.
        Assert.Equal("@pkg/mod.lua", m["src"]);
        var e = Assert.Throws<LuaException>(() => s.Require("pkg.none"));
        Assert.Contains("pkg/none", e.Message);
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void ReadHookIsTheOnlySourceOfScripts(string rt)
    {
        // The state is created unstarted because Start already loads scripts, and the hook must be
        // in place before that.
        var s = NewState(rt, start: false);
        var asked = new List<string>();
        string dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "ondisk.lua"), "return 1");
        s.AddSearchPath(dir);
        var bootstrap = Harbor.Testing.ScriptFiles.Reader();
        s.Files.ReadHook = name =>
        {
            asked.Add(name);
            // Null means that the script does not exist. The loader must not turn to the disk
            // then, even though ondisk.lua lies in a search path.
            return name.StartsWith("Include/") ? bootstrap(name) : null;
        };
        s.Start();
        Assert.Equal("Include/tolua.lua", asked[0]);
        Assert.Contains("Include/Vector3", asked);
        Assert.Throws<LuaException>(() => s.Require("ondisk"));
        // The hook was asked for the script last, so the failed require did go through it.
        Assert.Equal("ondisk", asked[^1]);
    }

    [Fact]
    public void PackedBundleFlagAtConstructionLeavesOutDefaultFolders()
    {
        // The flag is read while a state is constructed, so changing it back affects only the next
        // state and packed keeps its empty list.
        LuaFileLoader.PackedBundles = true;
        var packed = NewState(LuaRuntime.Reference, start: false);
        LuaFileLoader.PackedBundles = false;
        var plain = NewState(LuaRuntime.Reference, start: false);
        Assert.Empty(packed.Files.SearchPaths);
        Assert.Contains(plain.Files.SearchPaths, p => p.StartsWith(LuaConst.toluaDir.Replace('\\', '/')));
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void PreloadBatchesNestAndLazyModulesOpenOnRequire(string rt)
    {
        var s = NewState(rt);
        int opened = 0;
        s.BeginPreLoad();
        s.BeginPreLoad();
        s.AddPreLoad("lazy.mod", (st, L) => { opened++; LuaApi.lua_pushnumber(L, 99); return 1; });
        s.EndPreLoad();
        // The inner EndPreLoad closes only its own batch, so one is still open. An EndPreLoad
        // without a matching begin throws.
        Assert.Equal(1, s.PreLoadDepth);
        s.EndPreLoad();
        Harbor.Testing.LuaStack.AssertBalanced(s);
        Assert.Throws<InvalidOperationException>(() => s.EndPreLoad());
        // AddPreLoad only stores the opener. The first require runs it, and the second returns the
        // value 99 that Lua kept, so opened ends at 1.
        Assert.Equal(0, opened);
        Assert.Equal(99.0, s.Require("lazy.mod"));
        Assert.Equal(99.0, s.Require("lazy.mod"));
        Assert.Equal(1, opened);
    }

    [Theory, MemberData(nameof(Runtimes.All), MemberType = typeof(Runtimes))]
    public void GarbageCollectorCountDropsAfterFullCollection(string rt)
    {
        var s = NewState(rt);
        s.DoString("junk = {} for i = 1, 20000 do junk[i] = { i } end");
        // The count is taken while the 20000 small tables are still reachable, which gives the
        // later, smaller value something clear to differ from.
        int before = s.GCCountKB();
        s.DoString("junk = nil");
        s.Collect();
        Assert.True(s.GCCountKB() < before, $"{s.GCCountKB()} KB after, {before} KB before");
    }

    [Fact]
    public void RuntimeSelectionIsGuardedWhileStatesLive()
    {
        NewState(LuaRuntime.Reference, start: false);
        // With a state alive, switching to another runtime is refused. An unknown name is an
        // argument error, and selecting the runtime already in use is allowed, whatever the letter
        // case.
        Assert.Throws<InvalidOperationException>(() => LuaRuntime.Select(LuaRuntime.LuaJit));
        Assert.Throws<ArgumentException>(() => LuaRuntime.Select("lua5.4"));
        LuaRuntime.Select("REFERENCE");
    }

    [Fact]
    public void LuaJitStateReportsItself()
    {
        var s = NewState(LuaRuntime.LuaJit);
        Assert.Equal("table", s.DoString<string>("return type(jit)"));
    }

    // LuaJIT puts its machine code within 2 GB of its library; loaded into a small hole between the runtime's
    // reservations, it could compile no trace at all, and every call paid for the failed attempts.
    [Fact]
    public void LuaJitCompilesTracesWithRoomBesideItsLibrary()
    {
        var s = NewState(LuaRuntime.LuaJit);
        // The recorder notes each trace event, and an abort is noted with its reason, so "start
        // stop" means that one trace was begun and finished without a failed attempt. Calling
        // jit.attach without an event name detaches the recorder before the list is joined.
        Assert.Equal("start stop", s.DoString<string>("""
            local events = {}
            local function record(what, tr, func, pc, otr) events[#events + 1] = what == 'abort' and 'abort:' .. tostring(otr) or what end
            jit.attach(record, 'trace')
            local n = 0
            for i = 1, 1000 do n = n + i end
            jit.attach(record)
            return table.concat(events, ' ')
            """));

        (ulong Start, ulong End)[] maps = File.ReadLines("/proc/self/maps").Select(line =>
        {
            // Each line starts with an address range in hexadecimal, such as 1000-2000, followed
            // by a space and the permissions.
            string[] range = line.Split(' ', 2)[0].Split('-');
            return (Convert.ToUInt64(range[0], 16), Convert.ToUInt64(range[1], 16));
        }).ToArray();
        // Single demands exactly one executable mapping of the library, and its start is the
        // centre of the window examined.
        ulong code = File.ReadLines("/proc/self/maps").Where(l => l.Contains("libluajit") && l.Contains(" r-xp "))
            .Select(l => Convert.ToUInt64(l.Split('-')[0], 16)).Single();
        ulong low = code - (2UL << 30), high = code + (2UL << 30), free = 0, at = low;
        // The mappings are walked in address order, with at marking the end of what has been
        // covered so far. With low at 100 and mappings 90-120 and 150-160, the first adds nothing
        // and moves at to 120, and the second adds 30 and moves it to 160. The gap up to high is
        // added after the loop.
        foreach (var (start, end) in maps.Where(m => m.End > low && m.Start < high).OrderBy(m => m.Start))
        {
            if (start > at) free += start - at;
            at = Math.Max(at, end);
        }
        if (high > at) free += high - at;
        // 5 << 29 bytes are 2560 MB, out of the 4096 MB that the window spans.
        Assert.True(free >= 5UL << 29, $"only {free >> 20} MB free within 2 GB of LuaJIT's code");
    }

    [Theory]
    [InlineData(false, "nil nil nil false true table table")]
    [InlineData(true, "nil table function true true table table")]
    public void LuaJitFfiStaysClosedUnlessOpened(bool open, string expected)
    {
        // The switch is static and has to be set before the state is created. The finally block
        // closes it again so that later tests get the default.
        LuaRuntime.OpenFfi = open;
        try
        {
            var s = NewState(LuaRuntime.LuaJit);
            // The require runs first, so with ffi open package.loaded.ffi is already a table when
            // its type is read. The global ffi stays nil in both cases: a script gets the library
            // only through require.
            Assert.Equal(expected, s.DoString<string>("""
                local ok = pcall(require, 'ffi')
                return table.concat({ type(ffi), type(package.loaded.ffi), type(package.preload.ffi), tostring(ok),
                    tostring(jit ~= nil), type(io), type(os) }, ' ')
                """));
        }
        finally { LuaRuntime.OpenFfi = false; }
    }

    [Fact]
    public void LoggerSwitchesBetweenConsoleAndHook()
    {
        LuaLog.UseLogger = true;
        LuaLog.LogWarning("to the hook");
        Assert.Equal(("to the hook", Engine.LogType.Warning), Log.Lines[^1]);
        int before = Log.Lines.Count;
        LuaLog.UseLogger = false;
        LuaLog.Log("to the console");
        // With the logger switched off the hook receives nothing, so the number of recorded lines
        // must not change.
        Assert.Equal(before, Log.Lines.Count);
    }

    /// <summary>
    /// The random part of the name gives each call a new folder, so tests can write files of the
    /// same name without meeting each other's scripts.
    /// </summary>
    internal static string TempDir()
    {
        string d = Path.Combine(Path.GetTempPath(), "harbor-lua-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }
}
