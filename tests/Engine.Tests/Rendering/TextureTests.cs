/*
 * Exercises Texture2D pixel access and PNG loading on the CPU side, with pixel (0, 0) at the
 * bottom left. Each test builds its own small texture.
 */
namespace Engine.Tests.Rendering;

public sealed class TextureTests
{
    [Fact]
    public void PngRoundTripKeepsBottomLeftOrigin()
    {
        // Marking opposite corners of a non-square image exposes a flip on either axis. Alpha 0.5
        // comes back as 128 of 255, and an untouched pixel stays fully clear.
        var t = new Texture2D(3, 2, TextureFormat.RGBA32, false);
        t.SetPixel(0, 0, new Color(1, 0, 0, 1));     // bottom-left
        t.SetPixel(2, 1, new Color(0, 0, 1, 0.5f));  // top-right
        var png = t.EncodeToPNG();

        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2), (back.width, back.height));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)back.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), (Color32)back.GetPixel(2, 1));
        Assert.Equal(new Color32(0, 0, 0, 0), (Color32)back.GetPixel(1, 0));
    }

    [Fact]
    public void LoadImageRejectsGarbageAndKeepsThePixels()
    {
        var t = new Texture2D(2, 2, TextureFormat.RGBA32, false);
        t.SetPixel(1, 1, Color.white);
        // A failed load returns false without throwing and must leave both the size and the pixels
        // alone.
        Assert.False(t.LoadImage(new byte[] { 1, 2, 3 }));
        Assert.False(t.LoadImage(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 }));
        Assert.Equal((2, 2), (t.width, t.height));
        Assert.Equal(Color.white, t.GetPixel(1, 1));
    }

    [Fact]
    public void PixelsClampAtTheEdgesAndBilinearBlends()
    {
        var t = new Texture2D(2, 1, TextureFormat.RGBA32, false);
        t.SetPixel(0, 0, Color.black);
        t.SetPixel(1, 0, Color.white);
        t.SetPixel(5, 5, Color.red); // outside: ignored
        // Reads clamp where writes are dropped: (9, -3) reads pixel (1, 0). Had the red write been
        // clamped too, it would have replaced the white here.
        Assert.Equal(Color.white, t.GetPixel(9, -3));
        var mid = t.GetPixelBilinear(0.5f, 0.5f);
        Assert.Equal(0.5f, mid.r, 2);
        Assert.Equal(Color.black, t.GetPixelBilinear(0f, 0.5f));
    }

    [Fact]
    public void RgbTexturesReadBackOpaque()
    {
        var t = new Texture2D(1, 1, TextureFormat.RGB24, false);
        t.SetPixel(0, 0, new Color(0.2f, 0.4f, 0.6f, 0.1f));
        // The format stores no alpha, so the 0.1 written is lost and reads as 1.
        Assert.Equal(1f, t.GetPixel(0, 0).a);
    }
}
