/*
 * Drives the memory and frame-rate display in a headless engine and checks its texts, box size,
 * buttons and F1 toggle, and separately tests a rotated point-in-rectangle check. The display
 * keeps its counters, Lua source and asset-release hook in static members, so the constructor and
 * Dispose both reset them around a test. FakeLua supplies fixed Lua figures where exact text
 * matters, while one test reads a real Lua state through the gateway. Tests that need keys or a
 * pointer start a second engine with scripted input.
 */
using System.Reflection;
using CoreFoundation;
using Engine;
using Game.Tests.framework.Lifecycle;

namespace Game.Tests.framework.Diagnostics;

[Collection("LogEx")]
public class MemonyProfilerTests : IDisposable
{
    // the headless platform fixes the screen at 540x960, whatever an earlier test left
    readonly HeadlessEngine engine = new(new Engine.NullInputSource());
    /// <summary>
    /// Read by a field initialiser, which runs before the constructor body, so it holds the source
    /// from before the test and Dispose can put it back.
    /// </summary>
    readonly ILuaDiagnostics? savedLua = MemonyProfiler.LuaSource;

    /// <summary>
    /// Stands in for a Lua state: memory is settable, so column texts can be predicted, and full
    /// collections are only counted.
    /// </summary>
    sealed class FakeLua : ILuaDiagnostics
    {
        public bool HasState => true;
        public float MemoryKilobytes { get; set; } = 2048;
        public int? NativeObjectCount => 17;
        public int Collections;
        public void FullCollect() => Collections++;
    }

    public MemonyProfilerTests() => ResetStatics();

    public void Dispose()
    {
        engine.Dispose();
        ResetStatics();
        MemonyProfiler.LuaSource = savedLua;
    }

    /// <summary>
    /// Finds the private counters by name, so renaming one in MemonyProfiler makes GetField return
    /// null and the next line throw.
    /// </summary>
    static void ResetStatics()
    {
        foreach (var name in new[] { "_fps", "_frameNumber", "_lastShowFPSTime" })
        {
            var f = typeof(MemonyProfiler).GetField(name, BindingFlags.Static | BindingFlags.NonPublic)!;
            // Zero is converted to the field's own type, so one loop serves integer and
            // floating-point counters.
            f.SetValue(null, Convert.ChangeType(0, f.FieldType));
        }
        MemonyProfiler.ReleaseUnusedAssets = Engine.Resources.UnloadUnusedAssets;
        DebugOverlay.Requested = false;
    }

    [Fact]
    public void ReadsThirtyFramesPerSecondAfterTheFirstFullSecond()
    {
        var display = new GameObject("display").AddComponent<MemonyProfiler>();
        // One frame more than the expected 30, so the first full second has closed when Fps is
        // read.
        engine.Frames(31);
        Assert.Equal(30, MemonyProfiler.Fps);
        Assert.Equal("FPS : 30", display.fpsSize);
    }

