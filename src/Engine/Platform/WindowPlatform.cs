using Raylib_cs;
using Engine.Rendering;

namespace Engine.Platform;

/// <summary>
/// The devices of a window run: the window (its events, drawing the cameras, presenting), its input source, the
/// graphics device for screen reads, the GUI painter and the audio device. The frame itself is the engine
/// loop's. Closing the window asks the loop to quit; losing focus or being minimised pauses the application and
/// coming back resumes it.
/// </summary>
public sealed class WindowPlatform : IEngineBackend, IGraphicsDevice, IDisposable
{
    readonly SceneRenderer renderer = new();
    readonly RaylibGuiPainter painter;
    RaylibAudioDevice? audio;
    bool? focused, paused;
    bool open;

    /// <summary>
    /// Null when a display is there to open a window on; otherwise why not. Cheap, so a host asks before it does
    /// long work (building content) that a window run would need.
    /// </summary>
    public static string? WhyNoDisplay()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "there is no display (DISPLAY is not set); run with --headless or start an X server such as Xvfb.";
        return DisplayProbe.WhyNoDisplay();
    }

    public WindowPlatform(WindowConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (WhyNoDisplay() is { } why) throw new PlatformException(why);
        PinGraphicsLibraries();

        WindowLibraryLog.Quiet();
        ConfigFlags flags = 0;
        if (config.Multisample) flags |= ConfigFlags.Msaa4xHint;
        if (config.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (config.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // A busy X server now and then refuses a connection it accepts a moment later (the probe above found it
        // answering): try again a few times before giving up. A start whose window system failed is left before
        // the library's GL set-up, which would crash the process without a context.
        string? failed = GuardedWindowStart.TryInitWindow(config.Width, config.Height, config.Title);
        for (int attempt = 1; attempt < 4 && (failed is not null || !Raylib.IsWindowReady()); attempt++)
        {
            Thread.Sleep(200 * attempt);
            failed = GuardedWindowStart.TryInitWindow(config.Width, config.Height, config.Title);
        }
        if (failed is not null)
            throw new PlatformException($"the window cannot be opened: the window system did not start ({failed}).");
        if (!Raylib.IsWindowReady())
            throw new PlatformException("the window cannot be opened (no usable OpenGL 3.3 device).");
        open = true;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is a key the game sees, not a quit key
        Raylib.SetTargetFPS(0);              // the loop paces itself

        Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Input = new RaylibInputSource();
        painter = new RaylibGuiPainter(new GuiFont(config.GuiFontPath), renderer);
        GUI.Painter = painter;
        GraphicsDevice.Current = this;
        if (config.Audio) audio = RaylibAudioDevice.Open();
    }

    static bool s_pinned;

    // The window library unloads the GL and X client libraries when a window closes and loads them again for the
    // next one, while the renderer keeps the GL entry points it resolved with the first window. Should the
    // libraries come back at other addresses, the next GL call jumps into unmapped memory. Holding a reference of
    // our own keeps them where they are for the life of the process.
    static void PinGraphicsLibraries()
    {
        if (s_pinned || !OperatingSystem.IsLinux()) return;
        s_pinned = true;
        foreach (string lib in new[] { "libGLdispatch.so.0", "libGLX.so.0", "libGL.so.1", "libGLX_mesa.so.0",
                                       "libX11.so.6", "libXrandr.so.2", "libXinerama.so.1", "libXcursor.so.1", "libXi.so.6", "libX11-xcb.so.1" })
            System.Runtime.InteropServices.NativeLibrary.TryLoad(lib, out _);
    }

    public bool QuitRequested { get; private set; }

    public IInputSource Input { get; }

    public void PollEvents()
    {
        if (Raylib.WindowShouldClose()) QuitRequested = true;
        if (Raylib.IsWindowResized()) Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        bool hasFocus = Raylib.IsWindowFocused();
        bool isPaused = !hasFocus || Raylib.IsWindowMinimized();
        // The first frame only records the state: a window that opens without focus (no window manager) is not a pause.
        if (focused is { } f && f != hasFocus) EngineLoop.Current?.NotifyFocus(hasFocus);
        // a window that opened in the background and comes to the front was never paused: no resume for it
        if (paused is { } p && p != isPaused && (isPaused || EngineLoop.Current?.ApplicationPaused == true))
            EngineLoop.Current?.NotifyPause(isPaused);
        focused = hasFocus;
        paused = isPaused;
    }

    public void BeginDraw()
    {
        Raylib.BeginDrawing();
        // a render resolution: the whole screen (scene, screen layers, GUI) is drawn into an image of that size
        bool image = Screen.HasRenderResolution;
        if (image) renderer.BeginScreenImage(Screen.width, Screen.height);
        else if (renderer.UsesScreenImage) renderer.DropScreenImage();
    }

    public void FlushDraw() => Rlgl.DrawRenderBatchActive();

    public void Present()
    {
        // after the screen capture: the capture reads the frame at the render resolution
        if (renderer.UsesScreenImage) renderer.EndScreenImage(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.EndDrawing();
    }

    public byte[]? ReadPixels(RenderTexture? source, int x, int y, int width, int height) =>
        source is null
            ? renderer.UsesScreenImage
                ? renderer.ReadScreenImage(x, y, width, height)
                : GlSpace.ReadFramebuffer(x, y, width, height, Raylib.GetRenderWidth(), Raylib.GetRenderHeight())
            : renderer.ReadRenderTexture(source, x, y, width, height);

    public void Blit(Texture? source, RenderTexture? destination, Material? material) => renderer.Blit(source, destination, material);

    public void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, Material material, int submesh) => renderer.DrawMeshNow(mesh, matrix, material, submesh);

    public RenderTexture? BeginCamera(Camera cam, int width, int height, bool hasImageEffects) => renderer.BeginCamera(cam, width, height, hasImageEffects);
    public void DrawCamera(Camera cam, IReadOnlyList<Renderer> visible) => renderer.DrawCamera(cam, visible);
    public void EndCamera(Camera cam) => renderer.EndCamera(cam);
    public void AfterCamera(Camera cam) => renderer.AfterCamera(cam);
    public void EndCameras() => renderer.EndCameras();

    public void Dispose()
    {
        if (!open) return;
        open = false;
        renderer.Dispose();
        painter.Dispose();
        GUI.Painter = NullGuiPainter.Instance;
        if (ReferenceEquals(GraphicsDevice.Current, this)) GraphicsDevice.Current = null;
        if (ReferenceEquals(Engine.Input.source, Input)) Engine.Input.Reset();
        (Input as IDisposable)?.Dispose();
        audio?.Close();
        Raylib.CloseWindow();
    }
}
