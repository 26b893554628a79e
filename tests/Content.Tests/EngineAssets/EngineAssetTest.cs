using Content.EngineAssets;
using Engine;

namespace Content.Tests.EngineAssets;

/// <summary>
/// A small content source built and installed with the engine side, over a headless engine loop. The engine's
/// scenes are process-wide, so the loop is set up and shut down around each test; the layer names go back too.
/// </summary>
[Collection("Engine state")]
public abstract class EngineAssetTest : IDisposable
{
    protected readonly TempDir Src = new();
    protected readonly TempDir Out = new();
    protected readonly EngineLoop Loop = new(new HeadlessBackend(64, 64), headless: true);
    ContentSystem? system;

    /// <summary>Builds the source, installs a content system with the engine's asset kinds over it and initialises it.</summary>
    protected ContentSystem Build()
    {
        Content.Build.ContentBuilder.BuildOrThrow(Src.Path, Out.Path, new Content.Build.ContentBuildOptions { ScrambleKey = Harbor.Testing.TestScrambleKey.Hex });
        system = new ContentSystem(new ContentSettings { ContentRoot = Out.Path });
        ContentRuntime.Install(system);
        Assert.True(system.InitializeAsync().IsDone);
        return system;
    }

    /// <summary>Puts back what the test changed beyond the engine's state; runs once the loop has shut down.</summary>
    protected virtual void Restore() { }

    public void Dispose()
    {
        system?.Dispose();
        ContentSystem.Current = null;
        Loop.Shutdown();
        LayerMask.ResetLayerNames();
        try { Restore(); }
        finally
        {
            Src.Dispose();
            Out.Dispose();
        }
        GC.SuppressFinalize(this);
    }
}
