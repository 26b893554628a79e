namespace Engine.Tests.Rendering;

/// <summary>The headless devices under the engine's frame: scripted input reaches Input and the GUI, audio keeps time, nothing is drawn.</summary>
[Collection("Window")]
public sealed class HeadlessBackendTests : IDisposable
{
    const int W = 540, H = 960;
    readonly ScriptedInputSource script = new();
    readonly EngineLoop loop;

    public HeadlessBackendTests() => loop = new EngineLoop(new HeadlessBackend(W, H, script), headless: true);

    public void Dispose()
    {
        loop.Shutdown();
        Engine.Input.Reset();
        GUI.Reset();
    }

    sealed class ButtonProbe : GameBehaviour
    {
        public readonly List<int> clickedFrames = new();
        public Rect rect = new(20, 30, 100, 40); // GUI space: 30 px below the top edge

        protected override void OnGUI()
        {
            if (GUI.Button(rect, "按钮")) clickedFrames.Add(Time.frameCount);
        }
    }

    sealed class FrameCounter : GameBehaviour
    {
        public int updates, guis, downs;
        protected override void Update()
        {
            updates++;
            if (Engine.Input.GetMouseButtonDown(0)) downs++;
        }
        protected override void OnGUI() => guis++;
    }

    [Fact]
    public void TheTestBackendRunsTheWholeFrameInputAndGuiPassIncluded()
    {
        // the frame --headless runs: every frame samples input and runs the GUI pass
        script.Press(1, 60, 60).Release(2);
        var counter = new GameObject("counter").AddComponent<FrameCounter>();
        for (int i = 0; i < 4; i++) loop.RunFrame();
        Assert.Equal((4, 4, 1), (counter.updates, counter.guis, counter.downs));
    }

    [Fact]
    public void TheCameraMomentsRunInEveryHeadlessFrame()
    {
        using var probe = new CameraMomentProbe();
        for (int i = 0; i < 4; i++) loop.RunFrame();
        Assert.Equal("static=4 preCull=4 preRender=4 postRender=4 renderImage=4 willRender=4 hidden=0", probe.Counts);
    }

    [Fact]
    public void ButtonClicksOnReleaseOfAPressThatBeganOnIt()
    {
        // Screen positions count from the bottom: GUI y 50 is screen y H - 50.
        float inside = H - 50, outside = H - 500;
        script.Press(1, 60, inside).Release(3)       // press and release on the button: one click
              .Press(5, 60, outside).MoveTo(6, 60, inside).Release(7) // began elsewhere: no click
              .Press(9, 60, inside).MoveTo(10, 60, outside).Release(11); // released elsewhere: no click
        var probe = new GameObject("probe").AddComponent<ButtonProbe>();

        for (int i = 0; i < 13; i++) loop.RunFrame();

        Assert.Single(probe.clickedFrames);
        Assert.Equal(4, probe.clickedFrames[0]); // the fourth frame (poll 3) saw the release
    }

    sealed class Overlay : GameBehaviour
    {
        public string kind = "";
        protected override void OnGUI()
        {
            var r = new Rect(20, 30, 100, 40);
            if (kind == "button") GUI.Button(r, "Close");
            else if (kind == "box") GUI.Box(r, null);
            else if (kind == "label") GUI.Label(r, "text only");
            else if (kind == "area") GUI.TakePointer(r);
        }
    }