    [Fact]
    public void ARecordWidensTheBoxAndAddsSnapshotAndDifferenceColumns()
    {
        var lua = new FakeLua();
        MemonyProfiler.LuaSource = lua;
        var display = new GameObject("display").AddComponent<MemonyProfiler>();
        display.Refresh();
        display.RebuildTexts();
        Assert.Equal(300, display.BoxRect().width);
        // 2048 KB / 1024 gives 2, right-aligned in eight characters before the unit.
        Assert.Equal("Lua :  " + "       2 M", display.luaSize);
        Assert.EndsWith("\nLua Node : 17", display.engineSize);

        display.Record();
        display.RebuildTexts();
        Assert.Equal(550, display.BoxRect().width);
        Assert.Equal("Lua :  " + "       2 M" + "       2" + "       0", display.luaSize);
        // Managed and engine memory vary from run to run, so only the shape is matched: label,
        // value with M, snapshot, then a difference that may be negative.
        foreach (var line in new[] { display.managedSize, display.engineSize.Split('\n')[0] })
            Assert.Matches(@"^\S+ :\s+[0-9.]+ M\s+[0-9.]+\s+-?[0-9.]+$", line);

        lua.MemoryKilobytes = 3072 + 10.24f; // 3.01 MB
        display.Refresh();
        display.RebuildTexts();
        // 3082.24 KB / 1024 is 3.01; less the recorded 2 that leaves 1.01 in the last column.
        Assert.Equal("Lua :  " + "    3.01 M" + "       2" + "    1.01", display.luaSize);

        // Turning compare off hides both extra columns and narrows the box, even though a snapshot
        // has been taken.
        display.compare = false;
        display.RebuildTexts();
        Assert.Equal(300, display.BoxRect().width);
        Assert.Equal("Lua :  " + "    3.01 M", display.luaSize);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheCollectButtonLiesOnScreen(bool recorded)
    {
        var display = new GameObject("display").AddComponent<MemonyProfiler>();
        // Recording widens the box from 300 to 550, so the button position is checked for both
        // widths.
        if (recorded) display.Record();
        var r = display.CollectButtonRect();
        Assert.InRange(r.x, 0, Screen.width - r.width);
        Assert.InRange(r.y, 0, Screen.height - r.height);
        // Only the top 60 pixels of the box, the row of record and compare buttons, count as
        // covered.
        Assert.False(r.Overlaps(new Rect(display.BoxRect().x, display.BoxRect().y, display.BoxRect().width, 60)) &&
                     r.y >= display.BoxRect().y, "collect button covers the record and compare buttons");
    }

    [Fact]
    public void CollectAllCollectsLuaAndReleasesAssets()
    {
        var lua = new FakeLua();
        int released = 0;
        MemonyProfiler.LuaSource = lua;
        MemonyProfiler.ReleaseUnusedAssets = () => released++;
        MemonyProfiler.CollectAll();
        Assert.Equal((1, 1), (lua.Collections, released));
    }

    [Fact]
    public void TheGatewaySourceReadsTheRealState()
    {
        var source = new GameWorld.LuaGatewayDiagnostics();
        // Before a state exists the source must answer without one: no state, and null for the
        // object count.
        Assert.False(source.HasState);
        Assert.Null(source.NativeObjectCount);
        var gateway = new Game.Tests.framework.Utilities.LuaGatewayScope();   // checks the stack, then closes the state
        Lua.Prepare();
        try
        {
            Lua.Execute("big = {} for i = 1, 20000 do big[i] = tostring(i) end");
            float withTable = source.MemoryKilobytes;
            // Drops the only reference to the table, so the full collection can free it and its
            // strings; the fall must exceed 100 KB.
            Lua.Execute("big = nil");
            source.FullCollect();
            Assert.True(source.HasState);
            Assert.True(withTable - source.MemoryKilobytes > 100, $"{withTable} -> {source.MemoryKilobytes}");
            Assert.NotNull(source.NativeObjectCount);
        }
        finally { gateway.Dispose(); }
        Assert.False(source.HasState);
    }

    [Fact]
    public void OverlayShowsWhenRequestedAndToggles()
    {
        // Set before the launcher is created, so the display appears without a key press; Toggle
        // then flips enabled on that same component.
        DebugOverlay.Requested = true;
        var launcher = engine.CreateLauncher(null);
        engine.Frames(1);
        var display = launcher.GetComponent<MemonyProfiler>();
        Assert.NotNull(display);
        Assert.True(display!.enabled);
        DebugOverlay.Toggle(launcher.gameObject);
        Assert.False(display.enabled);
        DebugOverlay.Toggle(launcher.gameObject);
        Assert.True(display.enabled);
    }

    [Fact]
    public void F1AddsTheOverlayToTheLauncherAndTogglesIt()
    {
        // The two presses are at frames 3 and 6. The checks after 3, 5 and 8 frames in all see no
        // display, an enabled one and a disabled one.
        var input = new ScriptedInputSource()
            .KeyDown(3, KeyCode.F1).KeyUp(4, KeyCode.F1)
            .KeyDown(6, KeyCode.F1).KeyUp(7, KeyCode.F1);
        using var withInput = new HeadlessEngine(input);
        var launcher = withInput.CreateLauncher(null);
        withInput.Frames(3);
        Assert.Null(launcher.GetComponent<MemonyProfiler>());
        withInput.Frames(2);
        var display = launcher.GetComponent<MemonyProfiler>();
        Assert.NotNull(display);
        Assert.True(display!.enabled);
        withInput.Frames(3);
        Assert.False(display.enabled);
    }

    [Fact]
    public void PressingTheRecordButtonTakesASnapshot()
    {
        // The record button is the box's top-left 80 x 60 (GUI pixels, origin top-left); the pointer counts
        // from the bottom-left.
        var input = new ScriptedInputSource();
        using var withInput = new HeadlessEngine(input);
        var display = new GameObject("display").AddComponent<MemonyProfiler>();
        var box = display.BoxRect();
        float x = box.x + 40, guiY = box.y + 30;
        // Flips y for the 960-pixel screen: a GUI y of 30 becomes a pointer y of 930.
        input.Press(3, x, 960 - guiY).Release(4);
        withInput.Frames(3);
        Assert.Empty(display.luaRecord);
        withInput.Frames(3);
        Assert.Single(display.luaRecord);
        Assert.Single(display.engineRecord);
        // The wide box shows that the click also turned the comparison columns on.
        Assert.Equal(550, display.BoxRect().width);
    }
}

/// <summary>
/// The cases fix half extents of 5 along x and 2.5 along z at angle 0, with the edge counted as
/// inside. The last case moves the centre: (14, -1) less (10, -3) is (4, 2), the same offset as the
/// first.
/// </summary>
public class PoingInRectTests
{
    [Theory]
    // point x,z; angle; p x,z; inside
    [InlineData(0, 0, 0, 4, 2, true)]
    [InlineData(0, 0, 0, 4, 3, false)]   // b = 2.5
    [InlineData(0, 0, 0, 5, 0, true)]    // on the edge
    [InlineData(0, 0, 90, 2, 4, true)]   // turned a quarter: 5 wide along x, 10 along z
    [InlineData(0, 0, 90, 4, 2, false)]
    [InlineData(10, -3, 0, 14, -1, true)]
    public void InsideTest(float px, float pz, float angle, float x, float z, bool inside)
    {
        var go = new GameObject("gizmo");
        var rect = go.AddComponent<PoingInRect>();
        rect.point = new Vector3(px, 0, pz);
        rect.angle = angle;
        rect.p = new Vector3(x, 0, z);
        Assert.Equal(inside, rect.IsInside());
        Engine.Object.DestroyImmediate(go);
    }
}
