/*
 * Checks the geometry and pixels of CaptureSceneComonent without a window. Centred and Photo
 * compute which part of the screen is taken, SharePixel tells for a pixel of the share image
 * whether it is picture (0), logo (1) or white (2) and which source pixel it shows, and Process
 * builds the textures from a captured one. The layout tests call the static functions with plain
 * numbers, while the Process tests fill a small texture with marker colours and look up where they
 * end up.
 */
using Engine;

namespace Game.Tests.platform_services;

[Collection("LogEx")]
public class CaptureTests
{
    [Fact]
    public void ShareImageLayoutOfATallScreen()
    {
        // The share image is at most 960 rows high, so S is 960 and the rows come from the middle
        // of the screen: Off = (2340 - 960) / 2 = 690. Picture row 71 thus shows screen row 71 +
        // 690 = 761.
        var win = CaptureSceneComonent.Centred(1080, 2340, 1080, 2340);
        Assert.Equal((0, 0, 1080, 2340, 960, 690), (win.X, win.Y, win.W, win.H0, win.S, win.Off));
        (int, int, int) At(int x, int y) => CaptureSceneComonent.SharePixel(win, 300, 40, true, x, y);
        // the picture: x 11 to 1069, y 71 to 949, from the screen rows 690 up
        Assert.Equal((0, 11, 761), At(11, 71));
        Assert.Equal((0, 1069, 1639), At(1069, 949));
        // These four points lie just outside the picture, one on each side: a white margin of 10
        // pixels left, right and on top, and the 70-pixel logo strip below.
        Assert.Equal(2, At(10, 500).Item1);
        Assert.Equal(2, At(1070, 500).Item1);
        Assert.Equal(2, At(500, 950).Item1);
        Assert.Equal(2, At(500, 70).Item1);
        // the logo: x 391 to 687, y 17 to 53, its pixels (1 to 297, 2 to 38)
        Assert.Equal((1, 1, 2), At(391, 17));
        // The 300x40 logo is centred in the strip, starting at (1080 - 300) / 2 = 390 and (70 -
        // 40) / 2 = 15, so 687 - 390 = 297 and 53 - 15 = 38.
        Assert.Equal((1, 297, 38), At(687, 53));
        Assert.Equal(2, At(390, 30).Item1);
        Assert.Equal(2, At(688, 30).Item1);
        Assert.Equal(2, At(500, 16).Item1);
        Assert.Equal(2, At(500, 54).Item1);
        // no logo: its strip stays white
        Assert.Equal(2, CaptureSceneComonent.SharePixel(win, 0, 0, false, 500, 30).Kind);
    }

    [Fact]
    public void AWindowAsTallAsTheScreenBelow960KeepsEveryRow()
    {
        // 800 is under the limit of 960, so nothing is cut off and the offset is 0.
        var win = CaptureSceneComonent.Centred(720, 800, 720, 800);
        Assert.Equal((800, 0), (win.S, win.Off));
    }

    /// <summary>
    /// The offset is limited to between 0 and the screen size minus the window size. In the second
    /// row that gives 720 - 300 = 420 and 800 - 300 = 500.
    /// </summary>
    [Theory]
    [InlineData(720, 800, 1000, 300, 50, 60, 0, 60)]     // wider than the screen: x from 0
    [InlineData(720, 800, 300, 300, 600, 700, 420, 500)] // clamped so the window stays on the screen
    [InlineData(720, 800, 300, 300, -5, 10, 0, 10)]
    public void PhotoWindow(int width, int height, int w, int h, int offX, int offY, int x, int y)
    {
        var win = CaptureSceneComonent.Photo(width, height, w, h, offX, offY);
        Assert.Equal((x, y), (win.X, win.Y));
    }

    [Fact]
    public void SceneCaptureTurnsThePictureAndFramesTheShareImage()
    {
        using var f = new SdkFixture();
        var capture = new GameObject("cap").AddComponent<CaptureSceneComonent>();
        var temp = new Texture2D(100, 120, TextureFormat.RGB24, false);
        // Opposite corners get different colours, because a half turn moves (x, y) to (99 - x, 119
        // - y), while a mirror on one axis would put red in another corner.
        temp.SetPixel(0, 0, Color.red);
        temp.SetPixel(99, 119, Color.blue);
        temp.SetPixel(50, 90, Color.green);
        var win = CaptureSceneComonent.Centred(100, 120, 100, 120);
        capture.Process("Scene", win, temp);
        Assert.Equal(Color.red, capture.m_curTexture!.GetPixel(99, 119));
        Assert.Equal(Color.blue, capture.m_curTexture.GetPixel(0, 0));
        Assert.Equal((100, 120), (capture.m_shareTexture!.width, capture.m_shareTexture.height));
        // The share image is not turned: its corner is white from the frame, and green stays at
        // (50, 90), inside the picture area.
        Assert.Equal(Color.white, capture.m_shareTexture.GetPixel(0, 0));
        Assert.Equal(Color.green, capture.m_shareTexture.GetPixel(50, 90));
        // another size makes textures of that size
        var small = new Texture2D(40, 80, TextureFormat.RGB24, false);
        // The same component is used again, so textures kept from the first call must not be
        // reused at the wrong size.
        capture.Process("Scene", CaptureSceneComonent.Centred(40, 80, 40, 80), small);
        Assert.Equal((40, 80), (capture.m_curTexture.width, capture.m_curTexture.height));
    }

    [Fact]
    public void LoadingPictureIsTheWindowTurnedByHalfATurn()
    {
        using var f = new SdkFixture();
        var capture = new GameObject("cap").AddComponent<CaptureSceneComonent>();
        var temp = new Texture2D(8, 8, TextureFormat.RGB24, false);
        temp.filterMode = FilterMode.Point;
        // Only the top right quarter is red, so a turn and a flip on one axis give different
        // results. The points checked lie away from the quarter's edges, and 0.5 separates red
        // from black.
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) temp.SetPixel(x, y, x >= 4 && y >= 4 ? Color.red : Color.black);
        capture.Process("Loading", CaptureSceneComonent.Centred(8, 8, 8, 8), temp);
        // top right of the window is bottom left of the picture
        Assert.True(capture.m_loadingTexture!.GetPixel(1, 1).r > 0.5f);
        Assert.True(capture.m_loadingTexture.GetPixel(6, 6).r < 0.5f);
    }
}
