using Engine;

namespace Game.Tests.framework.Scenes;

/// <summary>
/// A headless engine for one test: objects and scenes made inside it live in the engine's global state, which
/// the scope's shutdown clears again. Tests that use it run in a collection without parallelism.
/// </summary>
sealed class EngineScope : IDisposable
{
    public readonly EngineLoop Loop = new(new HeadlessBackend(), headless: true);

    /// <summary>Runs frames: Start, Update, LateUpdate and the end-of-frame destruction of each.</summary>
    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++) Loop.RunFrame();
    }

    public void Dispose() => Loop.Shutdown();
}

/// <summary>Tests that build scene objects in the engine's global state run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public class EngineCollection { }
