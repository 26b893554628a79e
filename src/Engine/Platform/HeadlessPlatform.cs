namespace Engine.Platform;

/// <summary>
/// The frame loop's platform in a headless run: no window and no graphics device, but input still comes from a
/// source (a script of samples, or none), the debug GUI runs its OnGUI pass without drawing, audio keeps time in
/// silence and textures keep their pixels in memory.
/// </summary>
public sealed class HeadlessPlatform : IEngineBackend, IDisposable
{
    public HeadlessPlatform(int width, int height, IInputSource? input = null)
    {
        Screen.SetSize(width, height);
        Input.source = input ?? NullInputSource.Instance;
        GUI.Painter = NullGuiPainter.Instance;
        Rendering.GraphicsDevice.Current = null;
    }

    public bool QuitRequested { get; set; }

    public void PollEvents() => Input.BeginFrame(FrameDelta(), Screen.width, Screen.height);

    public void Render()
    {
        FrameHooks.Run(FramePhase.AfterCameras);
        GUI.BeginFrame();
        try { Lifecycle.RunGui(); }
        finally { GUI.EndFrame(); }
    }

    public void EndOfFrame()
    {
        ScreenCapture.ProcessEndOfFrame();
        AudioSource.TickAll(Time.unscaledDeltaTime);
    }

    public void Pace(double frameSeconds) { }

    /// <summary>Puts back the run-wide state this platform set: input, GUI and scene lighting.</summary>
    public void Dispose()
    {
        Input.Reset();
        GUI.Reset();
        RenderSettings.Reset();
    }

    static float FrameDelta() => Application.targetFrameRate > 0 ? 1f / Application.targetFrameRate : 1f / 30f;
}
