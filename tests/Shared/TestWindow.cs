using Engine;
using Engine.Platform;

namespace Harbor.Testing;

/// <summary>
/// A real window (a private X server in CI) with an engine loop over it, for the tests that look at pixels.
/// Disposing shuts the loop down, then closes the window.
/// </summary>
public sealed class TestWindow : IDisposable
{
    public readonly WindowPlatform Platform;
    public readonly EngineLoop Loop;
    bool disposed;

    public TestWindow(int width, int height, string title, IClock? clock = null)
    {
        RequireDisplay();
        Platform = new WindowPlatform(new WindowConfig { Width = width, Height = height, Resizable = false, Audio = false, Title = title });
        Loop = new EngineLoop(Platform, headless: false, clock);
    }

    /// <summary>Fails with what to do unless there is a display to open a window on.</summary>
    public static void RequireDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need a display: run ./test.sh (it starts Xvfb) or filter with Category!=Window");

    /// <summary>
    /// The picture of the screen at the end of the <paramref name="frames"/>-th frame from now, running at most
    /// <paramref name="most"/> frames for it; <paramref name="quit"/> asks the application to quit once it is taken.
    /// </summary>
    public Texture2D Grab(int frames = 3, int most = 10, bool quit = false)
    {
        var grab = new GameObject("grab").AddComponent<FrameGrab>();
        grab.Frames = frames;
        grab.QuitWhenTaken = quit;
        for (int i = 0; i < most && grab.Picture is null; i++) Loop.RunFrame();
        Assert.NotNull(grab.Picture);
        return grab.Picture!;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { Loop.Shutdown(); }
        finally { Platform.Dispose(); }
    }

    /// <summary>Reads the whole screen at the end of its <see cref="Frames"/>-th frame: what that frame drew.</summary>
    sealed class FrameGrab : GameBehaviour
    {
        public int Frames = 3;
        public bool QuitWhenTaken;
        public Texture2D? Picture;

        protected override void Update()
        {
            if (--Frames == 0) StartCoroutine(Take());
        }

        System.Collections.IEnumerator Take()
        {
            yield return new WaitForEndOfFrame();
            var picture = new Texture2D(Screen.width, Screen.height, TextureFormat.RGBA32, false);
            picture.ReadPixels(new Rect(0, 0, Screen.width, Screen.height), 0, 0);
            Picture = picture;
            if (QuitWhenTaken) Application.Quit();
        }
    }
}
