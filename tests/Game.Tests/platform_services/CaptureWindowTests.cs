/*
 * Runs a capture through real rendering: a camera clears the window to plain red, onCaptureScene
 * is asked for a picture, and frames run until m_shareTexture exists. The share image is then
 * sampled at points of the frame, the picture and the logo, each with its own colour, so a
 * misplaced part shows up as a wrong colour.
 */
using Engine;
using Engine.Platform;

namespace Game.Tests.platform_services;

/// <summary>A scene capture in a real window (a private X server in CI): the share image's frame, picture and logo.</summary>
[Collection("LogEx")]
[Trait("Category", "Window")]
public sealed class CaptureWindowTests
{
    const int W = 120, H = 160;

    /// <summary>
    /// Allows a small difference per channel, as rendering and reading back may round colours.
    /// Alpha is not compared.
    /// </summary>
    static bool Near(Color a, Color b) => Math.Abs(a.r - b.r) < 0.05f && Math.Abs(a.g - b.g) < 0.05f && Math.Abs(a.b - b.b) < 0.05f;

    [Fact]
    public void ShareImageOfTheRenderedScreen()
    {
        using var window = new Harbor.Testing.TestWindow(W, H, "capture test");
        var loop = window.Loop;
        var red = new Color(1f, 0f, 0f, 1f);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = red;
        var capture = new GameObject("capture").AddComponent<CaptureSceneComonent>();
        var logo = new Texture2D(20, 10, TextureFormat.RGBA32, false);
        var green = new Color(0f, 1f, 0f, 1f);
        logo.SetPixels(Enumerable.Repeat(green, 200).ToArray());
        capture.m_logoTexture = logo;
        loop.RunFrame();
        capture.onCaptureScene(cam, W, H, W, H);
        // The share texture is not ready when onCaptureScene returns, so up to six frames are
        // given to it.
        for (int i = 0; i < 6 && capture.m_shareTexture is null; i++) loop.RunFrame();
        var share = capture.m_shareTexture!;
        Assert.Equal((W, H), (share.width, share.height));
        Assert.True(Near(Color.white, share.GetPixel(0, 0)), "the frame is white");
        Assert.True(Near(Color.white, share.GetPixel(W - 5, H / 2)), "the right edge is white");
        // Row 100 lies between the 70-row logo strip and the 10-row top margin.
        Assert.True(Near(red, share.GetPixel(W / 2, 100)), $"the picture shows the screen, not {share.GetPixel(W / 2, 100)}");
        // logo: m = 50, pad = 30: columns 51 to 67, rows 32 to 38
        Assert.True(Near(green, share.GetPixel(55, 35)), "the logo sits in the bottom strip");
        Assert.True(Near(Color.white, share.GetPixel(55, 45)), "above the logo the strip is white");
    }
}
