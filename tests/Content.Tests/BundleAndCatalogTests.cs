/*
 * Exercises how content bundles are opened and how the catalog that lists them is checked. The
 * bundle tests hand byte arrays straight to ContentBundle, while most system tests build the
 * sample source through BuiltContent, spoil one thing in the output folder and expect a load or
 * the initialisation to fail. The spoiling is done before NewSystem is called, so the system meets
 * the folder already changed. Statuses are read right after the call with no wait, so the tests
 * also rely on these operations finishing at once.
 */
using System.Text;
using Content.Bundles;
using Content.Documents;
using Content.Operations;
using Engine;

namespace Content.Tests;

public class BundleAndCatalogTests
{
    [Fact]
    public void PrefixOf235GarbageBytesIsSkippedAndNeverRead()
    {
        // No offset is passed to LoadFromMemory below, so its default has to step over exactly
        // these 235 bytes.
        var file = Fixtures.BundleBytes(Fixtures.Garbage(235), ("a.txt", "alpha"), ("dir/b.json", "{}"));
        var bundle = ContentBundle.LoadFromMemory("mem", file);
        Assert.Equal(new[] { "a.txt", "dir/b.json" }, bundle.EntryNames.OrderBy(n => n));
        Assert.Equal("alpha", Encoding.UTF8.GetString(bundle.ReadEntry("a.txt")));
        // A SHA-256 hash is 32 bytes, which makes 64 hex digits.
        Assert.Equal(64, bundle.Sha256.Length);
    }

    [Theory]
    [InlineData(100)]   // shorter than the prefix
    [InlineData(235)]   // prefix only
    [InlineData(400)]   // prefix and garbage, no archive
    public void AFileThatIsNotABundleIsAClearError(int length)
    {
        var ex = Assert.Throws<ContentException>(() => ContentBundle.LoadFromMemory("bad.bundle", Fixtures.Garbage(length)));
        Assert.Contains("bad.bundle", ex.Message);
    }

    [Fact]
    public void ABundleReadWithoutSkippingThePrefixDoesNotOpen()
    {
        var file = Fixtures.BundleBytes(Fixtures.Garbage(235), ("a.txt", "alpha"));
        // zip readers locate the central directory from the end; offsets inside it then point into the prefix
        var ex = Record.Exception(() => ContentBundle.LoadFromMemory("m", file, offset: 0).ReadEntry("a.txt"));
        // Any exception type from either the load or the read will do, because where the wrong
        // offsets first hurt depends on the zip reader.
        Assert.NotNull(ex);
    }

    [Fact]
    public void CatalogErrorsCarryFileAndPosition()
    {
        const string text = "{\n  \"version\": \"1\",\n  \"addresses\": { \"a.txt\": { \"bundle\": \"nope\", \"type\": \"TextAsset\" } },\n  \"bundles\": {}\n}";
        var ex = Assert.Throws<DocumentException>(() => Catalog.ContentCatalog.Parse(Encoding.UTF8.GetBytes(text), "catalog.json"));
        var e = Assert.Single(ex.Errors);
        Assert.Equal(3, e.Line);
        Assert.Contains("\"nope\"", e.Message);
    }

    [Fact]
    public void UnknownAddressFailsTheLoadAndNamesIt()
    {
        using var c = new BuiltContent();
        using var sys = c.NewSystem();
        var op = sys.LoadAssetAsync<TextAsset>("LuaScripts2/Nope.lua.bytes");
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("unknown address \"LuaScripts2/Nope.lua.bytes\"", op.OperationException!.Message);
        // addresses are exact: the source path of a script is not an address
        Assert.Equal(OperationStatus.Failed, sys.LoadAssetAsync<TextAsset>("LuaScripts/Main.lua").Status);
        Assert.Equal(OperationStatus.Failed, sys.LoadAssetAsync<TextAsset>("config/items.json").Status);
    }

    [Fact]
    public void MissingBundleFileFailsTheLoadAndALaterLoadTriesAgain()
    {
        using var c = new BuiltContent();
        // The file is moved, not deleted, so the very same bytes can come back and still match the
        // hash in the catalog.
        File.Move(c.Out["bundles/config.bundle"], c.Out["config.moved"]);
        using var sys = c.NewSystem();
        var op = sys.LoadAssetAsync<TextAsset>("Config/items.json");
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("config", op.OperationException!.Message);
        Assert.Null(op.Result);

        File.Move(c.Out["config.moved"], c.Out["bundles/config.bundle"]);
        // Uses the same system as the failed load: a remembered failure would make this fail too.
        Assert.Equal(OperationStatus.Succeeded, sys.LoadAssetAsync<TextAsset>("Config/items.json").Status);
    }

    [Fact]
    public void HashMismatchIsALoadFailureAndTheBundleIsNotKept()
    {
        using var c = new BuiltContent();
        var bytes = File.ReadAllBytes(c.Out["bundles/config.bundle"]);
        // Flipping the whole byte with XOR guarantees a change whatever the garbage held there.
        bytes[10] ^= 0xFF;   // inside the prefix: the archive still opens, the hash does not match
        File.WriteAllBytes(c.Out["bundles/config.bundle"], bytes);
        using var sys = c.NewSystem();
        var op = sys.LoadAssetAsync<TextAsset>("Config/items.json");
        Assert.Equal(OperationStatus.Failed, op.Status);
        Assert.Contains("integrity check", op.OperationException!.Message);
        Assert.Equal(0, sys.LoadedBundleCount);
    }

    /// <summary>
    /// The second path climbs out only after entering bundles. The last one reaches the catalog as
    /// doubled backslashes, which JSON reads as single ones.
    /// </summary>
    [Theory]
    [InlineData("../outside.bundle")]
    [InlineData("bundles/../../outside.bundle")]
    [InlineData("/etc/passwd")]
    [InlineData("bundles\\\\..\\\\..\\\\x.bundle")]
    public void BundleFilesOutsideTheContentFolderAreRefused(string file)
    {
        using var c = new BuiltContent();
        // Only the quoted path of the config bundle is swapped. If the text were not found, the
        // catalog would stay valid and the failure expected below would not come.
        c.EditCatalog(t => t.Replace("\"bundles/config.bundle\"", "\"" + file + "\""));
        using var sys = c.NewSystem();
        var init = sys.InitializeAsync();
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("config", init.OperationException!.Message);
    }

    [Fact]
    public void ASymlinkLeavingTheContentFolderIsRefused()
    {
        using var c = new BuiltContent();
        using var elsewhere = new TempDir();
        // The link target is an exact copy of the bundle, so its content and hash are right and
        // only its location can cause the refusal.
        File.Copy(c.Out["bundles/config.bundle"], elsewhere["config.bundle"]);
        File.Delete(c.Out["bundles/config.bundle"]);
        File.CreateSymbolicLink(c.Out["bundles/config.bundle"], elsewhere["config.bundle"]);
        using var sys = c.NewSystem();
        var init = sys.InitializeAsync();
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("link", init.OperationException!.Message);
    }

    [Fact]
    public void MissingCatalogFailsInitialisationWithTheFolderNamed()
    {
        using var empty = new TempDir();
        using var sys = new ContentSystem(new ContentSettings { ContentRoot = empty.Path });
        var init = sys.InitializeAsync();
        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains(empty.Path, init.OperationException!.Message);
        Assert.False(sys.IsInitialized);
    }
}
