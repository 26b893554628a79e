using Content.Documents;
using Engine;
using Game.Tests.script_layer.Input;
using Game.Tests.script_layer.Proxies;
using GameWorld.IOManager;
using GameWorld.Luas.Proxies;
using LuaBridge;
using LuaLib;

namespace Game.Tests.presentation;

/// <summary>
/// The sample game's lighthouse show, end to end and headless: "Main" builds the harbour, a scripted tap on the
/// lighthouse plays the timeline document of content/ and the test follows where everything ends up. Content
/// reaches the scripts through AssetProxy.Load; where the registry has no AssetProxy yet, a stand-in reads the
/// document from the content folder and answers on the next frame, as a load does.
/// </summary>
[Collection("TouchInput")]
public sealed class SampleShowTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("harbor-sample-show-").FullName;
    readonly IPlayerDataHost savedHost = UtilProxy.Host;
    // the show's loads are answered from the content folder by a stand-in AssetProxy, whatever the registry has
    readonly BindProvider? savedAssetProxy = LuaBinder.ProviderOf("AssetProxy");
    readonly List<(LuaFunction f, LuaTable? t, object? asset, object? data)> pending = new();
    readonly TouchWorld world;

    static string ContentFolder => Path.GetDirectoryName(TouchWorld.SampleScripts)!;

    public SampleShowTests()
    {
        LuaBinder.Provide("AssetProxy", RegisterStandIn);
        world = new TouchWorld(sample: true);
        UtilProxy.Host = new TestHost(root);
        world.Camera.gameObject.tag = "MainCamera";
        SceneHooks.Ready = () => true;
        LuaSerialize.Init(global::Lua.lua!);
        global::Lua.Load("Main");
        global::Lua.Call("Main");
        world.FrameStep = () =>
        {
            foreach (var (f, t, asset, data) in pending.ToArray())
            {
                if (t is null) f.Call(asset, data);
                else f.Call(t, asset, data);
            }
            pending.Clear();
            global::Lua.Call("OnUpdate");
        };
    }

    void RegisterStandIn(LuaState s)
    {
        s.BeginStaticLibs("AssetProxy");
        // (name, data, func) and (name, data, table, func); what is not a sequencer document answers nil
        s.RegFunction("Load", (st, L) =>
        {
            string name = st.CheckString(L, 1);
            bool withTable = LuaBridge.Native.LuaApi.lua_gettop(L) >= 4;
            object? asset = Path.GetExtension(name) is ".playable" or ".controller" or ".anim" ? Decode(name) : null;
            pending.Add((st.CheckLuaFunction(L, withTable ? 4 : 3), withTable ? st.ToLuaTable(L, 3) : null, asset, st.ToObject(L, 2)));
            return 0;
        });
        s.EndStaticLibs();
    }

    static object? Decode(string address)
    {
        byte[] bytes = File.ReadAllBytes(Path.Combine(ContentFolder, address));
        IReadOnlyList<DocumentError> errors;
        object? result = Path.GetExtension(address) switch
        {
            ".playable" => SequenceDocuments.TryReadTimeline(bytes, address, out errors, null, Decode),
            ".controller" => SequenceDocuments.TryReadController(bytes, address, out errors, null, Decode),
            _ => SequenceDocuments.TryReadClip(bytes, address, out errors, null, Decode),
        };
        Assert.Empty(errors);
        return result;
    }

    public void Dispose()
    {
        try { world.Dispose(); }
        finally
        {
            if (savedAssetProxy is { } p) LuaBinder.Provide("AssetProxy", p.Register, p.NativeType);
            else LuaBinder.Withdraw("AssetProxy");
            UtilProxy.Host = savedHost;
            UtilProxy.rval = new TBinaryData(1);
            Directory.Delete(root, true);
        }
    }

    static double Lua(string expr) => global::Lua.lua!.DoString<double>("return " + expr);

    [Fact]
    public void Tapping_the_lighthouse_plays_the_show_to_its_end()
    {
        world.RunTo(2);                                          // the loads answer
        var tower = GameObject.Find("Harbour/Lighthouse/Tower")!;
        var skiff = GameObject.Find("Harbour/Show/Skiff")!;
        var beam = GameObject.Find("Harbour/Lighthouse/Beam")!;
        Vector3 at = world.ScreenOf(tower);
        world.Mouse.Press(4, at.x, at.y).Release(6);
        world.RunTo(8);
        Assert.Contains(world.Infos, l => l.Contains("show: the lighthouse show 1 starts (7.5 s)"));
        Assert.Contains("harbour: show: clip show begins at Lamp", world.Infos);

        world.RunTo(8 + 54);                                     // 1.8 s into the show: the skiff is in the air over the jetty
        Assert.True(skiff.transform.position.y > 2f, $"skiff at {skiff.transform.position}");
        Assert.InRange(skiff.transform.position.x, 3f, 5f);
        Assert.Equal(Vector3.Distance(beam.transform.position, new Vector3(-7, 0.3f, 5)), beam.transform.localScale.z, 2);   // the second sweep

        world.RunTo(8 + 240);                                    // past the end (7.5 s)
        Assert.True(Vector3.Distance(new Vector3(1.8f, 0.3f, 2f), skiff.transform.position) < 1e-3f, $"skiff at {skiff.transform.position}");
        Assert.Equal(Vector3.Distance(beam.transform.position, new Vector3(0, 1.2f, -5.5f)), beam.transform.localScale.z, 2);
        Assert.Equal(10, Lua("package.loaded['Harbour.Show'].fallen"));
        Assert.Equal(10, Lua("package.loaded['Harbour.Coins'].count"));
        var fallen = GameObject.Find("Harbour/Show/Fallen coin 10")!;
        Assert.InRange(fallen.transform.position.x, -4f, 4f);
        Assert.InRange(fallen.transform.position.z, -7f, -4f);
        Assert.Equal(1.35f, fallen.transform.position.y, 3);
        Assert.Contains("harbour: show: clip rain begins", world.Infos);
        Assert.Contains("harbour: show: clip rain ends", world.Infos);
        Assert.Contains("harbour: show: clip show ends at Lamp", world.Infos);
        Assert.Contains("harbour: show: the lighthouse show 1 is over, 10 coins fell", world.Infos);
        Assert.Contains("harbour: show: the gull flaps (flap 1)", world.Infos);
        Assert.False(GameObject.Find("Harbour/Show/RainCoin") is { activeSelf: true });   // the template stays hidden
        Assert.Empty(world.Errors);
    }
}
