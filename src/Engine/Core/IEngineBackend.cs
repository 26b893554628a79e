namespace Engine;

/// <summary>
/// What the frame loop needs from the platform: the window and input (polled at the start of a frame), the
/// camera pass, the end-of-frame work (screen capture, presenting) and pacing. A backend reports focus and pause
/// changes through <see cref="EngineLoop.NotifyFocus"/> and <see cref="EngineLoop.NotifyPause"/>, usually from
/// <see cref="PollEvents"/>.
/// </summary>
public interface IEngineBackend
{
    /// <summary>Reads window events and input for the frame that is starting.</summary>
    void PollEvents();

    /// <summary>Renders the cameras by depth (after <c>LateUpdate</c>).</summary>
    void Render();

    /// <summary>After the end-of-frame routines: screen capture and presenting the frame.</summary>
    void EndOfFrame();

    /// <summary>
    /// Waits until <paramref name="frameSeconds"/> have passed since the previous frame was paced
    /// (0 or less: no limit). Called in window mode only.
    /// </summary>
    void Pace(double frameSeconds);

    /// <summary>True once the user asked to close the window.</summary>
    bool QuitRequested { get; }
}

/// <summary>A backend without window, input, rendering or pacing, for headless runs and tests.</summary>
public sealed class HeadlessBackend : IEngineBackend
{
    public void PollEvents() { }
    public void Render() => FrameHooks.Run(FramePhase.AfterCameras);
    public void EndOfFrame() { }
    public void Pace(double frameSeconds) { }
    public bool QuitRequested { get; set; }
}
