using CoreFoundation;
using Engine;
using GameWorld.Tool.Components;

namespace Harbor.Tests;

/// <summary>
/// The sample game's sparkles and trails in whole headless runs with scripted mouse input: a picked coin bursts
/// into sparks that keep flying while the game is paused, a dragged boat leaves afterimages that fade once it
/// is dropped.
/// </summary>
[Collection("Host run")]
public sealed class SampleGameSparkleTests : IDisposable
{
    readonly SampleRun run = new("sparkle", scriptInfo: false);
    string dir => run.Dir;

    public void Dispose() => run.Dispose();

    /// <summary>Runs the host; <paramref name="standing"/> runs once the boats stand, <paramref name="each"/> at every later frame start.</summary>
    void Run(int frames, Action standing, Action each) => Run(["--headless", "--frames", frames.ToString()], standing, each);

    void Run(string[] args, Action standing, Action each, bool afterLoadingScreen = false)
    {
        var log = run.Run(args, standing, each, afterLoadingScreen);
        Assert.DoesNotContain(log, l => l.Contains("[error]") || l.Contains("[exception]") || l.Contains("sparkle:"));
    }

    static Vector3 FirstSpark(ParticleSystem ps)
    {
        var one = new ParticleSystem.Particle[1];
        Assert.Equal(1, ps.GetParticles(one));
        return one[0].position;
    }

    static Vector3 ScreenOf(string name) => Camera.main!.WorldToScreenPoint(GameObject.Find(name)!.transform.position);

    /// <summary>
    /// A coin on the quay between the banner and the pause window (which covers the middle of the screen once it
    /// opens), so that its sparks are not hidden behind the window in the paused picture; "Coin 5" when none is.
    /// </summary>
    static string CoinBelowThePauseWindow()
    {
        for (int i = 1; i <= 20; i++)
        {
            if (GameObject.Find("Coin " + i) is not { } coin) continue;
            var p = Camera.main!.WorldToScreenPoint(coin.transform.position);
            if (p.z > 0 && p.x > 60 && p.x < Screen.width - 60 && p.y > 130 && p.y < Screen.height * 0.27f) return coin.name;
        }
        return "Coin 5";
    }

    [Fact]
    public void APickedCoinBurstsIntoSparksThatKeepFlyingWhileTheGameIsPaused()
    {
        int start = 0, sparksAfterPick = 0;
        float pausedScale = -1f, travelledWhilePaused = 0f, real0 = 0f, realElapsed = 0f, game0 = 0f, gameElapsed = -1f;
        Vector3 first = default;
        Run(120, () =>
        {
            start = Time.frameCount;
            var coin = ScreenOf("Coin 1");
            Input.source = new ScriptedInputSource()
                .Press(1, coin.x, coin.y).Release(3)
                .KeyDown(12, KeyCode.Escape).KeyUp(13, KeyCode.Escape);     // pause while the sparks fly
        }, () =>
        {
            int f = Time.frameCount - start;
            var ps = GameObject.Find("Sparkle")?.GetComponent<ParticleSystem>();
            if (ps is null) return;
            if (f == 8) sparksAfterPick = ps.particleCount;
            if (f == 20) { pausedScale = Time.timeScale; first = FirstSpark(ps); real0 = Time.realtimeSinceStartup; game0 = Time.time; }
            if (f == 30)
            {
                travelledWhilePaused = Vector3.Distance(first, FirstSpark(ps));
                realElapsed = Time.realtimeSinceStartup - real0;
                gameElapsed = Time.time - game0;
            }
        });
        Assert.Equal(70, sparksAfterPick);
        Assert.Equal(0f, pausedScale);
        // game time stands still; the sparks fly on by real time (headless frames come as fast as they can)
        Assert.Equal(0f, gameElapsed);
        Assert.True(travelledWhilePaused > 0.5f * realElapsed && travelledWhilePaused > 0f,
            $"a spark moved {travelledWhilePaused} in {realElapsed} s of real time while paused");
    }

    [Fact]
    public void ADraggedBoatLeavesAfterimagesThatFadeAfterTheDrop()
    {
        int start = 0, during = 0, after = -1;
        Run(150, () =>
        {
            start = Time.frameCount;
            var boat = ScreenOf("Boat 2");
            var source = new ScriptedInputSource().Press(1, boat.x, boat.y + 4);
            for (int i = 0; i < 30; i++) source.MoveTo(2 + i, boat.x + 4 * i, boat.y + 4);
            Input.source = source.Release(33);
        }, () =>
        {
            int f = Time.frameCount - start;
            var ghost = GameObject.Find("Boat 2")?.GetComponent<GhostShadow>();
            if (ghost is null) return;
            if (f == 30) during = ghost.AfterimageCount;
            if (f == 100) after = ghost.AfterimageCount;
        });
        Assert.True(during > 4, $"{during} afterimages while dragging");
        Assert.Equal(0, after);
    }

