/*
 * Exercises UtilProxy mostly from Lua: stored settings, native arrays, binary reading, garbage
 * collection, opening addresses, plane geometry and the developer command file. Bound gives a
 * theory a state with the bound registry for the interpreter named by its argument, and the theory
 * runs once for each. UtilProxy keeps much of its state in static members, so tests reset what
 * they change, or the second run would start from the first run's values. The command file tests
 * work on the gateway's own state and a temporary directory instead.
 */
using CoreFoundation;
using Engine;
using Game.Tests.script_layer.Binding;
using GameWorld.Luas.Proxies;
using LuaBridge;
using LuaBridge.Native;
using Game.Tests.framework.Utilities;

namespace Game.Tests.script_layer.Proxies;

/// <summary>The utility library's own services and its geometry, through the bound registry on both interpreters.</summary>
public class UtilLibraryTests : BinderTest
{
    /// <summary>
    /// Notes the names of the samples in the order they begin. EndSample stays empty because the
    /// test compares names and order, not durations.
    /// </summary>
    sealed class Samples : IProfiler
    {
        public readonly List<string> Names = new();
        public void BeginSample(string name) => Names.Add(name);
        public void BeginSample(string name, object? targetObject) => Names.Add(name);
        public void EndSample() { }
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void StoredSettingsRoundTripWithTheirDefaults(string rt)
    {
        var s = Bound(rt);
        try
        {
            // The key is not stored yet, so the default decides. Once false is stored the same
            // call must return false, which shows that the default does not override a stored
            // value.
            Assert.True(s.DoString<bool>("return UtilProxy.PrefsGetBool('t.bool', true)"));
            s.DoString("UtilProxy.PrefsSetBool('t.bool', false) UtilProxy.PrefsSetInt('t.int', 7) UtilProxy.PrefsSetFloat('t.f', 1.5) UtilProxy.PrefsSetString('t.s', 'x')");
            Assert.False(s.DoString<bool>("return UtilProxy.PrefsGetBool('t.bool', true)"));
            Assert.Equal(7.0, s.DoString<double>("return UtilProxy.PrefsGetInt('t.int', 3)"));
            Assert.Equal(1.5, s.DoString<double>("return UtilProxy.PrefsGetFloat('t.f')"));
            Assert.Equal("x", s.DoString<string>("return UtilProxy.PrefsGetString('t.s')"));
            Assert.Equal("", s.DoString<string>("return UtilProxy.PrefsGetString('t.none')"));
            s.DoString("UtilProxy.DeleteKey('t.int')");
            Assert.False(s.DoString<bool>("return UtilProxy.PrefsHasKey('t.int')"));
            Assert.Contains("no overload for method UtilProxy.PrefsGetInt takes '1' arguments", ErrorOf(s, "UtilProxy.PrefsGetInt('k')"));
            Assert.Contains("boolean expected", ErrorOf(s, "UtilProxy.PrefsSetBool('k', 1)"));
        }
        finally
        {
            // Stored settings outlive the Lua state. If t.bool stayed behind, the first check
            // would read false instead of its default in the run on the other interpreter.
            foreach (string k in new[] { "t.bool", "t.int", "t.f", "t.s" }) StoredSettings.DeleteKey(k);
        }
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void ObjectServicesAndStubs(string rt)
    {
        var s = Bound(rt);
        s.DoString("UtilProxy.test(3, 4.9)");
        // The second parameter is an integer, so 4.9 loses its fraction and arrives as 4 instead
        // of being rounded to 5.
        Assert.Equal((3, 4), (UtilProxy.m_test_a, UtilProxy.m_test_b));
        s.DoString("UtilProxy.m_test_a = 0 UtilProxy.m_test_b = 0");
        // the arrays are native ones, indexed from 0: scripts fill them and hand them on
        var bone = new GameObject("bone").transform;
        var skin = new GameObject("skin").AddComponent<SkinnedMeshRenderer>();
        (s["bone"], s["skin"]) = (bone, skin);
        s.DoString("arr = UtilProxy.createArray(3) n, first = arr.Length, arr[0] arr[1] = 'x'");
        Assert.Equal((3.0, null), ((double)s["n"]!, s["first"]));
        Assert.Equal(new string?[] { null, "x", null }, Assert.IsType<string?[]>(s["arr"]));
        // Index 1 is the second slot of a native array, so slot 0 stays null. The last valid index
        // of this two-element list is 1, and writing index 2 raises an error in the script.
        s.DoString("list = UtilProxy.newComponentList(2) list[1] = bone skin.bones = list");
        Assert.Equal(new Transform?[] { null, bone }, skin.bones);
        Assert.Contains("index 2 is outside the array", ErrorOf(s, "list[2] = bone"));
        s.DoString("UtilProxy.saveUI('a.png', 'A') ui = UtilProxy._uiDic");
        Assert.True(s.DoString<bool>("return ui.Count == 1 and ui:ContainsKey('a.png') and ui:get_Item('a.png') == 'A'"));
        // The dictionary is static: without the removal, a later test that counts its entries
        // would find this one. The globals are dropped so that the script no longer refers to the
        // native objects.
        s.DoString("UtilProxy.removeUI('a.png') arr, list, ui, bone, skin = nil");
        // Lua's concatenation raises an error on nil, so the three calls must each return a string
        // for this line to run at all.
        Assert.Equal("", s.DoString<string>("return UtilProxy.GetMacAddress() .. UtilProxy.Md5Sum('a') .. UtilProxy.ReadAllText('/etc/passwd')"));
        Assert.False(s.DoString<bool>("return UtilProxy.isIOS()"));
        Assert.True(s.DoString<bool>("return UtilProxy.isIOSSystem()")); // Linux is of the Unix family
        s.DoString("UtilProxy.autoSimulation(false)");
        Assert.False(Physics.autoSimulation);
        s.DoString("UtilProxy.autoSimulation(true)");

        // The verbatim string leaves the escapes to Lua, which turns them into five bytes.
        // ReadInt32 takes the first four, low byte first, and gives 1. One byte is left, so more
        // is true; reading it gives 2 and done is false.
        s.DoString(@"r = UtilProxy.createBinary('\1\0\0\0\2') a = r:ReadInt32() more = UtilProxy.BinaryCanRead(r) b = r:ReadByte() done = UtilProxy.BinaryCanRead(r) UtilProxy.closeBinary(r)");
        Assert.Equal((1.0, true, 2.0, false), ((double)s["a"]!, (bool)s["more"]!, (double)s["b"]!, (bool)s["done"]!));

        var go = new GameObject("invoked");
        var probe = go.AddComponent<InvokeProbe>();
        s["go"] = go;
        // The component and the method are both found by name at run time; a name that matches no
        // component is an error the script receives.
        s.DoString("UtilProxy.Invoke(go, 'InvokeProbe', 'Ring')");
        Assert.Equal(1, probe.Rings);
        Assert.Contains("has no component Missing", ErrorOf(s, "UtilProxy.Invoke(go, 'Missing', 'Ring')"));
        go.transform.localPosition = new Vector3(1, 2, 3);
        s.DoString("UtilProxy.Normalize(go)");
        Assert.Equal(Vector3.zero, go.transform.localPosition);
        Assert.Equal(0, LuaApi.lua_gettop(s.L));
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void GCCollectsEachHeapAtMostOncePerFrame(string rt)
    {
        var s = Bound(rt);
        var samples = new Samples();
        Profiler.Register(samples);
        try
        {
            // the Lua half needs the gateway's state
            LuaRuntime.Select(rt);
            global::Lua.Prepare();
            // A new frame starts the count afresh, so a collection made earlier in this frame
            // cannot swallow the first one tested.
            Loop.RunFrame();
            s.DoString("UtilProxy.GC() UtilProxy.GC()");
            Assert.Equal(new[] { "Lua GC", "Host GC" }, samples.Names);
            Loop.RunFrame();
            samples.Names.Clear();
            // Three calls with an argument still leave one sample for each heap; the repeated
            // GC(2) adds none within the frame.
            s.DoString("UtilProxy.GC(1) UtilProxy.GC(2) UtilProxy.GC(2)");
            Assert.Equal(new[] { "Lua GC", "Host GC" }, samples.Names);
        }
        finally
        {
            Profiler.Unregister(samples);
            global::Lua.Shutdown();
        }
    }

    [Fact]
    public void OpenURLOpensOnlyWebAndStoreAddressesAsOneArgument()
    {
        var opened = new List<string>();
        var saved = UtilProxy.UrlOpener;
        // The recorder replaces the real opener, so no browser starts. It is static and is put
        // back in the finally block.
        UtilProxy.UrlOpener = u => { opened.Add(u); return true; };
        try
        {
            foreach (string bad in new[] { "file:///etc/passwd", "javascript:alert(1)", "/bin/sh", "http://x/\n; rm -rf ~", "", "-n http://x", "ftp://x" })
                Assert.False(UtilProxy.OpenURL(bad));
            Assert.True(UtilProxy.OpenURL("https://example.org/a?b=1&c=$(id)"));
            UtilProxy.StoreAppId = "com.vorendal.harbor";
            Assert.True(UtilProxy.OpenRate());
            // The list holds the two accepted addresses and nothing else, so the refused ones did
            // not reach the opener. The $(id) part arrives unchanged, as ordinary text of the
            // address.
            Assert.Equal(new[] { "https://example.org/a?b=1&c=$(id)", "market://details?id=com.vorendal.harbor" }, opened);
        }
        finally { UtilProxy.UrlOpener = saved; }
    }

    [Theory]
    [InlineData(0f, float.PositiveInfinity, 0f, true)]
    [InlineData(0f, float.NaN, 0f, true)]
    [InlineData(1f, 2f, 3f, false)]
    public void IsNaN(float x, float y, float z, bool expected) => Assert.Equal(expected, UtilProxy.isNaN(new Vector3(x, y, z)));

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(0f, 1f, 1f, 0f, -90f)]
    [InlineData(0f, 0f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, -1f, 0f, 180f)]
    public void SignedAngle(float fx, float fy, float tx, float ty, float expected) =>
        Assert.Equal(expected, UtilProxy.SignedAngle(new Vector2(fx, fy), new Vector2(tx, ty)), 3);

    [Fact]
    public void GroundPlaneIntersections()
    {
        // The intersection is computed in x and z. The preset height of 9 shows that y of the
        // stored point is left alone, since the result is (1, 9, 1).
        UtilProxy.contractPoint = new Vector3(0, 9, 0);
        Assert.Equal(1, UtilProxy.GetIntersection(new(0, 0, 0), new(2, 0, 2), new(0, 0, 2), new(2, 0, 0)));
        Assert.Equal(new Vector3(1, 9, 1), UtilProxy.contractPoint);
        // The results are 1 for a crossing within both segments, -1 when only the extended lines
        // meet, here at x 1, z 1 past both ends, and 0 for parallel lines. A vertical segment has
        // no length on the ground and also gives 0, as the last case shows.
        Assert.Equal(-1, UtilProxy.GetIntersection(new(0, 0, 0), new(0.5f, 0, 0.5f), new(0, 0, 2), new(0.5f, 0, 1.5f)));
        Assert.Equal(0, UtilProxy.GetIntersection(new(0, 0, 0), new(1, 0, 1), new(0, 0, 1), new(1, 0, 2)));
        Assert.Equal(0, UtilProxy.GetIntersection(new(0, 0, 0), new(0, 5, 0), new(0, 0, 1), new(1, 0, 2)));
    }

    [Fact]
    public void XYPlaneIntersections()
    {
        Assert.Equal((new Vector3(1, 1, 0), true), UtilProxy.GetIntersection2(new(0, 0, 0), new(2, 2, 0), new(0, 2, 0), new(2, 0, 0)));
        Assert.Equal((Vector3.zero, false), UtilProxy.GetIntersection2(new(0, 0, 0), new(2, 0, 0), new(0, 1, 0), new(2, 1, 0)));
        Assert.Equal((new Vector3(1, 1, 0), true), UtilProxy.GetIntersection2(new(1, 0, 0), new(1, 3, 0), new(0, 0, 0), new(2, 2, 0)));
        // The extended lines meet at (1.5, 1.5), beyond the ends (1, 1) and (2, 1). Such a meeting
        // counts as none, with the same zero vector and false as for parallel segments.
        Assert.Equal((Vector3.zero, false), UtilProxy.GetIntersection2(new(0, 0, 0), new(1, 1, 0), new(3, 0, 0), new(2, 1, 0)));
    }

    [Theory, MemberData(nameof(Interpreters.Both), MemberType = typeof(Interpreters))]
    public void LineRectIntersectionFindsTheFirstEdgeInTheTurnedFrame(string rt)
    {
        // axis-aligned: the bottom edge is parallel, the right edge answers with the exit point
        Assert.Equal(new Vector2(6, 0), UtilProxy.LineRectIntersection(0, 0, 10, 0, 5, 0, 2, 2, 0));
        // The segment lies wholly inside the rectangle, which covers x 4 to 6 and y -1 to 1. It
        // touches no edge, so the result is the same miss value as for the segment that passes
        // above at y 5.
        Assert.Equal(new Vector2(-10000, -10000), UtilProxy.LineRectIntersection(4.5f, 0, 5.5f, 0.5f, 5, 0, 2, 2, 0));
        Assert.Equal(new Vector2(-10000, -10000), UtilProxy.LineRectIntersection(0, 5, 10, 5, 5, 0, 2, 2, 0));

        // turned by 90 degrees: the segment along x becomes a segment along y in the rectangle's frame, which
        // meets the bottom edge (y = -1) at x' = 0; the result is that frame point shifted by the centre,
        // (5, -1), not the world crossing (4, 0) — scripts rely on this frame
        Vector2 turned = UtilProxy.LineRectIntersection(0, 0, 10, 0, 5, 0, 2, 2, 90);
        Assert.Equal(5f, turned.x, 4);
        Assert.Equal(-1f, turned.y, 4);
        // The rectangle is kept in a static field after the call, in the frame whose origin is its
        // centre: the left edge is at -2 / 2 = -1, whatever the centre passed in.
        Assert.Equal(-1f, UtilProxy.rectangle.x);
        Assert.Equal(2f, UtilProxy.rectangle.width);

        var s = Bound(rt);
        // The same calls through the binding: the pair returned by GetIntersection2 reaches Lua as
        // two separate values, q and ok.
        s.DoString("p = UtilProxy.LineRectIntersection(0, 0, 10, 0, 5, 0, 2, 2, 0) q, ok = UtilProxy.GetIntersection2(Vector3.New(0,0,0), Vector3.New(2,2,0), Vector3.New(0,2,0), Vector3.New(2,0,0))");
        Assert.Equal(6.0, s.DoString<double>("return p.x"));
        Assert.True(s.DoString<bool>("return ok and q.x == 1"));
        Assert.Equal(0, LuaApi.lua_gettop(s.L));
    }
}

/// <summary>
/// Counts calls made by name. The test's script spells out the names of this class and of Ring, so
/// renaming either breaks it without a compile error.
/// </summary>
public sealed class InvokeProbe : GameBehaviour
{
    public int Rings;
    public void Ring() => Rings++;
}

/// <summary>The developer command file, read through the gateway's state.</summary>
[Collection("LogEx")]
public class DeveloperCommandFileTests : IDisposable
{
    readonly string root = Path.Combine(Path.GetTempPath(), "harbor-gm-" + Guid.NewGuid().ToString("N"));
    readonly PlayerDataScope store;
    readonly LuaGatewayScope gateway = new();
    /// <summary>
    /// Taken by the field initialiser before a test changes the static flag, so that Dispose can
    /// put the original value back.
    /// </summary>
    readonly bool savedRelease = VersionProxy._release;

