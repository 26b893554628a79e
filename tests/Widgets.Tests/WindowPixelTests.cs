/*
 * Checks rendering end to end: each test passes a build action to Run, which opens a window, sets
 * up a camera, builds the widgets and returns the grabbed frame. Assertions then sample colours
 * through At, which takes top-down stage coordinates. Thresholds leave room for blended edges.
 */
using Engine;
using Engine.Platform;

namespace Widgets.Tests;

/// <summary>Draws widgets in a real window (a private X server in CI) and looks at the pixels.</summary>
[Trait("Category", "Window")]
public sealed class WindowPixelTests : UiFixture
{
    const int W = 200, H = 160;

    /// <summary>
    /// The build action runs after Install and the camera setup, and the grab happens before the
    /// using statement disposes the window. The black clear colour matters: tests treat any bright
    /// channel as something a widget drew.
    /// </summary>
    static Texture2D Run(Action build)
    {
        using var window = new Harbor.Testing.TestWindow(W, H, "widgets test");
        WidgetRuntime.Install();
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;
        build();
        return window.Grab(most: 12);
    }

    // stage pixels count from the top, screen rows from the bottom
    static Color At(Texture2D t, int x, int y) => t.GetPixel(x, H - 1 - y);

    [Fact]
    public void AButtonDrawsItsNineSliceSpriteAndItsTitleWhereItsLaidOut()
    {
        var shot = Run(() =>
        {
            AddPackage(TestPackage.Json);
            var button = (Button)WidgetPackage.CreateObject("Test", "Btn")!;
            button.SetXY(20, 30);
            button.SetSize(120, 50);
            button.text = "GO";
            WidgetRoot.inst.AddChild(button);
        });
        var inside = At(shot, 30, 40);
        Assert.True(inside.r > 0.9f && inside.g < 0.1f && inside.b < 0.1f, $"the button's red sprite, got {inside}");
        var outside = At(shot, 160, 40);
        // The button spans x 20 to 140, so x = 160 is 20 pixels past its right edge.
        Assert.True(outside.r < 0.05f && outside.g < 0.05f, $"the clear colour right of the button, got {outside}");
        // the title: dark text pixels in the middle of the red face
        int dark = 0;
        // The red face has r near 1, so r below 0.5 in this 40 by 30 area means title pixels.
        for (int y = 40; y < 70; y++) for (int x = 60; x < 100; x++) if (At(shot, x, y).r < 0.5f) dark++;
        Assert.True(dark > 15, $"the title's glyphs in the middle of the button ({dark} dark pixels)");
    }

    [Fact]
    public void AChineseLabelDrawsItsGlyphsThroughTheGuiFont()
    {
        Assert.True(File.Exists(GuiFontPaths.Default), "the CJK font (fonts-wqy-microhei) is installed by ./test.sh");
        var shot = Run(() =>
        {
            var text = new TextBox { text = "港口暂停", fontSize = 28, color = Color.white };
            text.SetXY(10, 60);
            WidgetRoot.inst.AddChild(text);
        });
        int lit = 0, litRight = 0;
        for (int y = 60; y < 100; y++)
            for (int x = 0; x < W; x++)
            {
                if (At(shot, x, y).g < 0.6f) continue;
                // Four glyphs of 28 pixels starting at x = 10 end at 122; 4 more of slack puts the
                // limit at 126. Anything lit from there on counts as overflow and fails the test.
                if (x < 10 + 4 * 28 + 4) lit++; else litRight++;
            }
        Assert.True(lit > 150, $"four CJK glyphs light up their box ({lit} pixels)");
        Assert.Equal(0, litRight);
        for (int x = 0; x < W; x++) Assert.True(At(shot, x, 20).g < 0.1f, "nothing above the label");
    }
}