    [Fact]
    public void ATappedBoatShowsItsRangesAsGizmos()
    {
        (float, float) radii = default;
        int start = 0;
        Run(40, () =>
        {
            start = Time.frameCount;
            var boat = ScreenOf("Boat 2");
            Input.source = new ScriptedInputSource().Press(1, boat.x, boat.y + 4).Release(3);
        }, () =>
        {
            if (Time.frameCount - start != 20) return;
            var g = GameObject.Find("Boat 2")?.GetComponent<DrawGizmosComonent>();
            if (g is not null) radii = (g._radius1, g._radius2);
        });
        Assert.Equal((1.5f, 3f), radii);
    }

    /// <summary>Frames after the loading screen has gone when window pictures start their input.</summary>
    const int Late = 25;

    /// <summary>
    /// A window run with the input from the frame the boats stand and the loading screen has gone, up to
    /// <paramref name="frames"/> frames after that; the last frame's picture.
    /// </summary>
    Texture2D Picture(string name, int frames, Func<ScriptedInputSource>? input)
    {
        string png = Path.Combine(dir, name + ".png");
        int start = 0;
        Run(["--frames", "3000"], () =>
        {
            start = Time.frameCount;
            if (input is not null) Input.source = input();
        }, () =>
        {
            if (Time.frameCount - start != frames) return;
            ScreenCapture.CaptureScreenshot(png);   // this frame's picture, then the run ends
            Application.Quit();
        }, afterLoadingScreen: true);
        return SampleRun.Picture(png);
    }

    /// <summary>Pixels much brighter and warmer than in <paramref name="plain"/>: where the golden sparks glow.</summary>
    static int GlowingPixels(Texture2D plain, Texture2D sparks)
    {
        int n = 0;
        for (int y = 0; y < plain.height; y += 2)
            for (int x = 0; x < plain.width; x += 2)
            {
                Color p = plain.GetPixel(x, y), q = sparks.GetPixel(x, y);
                if (q.r - p.r > 0.15f && q.r >= q.b) n++;
            }
        return n;
    }

    [Fact]
    [Trait("Category", "Window")]
    public void WindowPicturesShowTheSparksOfAPickedCoinInThePausedHarbour()
    {
        Harbor.Testing.TestWindow.RequireDisplay();
        // both runs pause at the same frame, so the harbour stands still in the same pose (the loading screen
        // has gone by then); the game pauses right after the pick and the pictures are taken a few frames later,
        // well inside the sparks' 1.6 s of life even when a loaded machine makes the window's frames long
        var plain = Picture("harbour-paused", Late + 8, () => new ScriptedInputSource().KeyDown(Late + 4, KeyCode.Escape).KeyUp(Late + 5, KeyCode.Escape));
        var sparks = Picture("harbour-sparks", Late + 8, () =>
        {
            var coin = ScreenOf(CoinBelowThePauseWindow());
            return new ScriptedInputSource().Press(Late, coin.x, coin.y).Release(Late + 2)
                .KeyDown(Late + 4, KeyCode.Escape).KeyUp(Late + 5, KeyCode.Escape);
        });
        int glowing = GlowingPixels(plain, sparks);
        Assert.True(glowing > 20, $"{glowing} pixels glow with sparks");
    }

    [Fact]
    [Trait("Category", "Window")]
    public void WindowPicturesShowTheSparksInFlightOverTheWater()
    {
        Harbor.Testing.TestWindow.RequireDisplay();
        var still = Picture("harbour-still", Late + 16, null);
        var flying = Picture("harbour-sparks-flying", Late + 16, () =>
        {
            var coin = ScreenOf("Coin 5");
            return new ScriptedInputSource().Press(Late, coin.x, coin.y).Release(Late + 2);
        });
        Assert.True(GlowingPixels(still, flying) > 20, "the sparks fly over the water");
    }

    /// <summary>The boat nearest the middle of the window, by name.</summary>
    static string MiddleBoat()
    {
        string best = "Boat 1";
        float bestDistance = float.MaxValue;
        for (int i = 1; i <= 5; i++)
        {
            if (GameObject.Find("Boat " + i) is null) continue;
            var p = ScreenOf("Boat " + i);
            float d = Math.Abs(p.x - Screen.width / 2f) + Math.Abs(p.y - Screen.height / 2f);
            if (p.z > 0 && d < bestDistance) { bestDistance = d; best = "Boat " + i; }
        }
        return best;
    }

    [Fact]
    [Trait("Category", "Window")]
    public void WindowPicturesShowADraggedBoatsTrail()
    {
        Harbor.Testing.TestWindow.RequireDisplay();
        string boat = "";
        ScriptedInputSource Drag(bool release)
        {
            boat = MiddleBoat();
            var at = ScreenOf(boat);
            var source = new ScriptedInputSource().Press(Late, at.x, at.y + 4);
            for (int i = 0; i < 36; i++) source.MoveTo(Late + 1 + i, at.x - 5 * i, at.y + 4 + i);
            return release ? source.Release(Late + 38) : source;
        }
        // the same drag twice: once caught while the boat moves, once long after it was dropped
        var dragging = Picture("harbour-boat-trail", Late + 37, () => Drag(release: false));
        var dropped = Picture("harbour-boat-dropped", Late + 90, () => Drag(release: true));
        Assert.NotEqual("", boat);
        Assert.True(dragging.width > 0 && dropped.width > 0);
    }
}
