using Content.Build;
using Engine;
using Game.Tests.framework.Lifecycle;
using GameWorld;
using Harbor.Testing;

namespace Game.Tests;

/// <summary>
/// The game booted as `harbor` boots it, through <see cref="GameBoot.Start"/>: a content source built into
/// <paramref name="builtFolder"/> with the test key, the data in <paramref name="dataFolder"/>, the scripts' info
/// lines on (not a release run), over a headless device on a manual clock. <see cref="Frames"/> steps the
/// engine's own frame, the clock advancing one frame at 30 a second each. Disposing checks that the Lua stack is
/// balanced, then disposes the boot, which shuts the engine down and puts back everything the boot and its game
/// set; the test's own handlers of the application's events and the screen size go too.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const double FrameSeconds = 1.0 / 30.0;

    public readonly ManualClock Clock = new();
    public readonly GameBoot Game;
    public readonly string BuiltFolder, DataFolder;
    readonly EngineSettingsScope engineSettings = new();   // the screen size the device sets, the console switches
    bool disposed;

    /// <param name="source">The content source (scripts, scenes, ...) to build.</param>
    /// <param name="builtFolder">Where the content is built; the boot's content folder.</param>
    /// <param name="dataFolder">The persistent data folder.</param>
    /// <param name="options">Changes the boot's options (editor scripts, layers, platform services, ...).</param>
    /// <param name="input">The input source of the headless device (none by default).</param>
    /// <param name="beforeBoot">Runs between the content build and the boot (an earlier run's data, a pointer width, ...).</param>
    public TestWorld(string source, string builtFolder, string dataFolder, Func<GameBootOptions, GameBootOptions>? options = null,
        IInputSource? input = null, int width = 540, int height = 960, Action? beforeBoot = null)
    {
        BuiltFolder = builtFolder;
        DataFolder = dataFolder;
        ContentBuilder.BuildOrThrow(source, builtFolder, new ContentBuildOptions { ScrambleKey = TestScrambleKey.Hex });
        beforeBoot?.Invoke();
        var boot = new GameBootOptions
        {
            ContentFolder = builtFolder,
            DataFolder = dataFolder,
            ScrambleKey = TestScrambleKey.Hex,
            Release = false,   // the scripts' info lines are logged (a release run logs warnings and up)
        };
        try { Game = GameBoot.Start(options?.Invoke(boot) ?? boot, new HeadlessBackend(width, height, input), headless: true, Clock); }
        catch
        {
            engineSettings.Dispose();
            throw;
        }
    }

    public EngineLoop Loop => Game.Loop;

    /// <summary>Runs <paramref name="count"/> frames, the clock advancing one simulated frame each.</summary>
    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Clock.Advance(FrameSeconds);
            Loop.RunFrame();
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { LuaStack.AssertBalanced(global::Lua.lua); }
        finally
        {
            try { Game.Dispose(); }
            finally
            {
                AppStatics.Clear();
                engineSettings.Dispose();
            }
        }
    }
}
