namespace Engine;

/// <summary>
/// The devices a platform lends the engine's frame: the window (its events, drawing and presenting), the input
/// source and whether the user asked to quit. The frame itself (input sampling, time, the phases, the GUI pass,
/// screen capture, the audio clock, pacing) belongs to <see cref="EngineLoop"/>; the audio device and the
/// graphics device are opened by the platform. A backend reports focus and pause changes through
/// <see cref="EngineLoop.NotifyFocus"/> and <see cref="EngineLoop.NotifyPause"/>, usually from
/// <see cref="PollEvents"/>.
/// </summary>
public interface IEngineBackend
{
    /// <summary>Where the input of every frame is read from (sampled by the loop right after <see cref="PollEvents"/>).</summary>
    IInputSource Input { get; }

    /// <summary>Reads the window's events for the frame that is starting: close, resize, focus and pause.</summary>
    void PollEvents();

    /// <summary>Opens the frame's drawing (after <c>LateUpdate</c>); the engine's camera pass then draws through the graphics device.</summary>
    void BeginDraw();

    /// <summary>Sends what was drawn so far to the device (after the GUI pass, and before the screen is captured).</summary>
    void FlushDraw();

    /// <summary>Shows the finished frame.</summary>
    void Present();

    /// <summary>True once the user asked to close the window.</summary>
    bool QuitRequested { get; }
}

/// <summary>
/// The devices of a headless run and of tests: no window and no drawing, but input still comes from a source
/// (a script of samples, or none), so the frame is the same one a window runs: the GUI pass answers the
/// scripted pointer, audio keeps time in silence and textures keep their pixels in memory.
/// </summary>
public sealed class HeadlessBackend : IEngineBackend
{
    /// <summary>No input; the screen keeps its current size.</summary>
    public HeadlessBackend(IInputSource? input = null)
    {
        Input = input ?? NullInputSource.Instance;
        GUI.Painter = NullGuiPainter.Instance;
        Rendering.GraphicsDevice.Current = null;
    }

    /// <summary>A screen of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public HeadlessBackend(int width, int height, IInputSource? input = null) : this(input) => Screen.SetSize(width, height);

    public IInputSource Input { get; }
    public void PollEvents() { }
    public void BeginDraw() { }
    public void FlushDraw() { }
    public void Present() { }

    /// <summary>Set to play a closed window.</summary>
    public bool QuitRequested { get; set; }
}
