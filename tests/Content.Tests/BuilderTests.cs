/*
 * Runs the content builder on temporary source folders and checks the files it writes, the errors
 * it reports and the work it skips on a repeated build. Fixtures.Source supplies a valid source
 * tree, which a test may edit before building into a TempDir. Results are checked as raw bytes,
 * through the parsed catalog, or by loading assets back with a ContentSystem. Script checks rely
 * on Scramble undoing itself when applied again with the same key. The incremental test is one
 * sequence of builds into the same output, so its steps depend on their order.
 */
using System.Text;
using Content.Build;
using Content.Bundles;
using Content.Documents;
using Engine;

namespace Content.Tests;

public class BuilderTests
{
    /// <summary>
    /// The bytes of the hex key that builds here pass as ScrambleKey, used to turn stored scripts
    /// back into plain text.
    /// </summary>
    static byte[] Key => ScriptScrambler.ParseKey(Harbor.Testing.TestScrambleKey.Hex);

    /// <summary>
    /// Maps paths relative to the folder to whole file contents, so two output folders can be
    /// compared, and an earlier state can be kept while a later build overwrites the files.
    /// </summary>
    static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllBytes);

    [Fact]
    public void TheSameInputGivesTheSameBytes()
    {
        using var src = Fixtures.Source();
        using var a = new TempDir();
        using var b = new TempDir();
        Fixtures.BuildInto(src, a.Path);
        foreach (var f in Directory.EnumerateFiles(src.Path, "*", SearchOption.AllDirectories))
            File.SetLastWriteTimeUtc(f, new DateTime(2011, 3, 4, 5, 6, 7, DateTimeKind.Utc));   // times do not leak in
        Fixtures.BuildInto(src, b.Path);
        var first = Snapshot(a.Path);
        var second = Snapshot(b.Path);
        // Comparing the sorted names first makes sure that the lookup in second below finds every
        // file of the first build.
        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        // only the build's record of the local file times differs
        foreach (var (file, bytes) in first)
            Assert.True(file == ContentBuilder.StampsFile || bytes.AsSpan().SequenceEqual(second[file]), file);
        // The stamps must differ, which proves that the second build did see other file times;
        // without that the equality above would say little.
        Assert.False(first[ContentBuilder.StampsFile].AsSpan().SequenceEqual(second[ContentBuilder.StampsFile]));
    }

    [Fact]
    public void CatalogLaysOutAddressesBundlesLabelsAndHashes()
    {
        using var c = new BuiltContent();
        var catalog = Catalog.ContentCatalog.Parse(File.ReadAllBytes(c.Out["catalog.json"]), "catalog.json");
        Assert.Equal(new[] { "config", "luascripts", "materials", "prefabs", "scenes", "shaders", "ui" }, catalog.Bundles.Keys.Order());
        Assert.Single(catalog.Bundles.Keys, k => k.Contains("lua"));
        Assert.Equal(new Catalog.CatalogEntry("luascripts", "TextAsset"), catalog.Addresses["LuaScripts2/Include/tolua.lua.bytes"]);
        Assert.Equal(new Catalog.CatalogEntry("prefabs", "GameObject"), catalog.Addresses["Prefabs/crate.prefab"]);
        // The vertex source is catalogued as a Shader just like the .shader document, and both
        // carry the shader label.
        Assert.Equal(new Catalog.CatalogEntry("shaders", "Shader"), catalog.Addresses["Shaders/unlit.vert"]);
        Assert.Equal(new[] { "Shaders/unlit.shader", "Shaders/unlit.vert" }, catalog.Labels["shader"]);
        Assert.Equal(new[] { "Config/items.json", "Config/names.txt" }, catalog.Labels["config"]);
        Assert.Equal(new[] { "UI/sound/sound_click.mp3" }, catalog.Labels["ui"]);
        // The label file steers the build and is not itself an asset.
        Assert.DoesNotContain("labels.json", catalog.Addresses.Keys);
        foreach (var (_, b) in catalog.Bundles)
        {
            // The hash and size in the catalog are held against the bundle on disk, so a catalog
            // written for other bundle bytes would fail here.
            Assert.Equal(b.Sha256, ContentBundle.LoadFromFile(c.Out[b.File]).Sha256);
            Assert.Equal(new FileInfo(c.Out[b.File]).Length, b.Size);
        }
    }

    [Theory]
    [InlineData("Main.lua", "Main.lua.bytes")]
    [InlineData("Include/tolua.lua", "Include/tolua.lua.bytes")]
    public void ScriptsAreStoredScrambledWhereTheLoaderAsksInFolders2And3(string script, string stored)
    {
        using var c = new BuiltContent();
        using var sys = c.NewSystem();
        var plain = File.ReadAllBytes(c.Src["LuaScripts/" + script]);
        // Both folders are filled from the one source folder LuaScripts, so the same plain bytes
        // are expected from each.
        foreach (var folder in new[] { "LuaScripts2/", "LuaScripts3/" })
        {
            Assert.Equal(folder + stored, ContentBuilder.ScriptAddress(folder, script));
            var asset = sys.LoadAssetAsync<TextAsset>(folder + stored).Result!;
            var bytes = asset.bytes;
            Assert.NotEqual(plain, bytes);
            // Scrambling the stored bytes a second time with the same key gives the source back.
            Assert.Equal(plain, ScriptScrambler.Scramble(bytes, Key));
            Assert.NotEqual(plain, asset.bytes);   // unscrambling a copy left the cached asset as stored
        }
        // A script name without its extension leads to the same address as one that ends in .lua.
        Assert.Equal("LuaScripts2/Main.lua.bytes", ContentBuilder.ScriptAddress("LuaScripts2/", "Main"));
    }

    [Fact]
    public void EditorCopiesArePlainExceptPathsBeginningCore()
    {
        using var c = new BuiltContent();
        Assert.Equal(File.ReadAllBytes(c.Src["LuaScripts/Main.lua"]), File.ReadAllBytes(c.Out["Libraries/LuaScripts1/Main.lua"]));
        // The core folder is the exception among the editor copies: its file needs the key before
        // it matches the source.
        var core = File.ReadAllBytes(c.Out["Libraries/LuaScripts1/core/util.lua"]);
        Assert.Equal(File.ReadAllBytes(c.Src["LuaScripts/core/util.lua"]), ScriptScrambler.Scramble(core, Key));
    }

    [Fact]
    public void TheScrambleKeySettingIsUsed()
    {
        using var src = Fixtures.Source();
        using var dst = new TempDir();
        // Two hex digits make one byte, so this text is the key 1 to 8 that the last line spells
        // out by hand.
        ContentBuilder.BuildOrThrow(src.Path, dst.Path, new ContentBuildOptions { ScrambleKey = "0102030405060708" });
        using var sys = new ContentSystem(new ContentSettings { ContentRoot = dst.Path });
        var stored = sys.LoadAssetAsync<TextAsset>("LuaScripts2/Main.lua.bytes").Result!.bytes;
        Assert.Equal(File.ReadAllBytes(src["LuaScripts/Main.lua"]), ScriptScrambler.Scramble(stored, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }));
    }

    [Theory]
    [InlineData("Prefabs/bad.prefab", "{\n  \"objects\": [\n    { \"name\": \"A\", }\n    { \"name\": \"B\" }\n  ]\n}", 4, 5, "")]
    [InlineData("Prefabs/bad.prefab", "{ \"objects\": [\n  { \"name\": \"A\",\n    \"transform\": { \"position\": [1, 2] } } ] }", 3, 32, "\"position\" must be an array of 3 numbers")]
    [InlineData("Prefabs/bad.prefab", "{ \"objects\": [\n  { \"name\": \"A\", \"components\": [ { \"type\": \"X\", \"fields\": { \"t\": { \"ref\": \"ghost\" } } } ] } ] }", 2, 66, "\"ghost\"")]
    [InlineData("Scenes/bad.scene", "{ \"objects\": [\n\n { \"name\": \"A\", \"components\": [ { \"type\": \"X\", \"fields\": { \"m\": { \"asset\": \"Materials/none.mat\" } } } ] } ] }", 3, 76, "\"Materials/none.mat\", which is not in the content")]
    [InlineData("Scenes/bad.scene", "{ \"objects\": [ { \"name\": \"A\", \"nam\": 1 } ] }", 1, 38, "unknown key \"nam\"")]
    [InlineData("Timelines/intro.playable", "{ \"tracks\": [ 1, 2,, ] }", 1, 20, "")]
    // values outside what the engine runs
    [InlineData("Prefabs/spray.prefab", "{ \"objects\": [ { \"name\": \"P\", \"components\": [ { \"type\": \"ParticleSystem\", \"fields\": { \"emission\": { \"rateOverTime\": 1e308 } } } ] } ] }", 1, 117, "beyond the range of a float")]
    [InlineData("Prefabs/spray.prefab", "{ \"objects\": [ { \"name\": \"P\", \"components\": [ { \"type\": \"ParticleSystem\", \"fields\": { \"main\": { \"duration\": 1e-30, \"loop\": true } } } ] } ] }", 1, 109, "must be at least")]
    [InlineData("Prefabs/spray.prefab", "{ \"objects\": [ { \"name\": \"P\", \"components\": [ { \"type\": \"ParticleSystem\", \"fields\": { \"main\": { \"maxParticles\": 2e9 } } } ] } ] }", 1, 113, "from 0 to 100000")]
    [InlineData("Prefabs/spray.prefab", "{ \"objects\": [ { \"name\": \"P\", \"components\": [ { \"type\": \"ParticleSystem\", \"fields\": { \"emission\": { \"bursts\": [ { \"time\": 0, \"count\": 2000000000 } ] } } } ] } ] }", 1, 135, "from 0 to 100000")]
    [InlineData("Prefabs/spray.prefab", "{ \"objects\": [ { \"name\": \"P\", \"components\": [ { \"type\": \"ParticleSystem\", \"fields\": { \"shape\": null } } ] } ] }", 1, 96, "cannot be null")]
    [InlineData("Prefabs/spray.prefab", "{ \"objects\": [ { \"name\": \"P\", \"components\": [ { \"type\": \"ParticleSystem\", \"fields\": { \"main.duration\": 0 } } ] } ] }", 1, 104, "must be at least")]
    [InlineData("Timelines/intro.playable", "{ \"tracks\": [ { \"type\": \"\", \"name\": \"T\" } ] }", 1, 25, "cannot be empty")]
    [InlineData("Materials/bad.mat", "{ \"shader\": \"Standard\", \"floats\": { \"_Glossiness\": \"shiny\" } }", 1, 52, "must be a number")]
    [InlineData("Materials/bad.mat", "{ \"textures\": { \"_MainTex\": \"Textures/none.png\" } }", 1, 29, "is not in the content")]
    [InlineData("Shaders/bad.shader", "{ \"vertex\": \"unlit.vert\" }", 1, 1, "needs a \"fragment\"")]
    public void ABadDocumentIsReportedWithFileLineAndColumnAndNothingIsWritten(
        string file, string text, int line, int column, string message)
    {
        using var src = Fixtures.Source();
        using var dst = new TempDir();
        // The rest of the source is valid, so the single error expected below can come only from
        // this file.
        src.Write(file, text);
        var result = ContentBuilder.Build(src.Path, dst.Path, new Content.Build.ContentBuildOptions { ScrambleKey = Harbor.Testing.TestScrambleKey.Hex });
        Assert.False(result.Succeeded);
        var error = Assert.Single(result.Errors);
        Assert.Equal(src[file], error.File);
        Assert.Equal((line, column), (error.Line, error.Column));
        Assert.Contains(message, error.Message);
        // A failed build leaves the output folder empty, so the errors must be found before the
        // first file is written.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dst.Path));
        // Build hands errors back in its result, while BuildOrThrow turns the same failure into an
        // exception.
        Assert.Throws<ContentException>(() => ContentBuilder.BuildOrThrow(src.Path, dst.Path, new Content.Build.ContentBuildOptions { ScrambleKey = Harbor.Testing.TestScrambleKey.Hex }));
    }

    [Fact]
    public void ABadLabelFileIsAnErrorWithItsPosition()
    {
        using var src = Fixtures.Source();
        using var dst = new TempDir();
        src.Write("labels.json", "{ \"ui\": 5 }");
        // The label's value 5 stands at column 9, where a list of patterns was expected.
        var error = Assert.Single(ContentBuilder.Build(src.Path, dst.Path, new Content.Build.ContentBuildOptions { ScrambleKey = Harbor.Testing.TestScrambleKey.Hex }).Errors);
        Assert.Equal((1, 9), (error.Line, error.Column));
    }

    [Fact]
    public void ASecondBuildRebuildsOnlyBundlesWhoseInputsChanged()
    {
        using var src = Fixtures.Source();
        using var dst = new TempDir();
        var log = new StringWriter();
        var first = ContentBuilder.BuildOrThrow(src.Path, dst.Path, new ContentBuildOptions { Progress = log, ScrambleKey = Harbor.Testing.TestScrambleKey.Hex });
        // The pair is built and up to date: an empty output means that all seven bundles are made.
        Assert.Equal((7, 0), (first.BundlesBuilt, first.BundlesUpToDate));
        Assert.Contains("[1/7] bundles/config.bundle: built", log.ToString());
        var before = Snapshot(dst.Path);

        // nothing touched: the sizes and times in the manifest decide it without reading a source
        var quick = new StringWriter();
        // With no input changed the build still returns a catalog, and its version matches the
        // first one.
        var second = ContentBuilder.BuildOrThrow(src.Path, dst.Path, new ContentBuildOptions { Progress = quick, ScrambleKey = Harbor.Testing.TestScrambleKey.Hex });
        Assert.Equal((0, 7), (second.BundlesBuilt, second.BundlesUpToDate));
        Assert.Contains("unchanged since the last build", quick.ToString());
        Assert.Equal(first.Catalog!.Version, second.Catalog!.Version);
        Assert.Equal(before.Keys.Order(), Snapshot(dst.Path).Keys.Order());

        // a file written again with the same bytes takes the full path, which finds every bundle up to date
        File.SetLastWriteTimeUtc(src["Config/names.txt"], DateTime.UtcNow.AddMinutes(1));
        var full = new StringWriter();
        // The newer time rules out the quick answer, so the contents are compared, and equal bytes
        // still leave nothing to rebuild.
        var touched = ContentBuilder.BuildOrThrow(src.Path, dst.Path, new ContentBuildOptions { Progress = full, ScrambleKey = Harbor.Testing.TestScrambleKey.Hex });
        Assert.Equal((0, 7), (touched.BundlesBuilt, touched.BundlesUpToDate));
        Assert.DoesNotContain("unchanged since the last build", full.ToString());
        // The build just before recorded the new file time, so the one after it is quick again.
        Assert.Contains("unchanged since the last build", Quick(src.Path, dst.Path));

        src.Write("Config/names.txt", "anchor\nrope\nsail\n");
        var third = ContentBuilder.BuildOrThrow(src.Path, dst.Path, new Content.Build.ContentBuildOptions { ScrambleKey = Harbor.Testing.TestScrambleKey.Hex });
        // One changed file costs the bundle of its own top folder, and the other six stay as they
        // are.
        Assert.Equal((1, 6), (third.BundlesBuilt, third.BundlesUpToDate));
        var after = Snapshot(dst.Path);
        Assert.NotEqual(before["bundles/config.bundle"], after["bundles/config.bundle"]);
        Assert.Equal(before["bundles/luascripts.bundle"], after["bundles/luascripts.bundle"]);

        // a changed key rebuilds the scripts; a bundle file damaged on disk is rebuilt; a removed folder's bundle goes
        File.WriteAllText(dst["bundles/prefabs.bundle"], "damaged");
        Directory.Delete(src["UI"], true);
        src.Write("labels.json", """{ "config": ["Config/*"] }""");
        // Six bundles remain once UI is gone. The new key rebuilds luascripts and the damage
        // rebuilds prefabs; config, materials, scenes and shaders are kept, which also shows that
        // rewriting labels.json rebuilds no bundle.
        var fourth = ContentBuilder.BuildOrThrow(src.Path, dst.Path, new ContentBuildOptions { ScrambleKey = "0011223344556677" });
        Assert.Equal((2, 4), (fourth.BundlesBuilt, fourth.BundlesUpToDate));
        Assert.False(File.Exists(dst["bundles/ui.bundle"]));
        using var sys = new ContentSystem(new ContentSettings { ContentRoot = dst.Path });
        // Material bytes are wrapped in a TextAsset, so loading content here creates no real
        // material.
        sys.Decoders.Register(AssetTypes.Material, d => new TextAsset(d.Name, d.Bytes));
        // The kept config bundle must still serve the text from the third build, and the repaired
        // prefabs bundle must load again.
        Assert.Equal("anchor\nrope\nsail\n", sys.LoadAssetAsync<TextAsset>("Config/names.txt").Result!.text);
        Assert.NotNull(sys.LoadAssetAsync<PrefabAsset>("Prefabs/crate.prefab").Result);
    }

    /// <summary>
    /// Builds once more and returns the progress text. The build is quick only if nothing changed
    /// since the last one, which the caller checks in the text; otherwise it rebuilds what is
    /// needed.
    /// </summary>
    static string Quick(string src, string dst)
    {
        var log = new StringWriter();
        ContentBuilder.BuildOrThrow(src, dst, new ContentBuildOptions { Progress = log, ScrambleKey = Harbor.Testing.TestScrambleKey.Hex });
        return log.ToString();
    }

    /// <summary>
    /// The top folder is lower-cased, a space becomes an underscore, and a file outside a folder
    /// goes to root. "Evaluation" would become "evaluation", which contains "lua", so an underscore
    /// splits those letters; the catalog test counts on a single bundle name containing them.
    /// </summary>
    [Theory]
    [InlineData("Config/a.txt", "config")]
    [InlineData("UI Packages/main.uipackage", "ui_packages")]
    [InlineData("Evaluation/x.json", "evalu_ation")]
    [InlineData("Shaders2/x.json", "shaders2")]
    [InlineData("top.txt", "root")]
    public void BundleNamesComeFromTheTopFolderAndOnlyScriptsSayLua(string rel, string bundle) =>
        Assert.Equal(bundle, ContentBuilder.BundleNameFor(rel));

    /// <summary>
    /// An output folder within the source would be picked up as input by a later build. Build
    /// itself throws here, unlike for a bad document, which it reports in its result.
    /// </summary>
    [Fact]
    public void TheOutputFolderCannotLieInsideTheSource()
    {
        using var src = Fixtures.Source();
        Assert.Throws<ContentException>(() => ContentBuilder.Build(src.Path, src["out"], new Content.Build.ContentBuildOptions { ScrambleKey = Harbor.Testing.TestScrambleKey.Hex }));
    }
}
