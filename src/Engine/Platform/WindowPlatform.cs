using System.Diagnostics;
using Raylib_cs;
using Engine.Rendering;

namespace Engine.Platform;

/// <summary>
/// The frame loop's platform in a window: opens it, reads its events and input, draws the cameras and the debug
/// GUI, captures the screen, presents, paces and plays audio. Closing the window asks the loop to quit; losing
/// focus or being minimised pauses the application and coming back resumes it.
/// </summary>
public sealed class WindowPlatform : IEngineBackend, IGraphicsDevice, IDisposable
{
    readonly SceneRenderer renderer = new();
    readonly RaylibGuiPainter painter;
    readonly Stopwatch pacer = Stopwatch.StartNew();
    double nextFrameAt;
    bool? focused, paused;
    bool open;

    public WindowPlatform(WindowConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new PlatformException("there is no display (DISPLAY is not set); run with --headless or start an X server such as Xvfb.");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.Msaa4xHint;
        if (config.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (config.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(config.Width, config.Height, config.Title);
        if (!Raylib.IsWindowReady())
            throw new PlatformException("the window cannot be opened (no usable OpenGL 3.3 device).");
        open = true;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is a key the game sees, not a quit key
        Raylib.SetTargetFPS(0);              // the loop paces itself

        Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Input.source = new RaylibInputSource();
        painter = new RaylibGuiPainter(new GuiFont(config.GuiFontPath), renderer);
        GUI.Painter = painter;
        GraphicsDevice.Current = this;
        if (config.Audio) NativeAudio.Open();
    }

    public bool QuitRequested { get; private set; }

    public void PollEvents()
    {
        if (Raylib.WindowShouldClose()) QuitRequested = true;
        if (Raylib.IsWindowResized()) Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        bool hasFocus = Raylib.IsWindowFocused();
        bool isPaused = !hasFocus || Raylib.IsWindowMinimized();
        // The first frame only records the state: a window that opens without focus (no window manager) is not a pause.
        if (focused is { } f && f != hasFocus) EngineLoop.Current?.NotifyFocus(hasFocus);
        if (paused is { } p && p != isPaused) EngineLoop.Current?.NotifyPause(isPaused);
        focused = hasFocus;
        paused = isPaused;

        Input.BeginFrame(Time.unscaledDeltaTime, Screen.width, Screen.height);
    }

    public void Render()
    {
        Raylib.BeginDrawing();
        renderer.RenderCameras(Screen.width, Screen.height);
        FrameHooks.Run(FramePhase.AfterCameras);
        GUI.BeginFrame();
        try { Lifecycle.RunGui(); }
        finally { GUI.EndFrame(); }
        Rlgl.DrawRenderBatchActive();
    }

    public void EndOfFrame()
    {
        Rlgl.DrawRenderBatchActive();
        ScreenCapture.ProcessEndOfFrame();
        Raylib.EndDrawing();
        AudioSource.TickAll(Time.unscaledDeltaTime);
    }

    public void Pace(double frameSeconds)
    {
        if (frameSeconds <= 0) return;
        double now = pacer.Elapsed.TotalSeconds;
        if (nextFrameAt <= 0 || now - nextFrameAt > frameSeconds) nextFrameAt = now; // fell behind: start over
        nextFrameAt += frameSeconds;
        double wait = nextFrameAt - now;
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        while (pacer.Elapsed.TotalSeconds < nextFrameAt) Thread.SpinWait(64);
    }

    public byte[]? ReadPixels(RenderTexture? source, int x, int y, int width, int height) =>
        source is null
            ? GlSpace.ReadFramebuffer(x, y, width, height, Raylib.GetRenderWidth(), Raylib.GetRenderHeight())
            : renderer.ReadRenderTexture(source, x, y, width, height);

    public void Dispose()
    {
        if (!open) return;
        open = false;
        renderer.Dispose();
        painter.Dispose();
        GUI.Painter = NullGuiPainter.Instance;
        if (ReferenceEquals(GraphicsDevice.Current, this)) GraphicsDevice.Current = null;
        Input.Reset();
        GUI.Reset();
        RenderSettings.Reset();
        NativeAudio.Close();
        Raylib.CloseWindow();
    }
}
