/*
 * Covers the render resolution and the mapping from window pixels to the image shown in the
 * window. The first test swaps the fixture's loop for one with a known backend size and steps
 * frames by hand, because a requested size waits for a frame. The second is plain arithmetic and
 * needs no loop.
 */
using Engine.Rendering;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

public sealed class RenderResolutionTests : EngineTestBase
{
    [Fact]
    public void AResolutionTakesEffectNextFrameIsRefusedBelowAPixelAndGoesAtShutdown()
    {
        UseLoop(() => new EngineLoop(new HeadlessBackend(540, 960), headless: true, clock: Clock));
        Screen.SetResolution(270, 480, true);
        Assert.Equal((540, 960), (Screen.width, Screen.height));
        RunFrames(1);
        Assert.Equal((270, 480), (Screen.width, Screen.height));
        Assert.True(Screen.fullScreen);
        // A zero width is refused when the frame runs: the size stays 270 x 480 and an error
        // naming the call is logged.
        Screen.SetResolution(0, 480, false);
        RunFrames(1);
        Assert.Equal((270, 480), (Screen.width, Screen.height));
        Assert.Contains(Errors, e => e.Contains("Screen.SetResolution(0, 480)"));
        Loop.Shutdown();
        Assert.Equal((540, 960), (Screen.width, Screen.height));
        Assert.False(Screen.fullScreen);
        UseLoop(() => new EngineLoop(new HeadlessBackend(), headless: true, clock: Clock));
    }

    // window 400 x 400 showing a 200 x 400 image: it is fitted 200 wide, 100 px of black either side
    [Theory]
    [InlineData(100f, 0f, 0f, 400f)]      // the image's top-left corner
    [InlineData(300f, 400f, 200f, 0f)]    // its bottom-right corner
    [InlineData(200f, 200f, 100f, 200f)]  // the centre
    public void PointerPositionsMapIntoTheFittedScreenImage(float wx, float wy, float sx, float sy)
    {
        // Window y grows downward and screen y upward. Window (100, 0) loses the 100 px bar,
        // giving x = 0, and flips to y = 400 - 0 = 400.
        var p = GlSpace.WindowToScreen(wx, wy, 400, 400, 200, 400);
        Assert.Equal(sx, p.x, 3);
        Assert.Equal(sy, p.y, 3);
        Assert.Equal((100f, 0f, 200f, 400f), GlSpace.FitRect(200, 400, 400, 400));
    }
}