    public DeveloperCommandFileTests()
    {
        Directory.CreateDirectory(root);
        store = new PlayerDataScope(root);
        Engine.Debug.writeToConsole = false;
    }

    public void Dispose()
    {
        // The gateway closes first, and the finally block runs even if that throws, so the static
        // flag, the console switch and the directory are restored in any case.
        try { gateway.Dispose(); }
        finally
        {
            store.Dispose();
            VersionProxy._release = savedRelease;
            Engine.Debug.writeToConsole = true;
            Directory.Delete(root, true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryNonEmptyLineReachesOnGMInEveryBuild(bool release)
    {
        // The blank middle line must not reach the script: two calls are expected, joined below as
        // first|third. The release flag takes both values with the same result.
        File.WriteAllText(Path.Combine(root, "GM.txt"), "first\n\nthird\n");
        // Prepare has to come before the state is read, and onGM must exist before initGM, since
        // the lines are expected in the table as soon as that call returns.
        global::Lua.Prepare();
        LuaState s = global::Lua.lua!;
        s.DoString("seen = {} function onGM(line) seen[#seen + 1] = line end");
        VersionProxy._release = release;
        UtilProxy.initGM();
        Assert.Equal("first|third", s.DoString<string>("return table.concat(seen, '|')"));
    }
}
