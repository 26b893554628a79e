/*
 * Drives AddressableMgr through a built content folder and checks its queue, its callbacks in C#
 * and Lua, its log lines and its scene handling. A test installs the content, makes requests, then
 * calls f.System.Update to complete those in flight; a request started during one Update needs
 * another. RunningCount and WaitingCount show whether slots were taken and given back, and done
 * holds the C# completions in order. Lua tests prepare the gateway first and dispose the functions
 * they fetch.
 */
using Content.Operations;
using CoreFoundation;
using Engine;
using GameWorld.Addressable;
using EngineScene = Engine.SceneManagement.Scene;

namespace Game.Tests.framework.Assets;

[Collection("Assets")]
public sealed class AddressableMgrTests : AddressableTest
{
    /// <summary>
    /// Twelve requests meet ten slots, so 10 and 11 wait. They start during the first Update but
    /// complete in the second, which is why two are still running between the two calls.
    /// </summary>
    [Fact]
    public void TenTasksRunAtOnceAndEachCompletionStartsTheOldestWaitingRequest()
    {
        f.Install();
        for (int i = 0; i < 12; i++) AddressableMgr.loadAsset($"Texts/t{i:00}.txt", _action: Record, _action_params: i);
        Assert.Equal((10, 2), (AddressableMgr.RunningCount, AddressableMgr.WaitingCount));

        f.System.Update();   // the first ten complete in order; each starts one waiting request
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"{i}:t{i:00}"), done);
        Assert.Equal((2, 0), (AddressableMgr.RunningCount, AddressableMgr.WaitingCount));

        f.System.Update();
        Assert.Equal(new[] { "10:t10", "11:t11" }, done.Skip(10));
        Assert.Equal(0, AddressableMgr.RunningCount);
    }

    /// <summary>
    /// Ten texts hold the slots while eleven null addresses and t10 wait. A null address throws as
    /// it starts, so t10 is reached only if a throwing start passes its slot on to the next waiting
    /// request.
    /// </summary>
    [Fact]
    public void ALoadThatThrowsFreesItsSlotCallsBackWithNullAndStartsTheNextRequest()
    {
        f.Install();
        for (int i = 0; i < 10; i++) AddressableMgr.loadAsset($"Texts/t{i:00}.txt", _action: Record, _action_params: i);
        AddressableMgr.loadAsset(null!, _action: Record, _action_params: "nil");   // waits, then throws when it starts
        for (int i = 0; i < 10; i++) AddressableMgr.loadAsset(null!, _action: Record, _action_params: "nil");
        AddressableMgr.loadAsset("Texts/t10.txt", _action: Record, _action_params: 10);
        f.System.Update();
        f.System.Update();
        Assert.Equal((0, 0), (AddressableMgr.RunningCount, AddressableMgr.WaitingCount));
        // One null request queued by itself and ten from the loop make eleven.
        Assert.Equal(11, done.Count(d => d == "nil:null"));
        Assert.Contains("10:t10", done);

        // with nothing waiting, throwing loads leave no slot taken either
        for (int i = 0; i < 10; i++) AddressableMgr.loadAsset(null!);
        // Ten slots lost to the throwing loads would leave this request waiting, and a single lost
        // one would show as a RunningCount above 1.
        AddressableMgr.loadAsset("Texts/t01.txt", _action: Record, _action_params: "after");
        Assert.Equal((1, 0), (AddressableMgr.RunningCount, AddressableMgr.WaitingCount));
        f.System.Update();
        Assert.Contains("after:t01", done);
    }

    [Fact]
    public void SceneLoadsAndUnloadsUnloadTheUnusedAssets()
    {
        f.Install();
        // The counter is static and carries over between tests, so the checks compare against its
        // value at the start.
        int before = Resources.unloadCount;
        AddressableMgr.loadScene("Scenes/harbor.scene");
        f.System.Update();
        Assert.Equal(before + 1, Resources.unloadCount);
        AddressableMgr.unloadScene("Scenes/harbor.scene");
        f.System.Update();
        Assert.Equal(before + 2, Resources.unloadCount);
    }

    /// <summary>
    /// A scene load does not queue: it becomes the eleventh running task. It still counts against
    /// the limit, so the text requested after it has to wait.
    /// </summary>
    [Fact]
    public void SceneLoadsStartAtTheLimitAndHoldBackAssetRequests()
    {
        f.Install();
        for (int i = 0; i < 10; i++) AddressableMgr.loadAsset($"Texts/t{i:00}.txt", _action: Record, _action_params: i);
        AddressableMgr.loadScene("Scenes/harbor.scene");
        Assert.Equal((11, 0), (AddressableMgr.RunningCount, AddressableMgr.WaitingCount));
        AddressableMgr.loadAsset("Texts/t10.txt", _action: Record, _action_params: 10);
        Assert.Equal(1, AddressableMgr.WaitingCount);
        f.System.Update();
        f.System.Update();
        // Ten texts plus t10; the scene load was given no callback and records nothing.
        Assert.Equal(11, done.Count);
        Assert.Equal(0, AddressableMgr.RunningCount);
    }

    /// <summary>
    /// The rows fit a lookup of the text after the last dot: "Main.lua.bytes" gives "bytes", while
    /// "a.b/file" gives "b/file", which is not in the table. True means the address is loaded as an
    /// asset, false that it is instantiated.
    /// </summary>
    [Theory]
    [InlineData("Config/items.json", true)]
    [InlineData("Textures/a.png", true)]
    [InlineData("Textures/a.PNG", false)]      // the table is case-sensitive
    [InlineData("LuaScripts2/Main.lua.bytes", true)]
    [InlineData("Prefabs/buoy.prefab", false)]
    [InlineData("bytes", true)]                 // no "." at all: the whole address is looked up
    [InlineData("Folder/bytes", false)]
    [InlineData("a.b/file", false)]
    public void ExtensionTableDecidesAssetOrInstance(string address, bool asAsset) =>
        Assert.Equal(asAsset, AddressableMgr.LoadsAsAsset(address));

    /// <summary>
    /// The three requests fail on three roads, by asset address, by instance address and by label,
    /// and each road has its own log text. The callbacks still come in request order, and the slots
    /// are free afterwards.
    /// </summary>
    [Fact]
    public void FailedLoadsLogTheirAddressAndStillCallBackWithNull()
    {
        f.Install();
        AddressableMgr.loadAsset("Texts/missing.txt", _action: Record, _action_params: "asset");
        AddressableMgr.loadAsset("Prefabs/missing.prefab", _action: Record, _action_params: "instance");
        AddressableMgr.loadAsset("", "nolabel", _action: Record, _action_params: "label");
        f.System.Update();

        Assert.Equal(new[] { "asset:null", "instance:null", "label:null" }, done);
        Assert.Contains("Log:加载失败 ==OnCompleted1==== resAddress,resLabel = Texts/missing.txt,", f.Log);
        Assert.Contains("Log:加载失败 ==OnCompleted==== resAddress,resLabel = Prefabs/missing.prefab,", f.Log);
        Assert.Contains("Log:加载失败 ====== resAddress,resLabel = ,nolabel", f.Log);
        Assert.Equal(0, AddressableMgr.RunningCount);
    }

    [Fact]
    public void LabelRequestIgnoresItsAddressAndShaderLabelFillsTheCacheWithANullArray()
    {
        f.Install();
        global::Lua.Prepare();
        // onLabel records the data, the Lua length of the array and the number of entries that are
        // not nil, so "config#1/1;" means one entry that really holds an object.
        global::Lua.Execute("got = '' function onLabel(a, d) local n = 0 for i = 1, #a do if a[i] ~= nil then n = n + 1 end end got = got .. d .. '#' .. #a .. '/' .. n .. ';' end");
        using var fn = global::Lua.GetFunction("onLabel")!;
        AddressableMgr.loadAsset("ignored", "config", data: "config", func: fn);
        AddressableMgr.loadAsset("ignored", "shader", data: "shader", func: fn);
        // Asking for the shader label is not enough to raise the flag; it goes up when the load
        // completes in Update.
        Assert.False(AddressableMgr.isInitShader);
        f.System.Update();
        Assert.True(AddressableMgr.isInitShader);
        Assert.NotNull(Shaders.Find("Harbor/AssetTint"));
        // config: one asset, handed over; shader: two results (document and stage), the array holds only nils
        Assert.Equal("config#1/1;shader#0/0;", global::Lua.Call<string>("tostring", global::Lua.lua!["got"]));
    }

    /// <summary>
    /// The ten raising callbacks occupy all the slots, so the three other requests can run only if
    /// an error in Lua still releases the slot it came from.
    /// </summary>
    [Fact]
    public void LuaCallbacksGetObjectAndDataAndOneThatRaisesStillFreesItsSlot()
    {
        f.Install();
        global::Lua.Prepare();
        global::Lua.Execute("""
            seen = ''
            function ok(o, d) seen = seen .. d .. '=' .. tostring(o ~= nil) .. ';' end
            function okSelf(t, o, d) seen = seen .. t.tag .. d .. ';' end
            function bad(o, d) error('callback failed ' .. d) end
            """);
        var ok = global::Lua.GetFunction("ok")!;
        var bad = global::Lua.GetFunction("bad")!;
        var okSelf = global::Lua.GetFunction("okSelf")!;
        global::Lua.Execute("self = { tag = 'T' }");
        var self = (LuaBridge.LuaTable)global::Lua.lua!["self"]!;

        for (int i = 0; i < 10; i++) AddressableMgr.loadAsset($"Texts/t{i:00}.txt", data: "d" + i, func: bad);
        AddressableMgr.loadAsset("Texts/t10.txt", data: "x", func: ok);
        AddressableMgr.loadAsset("Texts/missing.txt", data: "m", func: ok);
        AddressableMgr.loadAsset("Texts/t11.txt", data: "s", table: self, func: okSelf);
        f.System.Update();
        f.System.Update();

        // The missing text arrives as nil, hence "m=false". When a table is passed it comes first
        // in the call, so okSelf reads its tag "T" and then the data "s".
        Assert.Equal("x=true;m=false;Ts;", global::Lua.Call<string>("tostring", global::Lua.lua!["seen"]));
        Assert.Equal(10, f.Log.Count(l => l.Contains("callback failed")));
        Assert.Equal((0, 0), (AddressableMgr.RunningCount, AddressableMgr.WaitingCount));
        // The test fetched these references itself, so it also disposes them, before the base
        // class closes the gateway.
        foreach (var r in new LuaBridge.LuaBaseRef[] { ok, bad, okSelf, self }) r.Dispose();
    }

    /// <summary>
    /// The source LuaScripts/Main.lua is served under the address LuaScripts2/Main.lua.bytes in
    /// scrambled form, and loadLua returns the plain bytes. The second load must equal the first,
    /// which would fail if unscrambling changed a buffer that both loads share.
    /// </summary>
    [Fact]
    public void LoadLuaReturnsTheUnscrambledScriptEveryTime()
    {
        f.Install();
        var first = AddressableMgr.loadLua("LuaScripts2/Main.lua.bytes");
        var second = AddressableMgr.loadLua("LuaScripts2/Main.lua.bytes");
        string plain = File.ReadAllText(Path.Combine(f.Src, "LuaScripts/Main.lua"));
        Assert.Equal(plain, System.Text.Encoding.UTF8.GetString(first!));
        Assert.Equal(first, second);
        Assert.Null(AddressableMgr.loadLua("LuaScripts2/Nope.lua.bytes"));
        Assert.Contains("Error:Sync LoadAsset has null result LuaScripts2/Nope.lua.bytes Exception: unknown address \"LuaScripts2/Nope.lua.bytes\": the catalog has no such address", f.Log);
    }

    /// <summary>
    /// Stands in for the game's scene registry and keeps the calls in order, so a test can count
    /// adds and removes by address.
    /// </summary>
    sealed class Registry : ISceneRegistry
    {
        public readonly List<string> Calls = new();
        public void addScene(string path, EngineScene uScene) => Calls.Add("add " + path + " " + uScene.name);
        public void removeScene(string path) => Calls.Add("remove " + path);
    }

    /// <summary>
    /// Loads a and b are in flight together and c follows once they are done; all three make a
    /// scene of their own. Of the three unload calls just the first has an effect, so the scene
    /// count goes from scenes + 3 to scenes + 2 and the registry sees one remove.
    /// </summary>
    [Fact]
    public void ASceneLoadsAgainAtEveryCallAndUnloadTakesTheNewestCopyOnce()
    {
        f.Install();
        var registry = new Registry();
        // The property is static; the fixture saved the earlier registry and puts it back on
        // dispose.
        AddressableMgr.SceneRegistry = registry;
        global::Lua.Prepare();
        global::Lua.Execute("got = {} function onScene(s, d) got[#got + 1] = d .. ':' .. tostring(s ~= nil) end");
        using var fn = global::Lua.GetFunction("onScene")!;
        Engine.SceneManagement.SceneManager.GetActiveScene();   // the first scene exists before any content scene
        int scenes = Engine.SceneManagement.SceneManager.sceneCount;
        AddressableMgr.loadScene("Scenes/harbor.scene", data: "a", func: fn);
        AddressableMgr.loadScene("Scenes/harbor.scene", data: "b", func: fn);   // while the first loads
        f.System.Update();
        AddressableMgr.loadScene("Scenes/harbor.scene", data: "c", func: fn);   // once it is loaded
        f.System.Update();
        Assert.Equal("a:true b:true c:true", global::Lua.lua!.DoString<string>("return table.concat(got, ' ')"));
        Assert.Equal(3, registry.Calls.Count(c => c == "add Scenes/harbor.scene HarborAssets"));
        Assert.Equal(scenes + 3, Engine.SceneManagement.SceneManager.sceneCount);
        Assert.DoesNotContain(f.Log, l => l.StartsWith("Error:"));

        AddressableMgr.unloadScene("Scenes/harbor.scene");
        AddressableMgr.unloadScene("Scenes/harbor.scene");   // in flight: nothing more
        f.System.Update();
        AddressableMgr.unloadScene("Scenes/harbor.scene");   // forgotten: nothing
        f.System.Update();
        Assert.Equal("remove Scenes/harbor.scene", registry.Calls.Last());
        Assert.Single(registry.Calls, c => c.StartsWith("remove"));
        Assert.Equal(scenes + 2, Engine.SceneManagement.SceneManager.sceneCount);   // the older copies stay
    }

    /// <summary>
    /// No registry is set here, so the scene must reach the game's own SceneManager through the one
    /// already in place.
    /// </summary>
    [Fact]
    public void LoadedScenesReachTheGameSceneRegistryByAddress()
    {
        f.Install();
        AddressableMgr.loadScene("Scenes/harbor.scene");
        f.System.Update();
        // The game's SceneManager is static, so the finally block shuts it down even when an
        // assert fails; a scene left registered could reach later tests.
        try
        {
            Assert.NotNull(CoreFoundation.Managers.SceneManager.GetByPath("Scenes/harbor.scene"));
            AddressableMgr.unloadScene("Scenes/harbor.scene");
            f.System.Update();
            Assert.Null(CoreFoundation.Managers.SceneManager.GetByPath("Scenes/harbor.scene"));
        }
        finally { CoreFoundation.Managers.SceneManager.Shutdown(false); }
    }

    /// <summary>
    /// The failed scene runs as the eleventh task beside ten texts while t10 waits. Its Lua
    /// function is not called, unlike the callback of a failed asset, so got keeps "none"; the
    /// counts show that its slot is still given back.
    /// </summary>
    [Fact]
    public void AFailedSceneLoadLogsTheAddressAsAnErrorAndCallsNothing()
    {
        f.Install();
        global::Lua.Prepare();
        global::Lua.Execute("got = 'none' function onScene(s, d) got = tostring(s) .. ',' .. d end");
        using var fn = global::Lua.GetFunction("onScene")!;
        for (int i = 0; i < 10; i++) AddressableMgr.loadAsset($"Texts/t{i:00}.txt", _action: Record, _action_params: i);
        AddressableMgr.loadAsset("Texts/t10.txt", _action: Record, _action_params: 10);   // waits for a free slot
        AddressableMgr.loadScene("Scenes/missing.scene", data: "d", func: fn);
        f.System.Update();
        Assert.Equal("none", global::Lua.Call<string>("tostring", global::Lua.lua!["got"]));
        Assert.Contains(f.Log, l => l.StartsWith("Error:场景加载失败 Scenes/missing.scene"));
        f.System.Update();
        Assert.Contains("10:t10", done);
        Assert.Equal((0, 0), (AddressableMgr.RunningCount, AddressableMgr.WaitingCount));
    }

    [Fact]
    public void InstantiatedObjectsAreReleasedAsInstances()
    {
        f.Install();
        GameObject? buoy = null;
        AddressableMgr.loadAsset("Prefabs/buoy.prefab", _action: (o, _) => buoy = (GameObject?)o);
        f.System.Update();
        Assert.Equal("Buoy", buoy!.name);
        AddressableMgr.releaseAsset(buoy);
        // Frame runs the engine loop as well as the content system, so a destruction put off until
        // the end of the frame has happened before the check.
        f.Frame();
        Assert.True(buoy.IsDestroyed);
    }
}
