using CoreFoundation;
using Engine;
using Game.Tests.framework.Utilities;

namespace Game.Tests.framework.Lifecycle;

/// <summary>
/// A headless engine loop driven one frame at a time, with a log capture. Dispose shuts the loop down
/// (destroying every object) and restores the framework's static state.
/// </summary>
public sealed class HeadlessEngine : IDisposable
{
    public readonly EngineLoop Loop;
    public readonly ManualClock Clock = new();
    public readonly LogCapture Log = new();
    readonly Type? savedAppType = CoreFoundation.Launcher.AppType;

    /// <summary>A headless loop on a 540x960 screen, its input read from <paramref name="input"/> (none by default).</summary>
    public HeadlessEngine(IInputSource? input = null)
    {
        Loop = new EngineLoop(new HeadlessBackend(540, 960, input), headless: true, Clock);
    }

    /// <summary>Runs <paramref name="count"/> frames, the clock advancing one simulated frame each.</summary>
    public void Frames(int count = 1)
    {
        for (int i = 0; i < count; i++)
        {
            Clock.Advance(1.0 / 30.0);
            Loop.RunFrame();
        }
    }

    /// <summary>A launcher object with its "Main Camera" child, as the first scene holds it.</summary>
    public CoreFoundation.Launcher CreateLauncher(Type? appType, string name = "Launcher")
    {
        CoreFoundation.Launcher.AppType = appType;
        var go = new GameObject(name);
        new GameObject("Main Camera").transform.SetParent(go.transform, false);
        return go.AddComponent<CoreFoundation.Launcher>();
    }

    public void Dispose()
    {
        try { Loop.Shutdown(); }
        finally
        {
            AppStatics.Clear();
            CoreFoundation.Launcher.AppType = savedAppType;
            Log.Dispose();
        }
    }
}
