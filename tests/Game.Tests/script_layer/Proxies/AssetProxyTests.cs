/*
 * Checks the AssetProxy script library, through which Lua loads, instantiates and destroys
 * content. Construction installs a content fixture, prepares the gateway's Lua state and registers
 * the library in its global table. The tests start loads from a script and then advance the asset
 * system by hand, because callbacks arrive during those updates; scripts leave what they saw in
 * globals for the C# side to read.
 */
using Engine;
using Game.Tests.framework.Assets;
using GameWorld.Addressable;
using GameWorld.Luas.Proxies;
using LuaBridge;

namespace Game.Tests.script_layer.Proxies;

/// <summary>The script library "AssetProxy" on the gateway's state over a built content folder.</summary>
[Collection("Assets")]
public sealed class AssetProxyTests : IDisposable
{
    readonly AssetFixture f = new();
    readonly Game.Tests.framework.Utilities.LuaGatewayScope gateway = new();

    public AssetProxyTests()
    {
        f.Install();
        global::Lua.Prepare();
        LuaState s = global::Lua.lua!;
        // A null module name opens the global table, so scripts reach AssetProxy without a prefix.
        s.BeginModule(null);
        AssetProxyWrap.Register(s);
        s.EndModule();
    }

    public void Dispose()
    {
        // The gateway goes first, while the content system still exists. The finally block then
        // restores the process-wide loading priority and removes the fixture even if that disposal
        // throws.
        try { gateway.Dispose(); }
        finally
        {
            Application.backgroundLoadingPriority = Engine.ThreadPriority.BelowNormal;
            f.Dispose();
        }
    }

    static LuaState S => global::Lua.lua!;

    static string Seen() => S.DoString<string>("return seen") ?? "";

    [Fact]
    public void EveryLoadFormCallsBackWithObjectDataAndTheTableAsSelf()
    {
        var parent = new GameObject("parent").transform;
        S["parent"] = parent;
        S.DoString("""
            seen = ''
            function fn(o, d) seen = seen .. tostring(d) .. '=' .. (o and 'obj' or 'nil') .. ';' end
            me = { tag = 'T' }
            function me.fn(self, o, d) seen = seen .. self.tag .. tostring(d) .. '=' .. (o and 'obj' or 'nil') .. ';' end
            AssetProxy.Load('Texts/t00.txt', 1, fn)
            AssetProxy.Load('Texts/t01.txt', 2, me, me.fn)
            AssetProxy.Load('Prefabs/buoy.prefab', 3, fn, parent)
            AssetProxy.Load('Prefabs/buoy.prefab', 4, me, me.fn, nil)
            AssetProxy.Load('Texts/none.txt', 5, fn, nil)
            AssetProxy.Load2('config', 6, function(list, d) seen = seen .. d .. '#' .. #list .. ';' end)
            """);
        // Results are looked up one by one in the recorded text, so the order of the callbacks
        // does not matter. The T prefix proves that the table was passed as self, and 5=nil that a
        // missing asset still calls back.
        f.System.Update();
        f.System.Update();
        string seen = Seen();
        foreach (string part in new[] { "1=obj;", "T2=obj;", "3=obj;", "T4=obj;", "5=nil;", "6#1;" }) Assert.Contains(part, seen);
        Assert.Equal(1, parent.childCount); // the instance of form 3 went under its parent
    }

    [Fact]
    public void ARequestBeyondTenWaitsAndStillHearsItsData()
    {
        S.DoString("""
            seen = ''
            for i = 0, 9 do AssetProxy.Load(string.format('Texts/t%02d.txt', i), i, function() end) end
            AssetProxy.Load('Texts/t10.txt', 7, function(o, d) last = o seen = ':' .. d end)
            """);
        // Ten loads are under way and nothing has been updated yet, so the eleventh is the only
        // one waiting.
        Assert.Equal(1, AddressableMgr.WaitingCount);
        f.System.Update();
        f.System.Update();
        // The other ten callbacks record nothing, so this text comes from the queued request
        // alone, with its own data value of 7.
        Assert.Equal(":7", Seen());
        Assert.Equal("t10", Assert.IsAssignableFrom<Engine.Object>(S["last"]).name);
    }

    /// <summary>
    /// A table must be followed by a function, and the optional parent must be a transform or nil.
    /// Load2 takes no parent, so a trailing nil that Load's table form accepts is refused there.
    /// </summary>
    [Theory]
    [InlineData("AssetProxy.Load('a', 1)", "Load")]
    [InlineData("AssetProxy.Load('a', 1, 2)", "Load")]
    [InlineData("AssetProxy.Load('a', 1, {}, 3)", "Load")]
    [InlineData("AssetProxy.Load('a', 1, function() end, {})", "Load")]
    [InlineData("AssetProxy.Load('a', 1, {}, function() end, 5)", "Load")]
    [InlineData("AssetProxy.Load('a', 1, function() end, nil, nil, nil)", "Load")]
    [InlineData("AssetProxy.Load2('config', 1)", "Load2")]
    [InlineData("AssetProxy.Load2('config', 1, {}, function() end, nil)", "Load2")]
    public void CallsOfNoFormAreInvalidArguments(string call, string fn) =>
        Assert.Contains("invalid arguments to method: GameWorld.Luas.Proxies.AssetProxy." + fn,
            Assert.ThrowsAny<LuaException>(() => S.DoString(call)).Message);

    [Fact]
    public void AnInstanceDestroyedEitherWayLeavesNoContentRecordBehind()
    {
        // Instances are compared with this count, so any that exist already do not disturb the
        // result.
        int baseline = f.System.InstanceCount;
        S.DoString("""
            objs = {}
            for i = 1, 3 do AssetProxy.Load('Prefabs/buoy.prefab', i, function(o, d) objs[d] = o end) end
            """);
        f.Frame();
        f.Frame();
        Assert.Equal(baseline + 3, f.System.InstanceCount);
        // Taken while the three instances keep their bundle loaded; the drop is visible only
        // against this number.
        int bundles = f.System.LoadedBundleCount;
        S.DoString("AssetProxy.Destroy2(objs[1]) AssetProxy.Destroy(objs[2]) AssetProxy.Destroy2(objs[3]) objs = nil");
        f.Frame();
        Assert.Equal(baseline, f.System.InstanceCount);
        Assert.True(f.System.LoadedBundleCount < bundles, "the prefab's bundle is unloaded once nothing uses it");
    }

    [Fact]
    public void StubsPriorityAndDestroy()
    {
        // Priority 4 must arrive as High. The three download calls only have to run without an
        // error.
        S.DoString("AssetProxy.SetLoadingPriority(4) AssetProxy.RetryDownLoadAssets() AssetProxy.BeginBGDownLoad(true) AssetProxy.AbortBGDownLoad(false)");
        Assert.Equal(Engine.ThreadPriority.High, Application.backgroundLoadingPriority);
        var go = new GameObject("plain");
        S["go"] = go;
        // Destroy2 also has to work on an object that never came from the content system.
        S.DoString("AssetProxy.Destroy2(go)");
        f.Frame();
        Assert.True(go.IsDestroyed);
        Assert.Contains("boolean expected", Assert.ThrowsAny<LuaException>(() => S.DoString("AssetProxy.BeginBGDownLoad(1)")).Message);
    }
}
