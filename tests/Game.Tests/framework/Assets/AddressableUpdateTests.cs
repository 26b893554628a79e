/*
 * Checks that the updater component finds and applies a newer catalog and leaves an identical one
 * alone. Each test installs content with an update source, builds a second catalog into the
 * "update" folder below the content root, then lets frames run and reads the updater's flags and
 * the catalog version.
 */
using Engine;
using GameWorld.Addressable;

namespace Game.Tests.framework.Assets;

[Collection("Assets")]
public sealed class AddressableUpdateTests : IDisposable
{
    readonly AssetFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The component does its work while frames run, with no call from the test. Ten frames are the
    /// allowance for it to settle; a slower check would be read too early.
    /// </summary>
    AddressableUpdate RunUntilSettled()
    {
        var updater = new GameObject("Updater").AddComponent<AddressableUpdate>();
        for (int i = 0; i < 10; i++) f.Frame();
        return updater;
    }

    [Fact]
    public void ANewerLocalCatalogIsFoundAndApplied()
    {
        f.Install(configure: s => s.CatalogUpdateSource = "update/catalog.json");
        string before = f.System.Catalog!.Version;
        // Written after Install, so the installed catalog lacks this text and the build below gets
        // a different version.
        f.Write("Texts/new.txt", "a text the update adds");
        Content.Build.ContentBuilder.BuildOrThrow(f.Src, Path.Combine(f.Out, "update"), new Content.Build.ContentBuildOptions { ScrambleKey = Harbor.Testing.TestScrambleKey.Hex });

        var updater = RunUntilSettled();
        Assert.True(updater.NeedUpdate);
        Assert.False(updater.IsUpdating);
        Assert.NotEqual(before, f.System.Catalog!.Version);
        Assert.Contains(f.Log, l => l.StartsWith("Log:检测时长 ") && l.EndsWith("ms"));
        Assert.NotNull(SyncAddressables.LoadAsset<TextAsset>("Texts/new.txt"));
    }

    [Fact]
    public void TheSameCatalogNeedsNoUpdate()
    {
        f.Install(configure: s => s.CatalogUpdateSource = "update/catalog.json");
        // Built from the unchanged source, so both catalogs carry the same version and there is
        // nothing to apply.
        Content.Build.ContentBuilder.BuildOrThrow(f.Src, Path.Combine(f.Out, "update"), new Content.Build.ContentBuildOptions { ScrambleKey = Harbor.Testing.TestScrambleKey.Hex });
        string before = f.System.Catalog!.Version;
        var updater = RunUntilSettled();
        Assert.False(updater.NeedUpdate);
        Assert.False(updater.CheckingUpdate);
        Assert.Equal(before, f.System.Catalog!.Version);
        Assert.DoesNotContain("Log:Connect Timed Out", f.Log);
    }
}
