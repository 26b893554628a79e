using Engine;

namespace Harbor.Testing;

/// <summary>
/// Saves the engine's process-wide settings when made and puts them back when disposed: the application's
/// facts and frame rate, the time steps, the screen size, the layer names and the console switches. Tests that
/// boot the game (or change any of these) wrap themselves in one, so nothing they set carries into the next test.
/// </summary>
public sealed class EngineSettingsScope : IDisposable
{
    readonly ApplicationInfo info = Application.Info;
    readonly int frameRate = Application.targetFrameRate;
    readonly float fixedDelta = Time.fixedDeltaTime, maximumDelta = Time.maximumDeltaTime;
    readonly int width = Screen.width, height = Screen.height;
    readonly string[] layers = Enumerable.Range(0, 32).Select(LayerMask.LayerToName).ToArray();
    readonly bool writeToConsole = Debug.writeToConsole;
    readonly LogType minimumLevel = Debug.minimumLevel;
    bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Application.Configure(info);
        Application.targetFrameRate = frameRate;
        Time.fixedDeltaTime = fixedDelta;
        Time.maximumDeltaTime = maximumDelta;
        _ = new HeadlessBackend(width, height);   // the headless device sets the screen size
        LayerMask.SetLayerNames(layers);
        Debug.writeToConsole = writeToConsole;
        Debug.minimumLevel = minimumLevel;
    }
}
