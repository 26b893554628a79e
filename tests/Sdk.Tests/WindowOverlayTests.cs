/*
 * Draws the ad and banner layers over a plain blue scene in a real window and judges them by
 * sampled pixels. A pixel that is still blue is uncovered scene; another colour means a layer was
 * drawn there. The hub does part of its work on a worker, so the test waits for that to go idle
 * before each step that depends on it, then runs frames to get a picture.
 */
using Engine;
using Engine.Platform;

namespace Sdk.Tests;

/// <summary>The simulators' screen layers in a real window (a private X server in CI): the ad and the banner.</summary>
[Trait("Category", "Window")]
public sealed class WindowOverlayTests
{
    const int W = 200, H = 300;
    static readonly Color Background = new(0f, 0f, 1f, 1f);

    static bool IsBackground(Color c) => c.b > 0.9f && c.r < 0.1f && c.g < 0.1f;

    [Fact]
    public void AShownAdCoversTheWindowAndTheBannerIsAStripAtTheBottom()
    {
        string folder = Path.Combine(Path.GetTempPath(), "sdk-window-" + Guid.NewGuid().ToString("N"));
        var window = new Harbor.Testing.TestWindow(W, H, "overlay test");
        var s = new SdkSettings { DelayMs = 0 };
        s.Sntp.LoopbackServer = false;
        s.Ads.ScreenDensity = 1;
        // Far longer than the few frames grabbed, so the ad is still running when Current and
        // Close are checked at the end.
        s.Ads.AdSeconds = 30;
        var hub = new SdkHub(s, folder);
        try
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Background;

            // the banner alone first
            hub.Ads.CreateBanner("b", 0, H - 50);
            hub.Worker.WaitIdle();
            hub.Ads.ShowBanner("b");
            var pixels = window.Grab(frames: 4);
            Assert.True(IsBackground(pixels.GetPixel(W / 2, H / 2)), "the middle shows the scene");
            Assert.False(IsBackground(pixels.GetPixel(W / 2, 10)), "the banner is at the bottom");

            // then an ad on top of everything
            hub.Ads.SetSdkKey("k");
            hub.Ads.Initialize();
            hub.Worker.WaitIdle();
            hub.Ads.LoadRewarded("u");
            hub.Worker.WaitIdle();
            hub.Ads.ShowRewarded("u");
            pixels = window.Grab(frames: 4);
            Assert.False(IsBackground(pixels.GetPixel(W / 2, H / 2)), "the ad covers the middle");
            Assert.False(IsBackground(pixels.GetPixel(5, H - 5)), "the ad covers the top corner");
            Assert.NotNull(hub.Ads.Current);
            Assert.False(hub.Ads.Close());
        }
        finally
        {
            // The window goes first, because that shuts the engine loop down before the hub it was
            // drawing is disposed.
            window.Dispose();
            hub.Dispose();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
