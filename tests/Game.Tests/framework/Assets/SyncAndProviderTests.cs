/*
 * Covers the blocking load calls, the bundle provider's address tests and flags, the shader cache
 * and the layer table. The content tests go through the fixture and differ in whether the system
 * was initialised or a bundle file removed before the first load. Much of what is checked is
 * static state, so Dispose has to restore it for the tests that follow.
 */
using CoreFoundation;
using CoreFoundation.Helpers;
using Engine;
using GameWorld.Addressable;

namespace Game.Tests.framework.Assets;

[Collection("Assets")]
public sealed class SyncAndProviderTests : IDisposable
{
    readonly AssetFixture f = new();

    /// <summary>
    /// The names are reset before Resolve, because Resolve copies them into LayerHelper's static
    /// values; in the other order the test names would stay there.
    /// </summary>
    public void Dispose()
    {
        LayerMask.ResetLayerNames();
        LayerHelper.Resolve();
        f.Dispose();
    }

    /// <summary>
    /// The two calls treat a missing initialisation differently: LoadAsset logs the complaint and
    /// still returns the asset, while Instantiate throws with the same text.
    /// </summary>
    [Fact]
    public void BeforeInitialisationLoadAssetComplainsButLoadsAndInstantiateRefuses()
    {
        f.Install(init: false);
        Assert.False(SyncAddressables.Ready);
        var text = SyncAddressables.LoadAsset<TextAsset>("Config/items.json");
        Assert.NotNull(text);
        Assert.Contains("Error:Whoa there friend!  We haven't init'd yet!", f.Log);
        var ex = Assert.Throws<InvalidOperationException>(() => SyncAddressables.Instantiate("Prefabs/buoy.prefab"));
        Assert.Equal("Whoa there friend!  We haven't init'd yet!", ex.Message);
    }

    [Fact]
    public void AfterInstallInstantiateReturnsTheInstanceOrThrowsWithTheAddress()
    {
        f.Install();
        Assert.True(SyncAddressables.Ready);
        Assert.Equal("Buoy", SyncAddressables.Instantiate("Prefabs/buoy.prefab").name);
        var ex = Assert.Throws<InvalidOperationException>(() => SyncAddressables.Instantiate("Prefabs/none.prefab"));
        Assert.StartsWith("Sync Instantiate has null result Prefabs/none.prefab Exception: unknown address", ex.Message);
    }

    /// <summary>
    /// The scheme counts only at the start of the id and in any letter case, so
    /// "/c/http:/ui.bundle" is local. The script test looks at the file name alone: "lua" as a
    /// folder does not make ui.bundle a script bundle.
    /// </summary>
    [Theory]
    [InlineData("/c/bundles/luascripts.bundle", false, true)]
    [InlineData("/c/lua/bundles/config.bundle", false, false)]     // a folder name does not count
    [InlineData("https://cdn.example/b/luascripts.bundle", true, true)]
    [InlineData("HTTPS://cdn.example/lua/ui.bundle", true, false)]
    [InlineData("Http://cdn.example/b/ui.bundle", true, false)]
    [InlineData("/c/http:/ui.bundle", false, false)]
    public void RemoteAndScriptBundleTests(string id, bool remote, bool script)
    {
        Assert.Equal(remote, SyncBundleProvider.IsRemote(id));
        Assert.Equal(script, SyncBundleProvider.IsScriptBundle(id));
    }

    [Fact]
    public void AScriptBundleThatDoesNotOpenStillRaisesTheFlagAndMarksTheFailure()
    {
        f.Install();
        string bundle = Directory.GetFiles(Path.Combine(f.Out, "bundles"), "luascripts*").Single();
        // The file has to go after Install, which builds it, and before the first loadLua, which
        // is what opens it.
        File.Delete(bundle);
        Assert.Null(AddressableMgr.loadLua("LuaScripts2/Main.lua.bytes"));
        // isInitBound rises on failure as well as on success, so it says that the attempt is over;
        // isScriptBundleFailed tells the two outcomes apart.
        Assert.True(SyncBundleProvider.isInitBound);
        Assert.True(SyncBundleProvider.isScriptBundleFailed);
        Assert.Contains("Error:the bundle failed " + bundle, f.Log);
        Assert.Contains(f.Log, l => l.StartsWith("Error:Sync LoadAsset has null result LuaScripts2/Main.lua.bytes Exception:"));
    }

    [Fact]
    public void OpeningTheScriptBundleRaisesTheFlag()
    {
        f.Install();
        Assert.NotNull(AddressableMgr.loadLua("LuaScripts2/Main.lua.bytes"));
        Assert.True(SyncBundleProvider.isInitBound);
        Assert.False(SyncBundleProvider.isScriptBundleFailed);
    }

    /// <summary>
    /// Cache keeps a and ignores b, which has the same name, so with CacheB the count is 2; the
    /// failed lookup adds no entry. After CleanCache the lookup falls back to the engine, which
    /// answers with the later registration b, and that one hit makes the count 1.
    /// </summary>
    [Fact]
    public void ShaderCacheKeepsTheFirstOfANameAndRemembersOnlyHits()
    {
        var a = Shader.Register("Harbor/CacheA", null, "void main() {}");
        var other = Shader.Register("Harbor/CacheB", null, "void main() {}");
        var b = Shader.Register("Harbor/CacheA", null, "void main() { }");   // same name, a later shader
        Shaders.Cache(new List<Shader> { a, b, other });
        Assert.Same(a, Shaders.Find("Harbor/CacheA"));
        Assert.Null(Shaders.Find("Harbor/NoSuchShader"));
        Assert.Equal(2, Shaders.Count);
        Shaders.CleanCache();
        Assert.Same(b, Shaders.Find("Harbor/CacheA"));   // refilled from the engine
        Assert.Equal(1, Shaders.Count);
    }

    /// <summary>
    /// A mask is 1 shifted left by the index: 8 gives 256 and 31 gives int.MinValue. C# uses the
    /// low five bits of the shift count, so the index -1 of an unknown layer also shifts by 31 and
    /// gets the same mask as layer 31.
    /// </summary>
    [Fact]
    public void LayerTableGivesIndicesAndMasksAndAnUnknownLayerTheTopBit()
    {
        using var log = new Utilities.LogCapture();
        LayerMask.SetLayerName(8, "Terrain");
        LayerMask.SetLayerName(31, "Skill");
        LayerHelper.Resolve();
        Assert.Equal((8, 256), (LayerHelper.Idx_Terrain, LayerHelper.Terrain));
        Assert.Equal((31, int.MinValue), (LayerHelper.Idx_Skill, LayerHelper.Skill));
        Assert.Equal((0, 1), (LayerHelper.Idx_Default, LayerHelper.Default));
        Assert.Equal((-1, int.MinValue), (LayerHelper.Idx_Everything, LayerHelper.Everything));
        Assert.Contains("W:LayerHelper: the layer \"Everything\" is not defined; its index is -1 and its mask the top bit", log.Lines);
    }
}