    [Theory]
    // what the GUI draws at GUI (20..120, 30..70); the frames in which the press of the moment is the GUI's
    [InlineData("button", "-, taken, taken, taken, -, -, -, -")]
    [InlineData("box", "-, taken, taken, taken, -, -, -, -")]
    [InlineData("area", "-, taken, taken, taken, -, -, -, -")]
    [InlineData("label", "-, -, -, -, -, -, -, -")]
    [InlineData("box after the cameras", "-, taken, taken, taken, -, -, -, -")]
    public void APressThatGoesDownOnTheGuiIsTheGuisUntilItsRelease(string kind, string frames)
    {
        new GameObject("overlay").AddComponent<Overlay>().kind = kind;
        // the simulated services draw their screens after the cameras, before the GUI pass
        using var hook = kind == "box after the cameras" ? FrameHooks.Add(FramePhase.AfterCameras, () => GUI.Box(new Rect(20, 30, 100, 40), null)) : null;
        // on the area: pressed at frame 1, dragged off it, released at frame 3; then a press beside the area
        script.Press(1, 60, H - 50).MoveTo(2, 300, H - 400).Release(3).Press(5, 300, H - 400).Release(6);
        var seen = new List<string>();
        for (int i = 0; i < 8; i++) { loop.RunFrame(); seen.Add(GUI.hasPointer ? "taken" : "-"); }
        Assert.Equal(frames, string.Join(", ", seen));
    }

    sealed class TextRecorder : IGuiPainter
    {
        public readonly List<string> texts = new();
        public void DrawRect(Rect rect, Color color) { }
        public void DrawText(Rect rect, string text, int size, Color color, TextAnchor anchor) => texts.Add(text);
        public void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint) { }
        public void BeginClip(Rect clip) { }
        public void EndClip() { }
    }

    [Fact]
    public void WhileTheApplicationIsPausedASignSaysSoAndTakesThePresses()
    {
        var painter = new TextRecorder();
        GUI.Painter = painter;
        try
        {
            loop.NotifyPause(true);
            loop.RunFrame();
            Assert.DoesNotContain("Paused", painter.texts);   // a bare loop shows no sign
            loop.NotifyPause(false);
            loop.ShowsPauseSign = true;        // as the game's host has it
            loop.RunFrame();
            Assert.DoesNotContain("Paused", painter.texts);
            loop.NotifyPause(true);            // the window went to the background
            script.Press(2, 60, 60).Release(3);
            for (int i = 0; i < 3; i++) loop.RunFrame();
            Assert.Contains("Paused", painter.texts);
            Assert.True(loop.ApplicationPaused);
            Assert.True(GUI.IsOverGui(new Vector2(60, H - 60)), "the sign takes a press anywhere");
            loop.NotifyPause(false);
            painter.texts.Clear();
            loop.RunFrame();
            Assert.DoesNotContain("Paused", painter.texts);
        }
        finally { GUI.Painter = null!; }
    }

    [Fact]
    public void AudioSourceKeepsTimeInSilenceAndLoops()
    {
        var clip = AudioClip.Create("tone", 8000, 1, 16000, false); // 0.5 s
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = clip;
        source.Play();
        for (int i = 0; i < 9; i++) loop.RunFrame(); // 0.3 s at 30 fps
        Assert.True(source.isPlaying);
        Assert.Equal(0.3f, source.time, 2);

        source.Pause();
        loop.RunFrame();
        Assert.False(source.isPlaying);
        Assert.Equal(0.3f, source.time, 2);
        source.UnPause();

        for (int i = 0; i < 9; i++) loop.RunFrame();
        Assert.False(source.isPlaying); // ran out after 0.5 s
        Assert.Equal(0f, source.time);

        source.loop = true;
        source.Play();
        for (int i = 0; i < 18; i++) loop.RunFrame(); // 0.6 s: wrapped once
        Assert.True(source.isPlaying);
        Assert.Equal(0.1f, source.time, 2);
    }

    [Fact]
    public void ScreenshotsAreSkippedWithAWarningWhenNothingIsDrawn()
    {
        using var log = new Harbor.Testing.EngineLog();
        string file = Path.Combine(Path.GetTempPath(), $"harbor-headless-{Guid.NewGuid():N}.png");
        ScreenCapture.CaptureScreenshot(file);
        loop.RunFrame();
        Assert.False(File.Exists(file));
        Assert.Contains(log.Texts(), l => l.Contains("headless"));
    }
}
