/*
 * Tests the life of a content operation: loading, callbacks, reference counts, labels, prefab
 * instances, scenes and the bundle provider hook. Each test builds content with BuiltContent and
 * takes a system from it; the loads are local, so results are read straight after the call, while
 * Completed callbacks wait for Update. Many tests check LoadedBundleCount, because a release or a
 * failure must give back the bundles it held. Where the engine would act, FakeObjectHost records
 * the calls.
 */
using Content.Bundles;
using Content.Documents;
using Content.Operations;
using Engine;

namespace Content.Tests;

public class OperationTests
{
    [Fact]
    public void LocalLoadFinishesInTheCallButItsCallbackComesFromThePump()
    {
        using var c = new BuiltContent();
        using var sys = c.NewSystem();
        var calls = new List<string>();
        var op = sys.LoadAssetAsync<TextAsset>("Config/names.txt");
        op.Completed += o => calls.Add("completed " + o.Status);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.PercentComplete);
        Assert.Equal("anchor\nrope\n", op.Result!.text);
        Assert.Equal("names", op.Result.name);
        Assert.Empty(calls);

        sys.Update();
        Assert.Equal(new[] { "completed Succeeded" }, calls);
        sys.Update();
        Assert.Single(calls);   // once only

        op.Completed += o => calls.Add("late");   // added after completion: next pump
        Assert.Single(calls);
        sys.Update();
        Assert.Equal("late", calls[^1]);
    }

    [Fact]
    public void FailedLoadsAlsoCallBackFromThePump()
    {
        using var c = new BuiltContent();
        using var sys = c.NewSystem();
        ContentOperation<TextAsset>? seen = null;
        var op = sys.LoadAssetAsync<TextAsset>("nowhere.txt");
        op.Completed += o => seen = o;
        // A failure is delivered like a success: the callback gets this same operation from
        // Update, not inside the load call.
        Assert.Null(seen);
        sys.Update();
        Assert.Same(op, seen);
        Assert.Equal(OperationStatus.Failed, seen!.Status);
    }

    [Fact]
    public void ACallbackThatThrowsDoesNotStopTheOthersOrThePump()
    {
        using var c = new BuiltContent();
        using var sys = c.NewSystem();
        int reached = 0;
        var op = sys.LoadAssetAsync<TextAsset>("Config/names.txt");
        op.Completed += _ => throw new InvalidOperationException("script error");
        op.Completed += _ => reached++;
        sys.LoadAssetAsync<TextAsset>("Config/items.json").Completed += _ => reached++;
        var err = Console.Error;
        // Standard error is silenced around the pump so that any report of the deliberate
        // exception stays out of the test output, and it is put back even if Update throws.
        Console.SetError(TextWriter.Null);
        try { sys.Update(); } finally { Console.SetError(err); }
        // Two: the callback behind the throwing one on the same operation, and the one on the
        // other operation.
        Assert.Equal(2, reached);
    }

    [Fact]
    public void WaitForCompletionReturnsTheResultOfALocalLoad()
    {
        using var c = new BuiltContent();
        using var sys = c.NewSystem();
        // Scripts are addressed under LuaScripts2 with .bytes added, though the source file is
        // LuaScripts/Main.lua. The asset name loses only the last extension, so Main.lua.bytes
        // becomes Main.lua.
        var asset = sys.LoadAssetAsync<TextAsset>("LuaScripts2/Main.lua.bytes").WaitForCompletion();
        Assert.NotNull(asset);
        Assert.Equal("Main.lua", asset!.name);
    }

    [Fact]
    public void LoadingAsTheWrongTypeFailsAndHoldsNothing()
    {
        using var c = new BuiltContent();
        using var sys = c.NewSystem();
        // The address exists but holds text, so the failure comes from the type check, and the
        // message names the type found.
        var op = sys.LoadAssetAsync<PrefabAsset>("Config/names.txt");
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("TextAsset", op.OperationException!.Message);
        Assert.Equal(0, sys.LoadedBundleCount);
    }

    [Fact]
    public void AssetsWithoutARegisteredDecoderFailUntilTheEngineRegistersOne()
    {
        using var c = new BuiltContent();
        using var sys = c.NewSystem();
        // Asking for object rules out a type mismatch, which leaves the missing decoder as the
        // cause.
        var op = sys.LoadAssetAsync<object>("UI/sound/sound_click.mp3");
        Assert.Contains("no decoder is registered for asset type \"AudioClip\"", op.OperationException!.Message);

        var unloaded = new List<object>();
        // The third argument is the unload action; it receives the decoded object when the last
        // reference goes.
        sys.Decoders.Register(AssetTypes.AudioClip, d => new List<byte>(d.Bytes), unloaded.Add);
        var clip = sys.LoadAssetAsync<List<byte>>("UI/sound/sound_click.mp3").Result!;
        Assert.Equal(4, clip.Count);
        Assert.True(sys.Release(clip));
        Assert.Same(clip, Assert.Single(unloaded));
    }

    [Fact]
    public void ReferenceCountsKeepTheAssetAndItsBundleUntilTheLastRelease()
    {
        using var c = new BuiltContent();
        using var sys = c.NewSystem();
        var a = sys.LoadAssetAsync<TextAsset>("Config/names.txt").Result!;
        var b = sys.LoadAssetAsync<TextAsset>("Config/names.txt").Result!;
        var other = sys.LoadAssetAsync<TextAsset>("Config/items.json").Result!;
        Assert.Same(a, b);
        // Two loads of one address share one object and count as two references, so two releases
        // are needed to let it go.
        Assert.Equal(2, sys.ReferenceCount(a));
        Assert.Equal(new[] { "config" }, sys.LoadedBundleNames);

        Assert.True(sys.Release(a));
        Assert.Equal(1, sys.ReferenceCount(a));
        Assert.True(sys.Release(b));
        Assert.Equal(0, sys.ReferenceCount(a));
        Assert.Equal(1, sys.LoadedBundleCount);   // items.json still holds the bundle
        Assert.True(sys.Release(other));
        Assert.Equal(0, sys.LoadedBundleCount);
        Assert.False(sys.Release(other));          // not handed out any more
        Assert.False(sys.Release(new object()));

        var again = sys.LoadAssetAsync<TextAsset>("Config/names.txt").Result!;
        Assert.NotSame(a, again);                 // decoded afresh after the unload
    }

    [Fact]
    public void ReleasingAnOperationTwiceReleasesOnce()
    {
        using var c = new BuiltContent();
        using var sys = c.NewSystem();
        var keep = sys.LoadAssetAsync<TextAsset>("Config/names.txt");
        var op = sys.LoadAssetAsync<TextAsset>("Config/names.txt");
        sys.Release(op);
        // The first release makes the operation invalid, so the second has no effect: the count
        // goes from 2 to 1 and not to 0, which shows because keep holds its own reference.
        sys.Release(op);
        Assert.False(op.IsValid);
        Assert.Equal(1, sys.ReferenceCount(keep.Result!));
    }

    [Fact]
    public void LabelLoadsReturnTheLabelledAssetsAndReleaseAsOne()
    {
        using var c = new BuiltContent();
        using var sys = c.NewSystem();
        var seen = new List<string>();
        // Unlike Completed, this per-asset callback has run by the time the call returns; no
        // Update comes before the check on seen.
        var op = sys.LoadAssetsAsync<TextAsset>("config", a => seen.Add(a.name));
        Assert.Equal(OperationStatus.Succeeded, op.Status);
        Assert.Equal(new[] { "items", "names" }, op.Result!.Select(a => a.name));
        Assert.Equal(new[] { "items", "names" }, seen);

        var shaders = sys.LoadAssetsAsync<object>("shader");
        Assert.Equal(OperationStatus.Failed, shaders.Status);   // shaders need the engine's decoder
        Assert.Contains("Shader", shaders.OperationException!.Message);
        Assert.Equal(1, sys.LoadedBundleCount);                 // the failed label load kept nothing

        // Releasing the result list gives back every asset in it with one call.
        Assert.True(sys.Release(op.Result!));
        Assert.Equal(0, sys.LoadedBundleCount);
        Assert.Contains("unknown label \"nope\"", sys.LoadAssetsAsync<object>("nope").OperationException!.Message);
    }

    [Fact]
    public void InstantiateLoadsThePrefabAndWhatItNamesAndReleaseUndoesIt()
    {
        using var c = new BuiltContent();
        using var sys = c.NewSystem();
        // The crate names Materials/wood.mat, and a dependency without a decoder fails the whole
        // instantiation, so one is registered first.
        sys.Decoders.Register(AssetTypes.Material, d => new TextAsset(d.Name, d.Bytes));
        var parent = new object();
        var op = sys.InstantiateAsync("Prefabs/crate.prefab", parent);
        Assert.Equal(OperationStatus.Succeeded, op.Status);
        var instance = (FakeObjectHost.Instance)op.Result!;
        Assert.Same(parent, instance.Parent);
        var root = instance.Prefab.Document.Root;
        Assert.Equal(("Crate", "Money"), (root.Name, root.Layer));
        Assert.False(root.Children[0].Active);
        Assert.IsType<TextAsset>(instance.Prefab.Dependency("Materials/wood.mat"));
        Assert.Equal(2, sys.LoadedBundleCount);   // prefabs and materials

        Assert.True(sys.ReleaseInstance(instance));
        Assert.Equal(new[] { "instantiate Prefabs/crate.prefab", "destroy Prefabs/crate.prefab" }, c.Host.Calls);
        Assert.Equal(0, sys.LoadedBundleCount);
        Assert.False(sys.ReleaseInstance(instance));
    }

    [Fact]
    public void InstantiateFailsCleanlyForANonPrefabAMissingDependencyDecoderOrAnEngineError()
    {
        using var c = new BuiltContent();
        using var sys = c.NewSystem();
        // Three failures in turn: an address that is not a prefab, a dependency with no decoder,
        // then a host that throws. The zero bundle count at the end covers all three.
        Assert.Contains("not a prefab", sys.InstantiateAsync("Config/names.txt").OperationException!.Message);
        Assert.Contains("Materials/wood.mat", sys.InstantiateAsync("Prefabs/crate.prefab").OperationException!.Message);
        sys.Decoders.Register(AssetTypes.Material, d => new TextAsset(d.Name, d.Bytes));
        c.Host.FailNext = true;
        Assert.Contains("engine refused", sys.InstantiateAsync("Prefabs/crate.prefab").OperationException!.Message);
        Assert.Equal(0, sys.LoadedBundleCount);
    }

    [Fact]
    public void ScenesLoadAdditivelyActivateWhenAskedAndUnloadOnce()
    {
        using var c = new BuiltContent();
        using var sys = c.NewSystem();
        // With activateOnLoad false the scene loads but stays inactive until Activate passes the
        // request to the host.
        var op = sys.LoadSceneAsync("Scenes/harbor.scene", activateOnLoad: false, priority: 100);
        var scene = op.Result!;
        Assert.Equal(("Scenes/harbor.scene", 100, false), (scene.Address, scene.Priority, scene.IsActivated));
        var engineScene = (FakeObjectHost.Scene)scene.Scene;
        Assert.Equal(new[] { "Main Camera", "Ground" }, engineScene.Asset.Document.Objects.Select(o => o.Name));
        scene.Activate();
        Assert.True(engineScene.Active);

        Assert.Equal(OperationStatus.Succeeded, sys.UnloadSceneAsync(scene).Status);
        // The second unload fails without reaching the host, as the single unload entry in Calls
        // shows.
        Assert.Equal(OperationStatus.Failed, sys.UnloadSceneAsync(scene).Status);
        Assert.Equal(new[] { "load scene Harbor", "unload scene Harbor" }, c.Host.Calls);
        Assert.Equal(0, sys.LoadedBundleCount);
    }

    /// <summary>
    /// Notes the id of each bundle requested, then either supplies Replacement or, when that is
    /// null, leaves the work to the base provider.
    /// </summary>
    sealed class RecordingProvider : BundleProvider
    {
        public List<string> Ids { get; } = new();
        public byte[]? Replacement { get; set; }

        public override void Provide(BundleProvideHandle handle)
        {
            Ids.Add(handle.Location.InternalId);
            if (Replacement is not null) handle.Complete(Replacement);
            else base.Provide(handle);
        }
    }

    [Fact]
    public void TheProviderHookSeesEachInternalIdAndWhatItSuppliesIsHashChecked()
    {
        using var c = new BuiltContent();
        using var sys = c.NewSystem();
        var provider = new RecordingProvider();
        sys.BundleProvider = provider;
        sys.LoadAssetAsync<TextAsset>("LuaScripts2/Main.lua.bytes");
        sys.LoadAssetAsync<TextAsset>("LuaScripts3/Main.lua.bytes");   // same bundle, already loaded
        // The first asset is never released, so its bundle stays loaded and the second load asks
        // the provider for nothing. The id is the bundle's full path in the build output.
        Assert.Equal(new[] { c.Out["bundles/luascripts.bundle"] }, provider.Ids);

        // The config bundle has not been loaded yet, so this load does reach the provider. The
        // forged bytes differ from the built bundle, so they fail the hash check even though the
        // zip has an entry of the right name.
        provider.Replacement = Fixtures.BundleBytes(new byte[235], ("Config/names.txt", "forged"));
        var op = sys.LoadAssetAsync<TextAsset>("Config/names.txt");
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("integrity check", op.OperationException!.Message);
    }
}
