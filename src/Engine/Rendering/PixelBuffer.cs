using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// CPU pixels of a texture: RGBA, 8 bits per channel, bottom row first (pixel (0, 0) is the bottom-left corner,
/// as texture coordinates count). PNG files store the top row first; the codec here turns rows around.
/// </summary>
internal sealed class PixelBuffer
{
    static PixelBuffer() => Engine.Platform.WindowLibraryLog.Quiet();

    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Data { get; private set; }

    public PixelBuffer(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 1 << 28)
            throw new ArgumentException($"Texture size {width}x{height} is out of range.");
        Width = width;
        Height = height;
        Data = new byte[width * height * 4];
    }

    public void Reinitialize(int width, int height, byte[]? data = null)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 1 << 28)
            throw new ArgumentException($"Texture size {width}x{height} is out of range.");
        if (data != null && data.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.");
        Width = width;
        Height = height;
        Data = data ?? new byte[width * height * 4];
    }

    /// <summary>Pixel at (x, y), clamped to the edges.</summary>
    public Color32 Get(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Color32(Data[i], Data[i + 1], Data[i + 2], Data[i + 3]);
    }

    /// <summary>Sets the pixel at (x, y); outside the texture nothing happens.</summary>
    public void Set(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Data[i] = c.r; Data[i + 1] = c.g; Data[i + 2] = c.b; Data[i + 3] = c.a;
    }

    /// <summary>Bilinear sample at normalised coordinates, texel centres at (i + 0.5) / size, clamped at the edges.</summary>
    public Color Bilinear(float u, float v)
    {
        float fx = u * Width - 0.5f, fy = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color c00 = Get(x0, y0), c10 = Get(x0 + 1, y0), c01 = Get(x0, y0 + 1), c11 = Get(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, tx), Color.Lerp(c01, c11, tx), ty);
    }

    /// <summary>Decodes PNG (or JPG, BMP, TGA) bytes; null when the bytes are no image.</summary>
    public static unsafe PixelBuffer? Decode(byte[] bytes)
    {
        string? type = SniffImage(bytes);
        if (type == null) return null;
        var image = Raylib.LoadImageFromMemory(type, bytes);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var buffer = new PixelBuffer(image.Width, image.Height);
            new ReadOnlySpan<byte>(image.Data, buffer.Data.Length).CopyTo(buffer.Data);
            GlSpace.FlipRows(buffer.Data, buffer.Width, buffer.Height);
            return buffer;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>PNG bytes of the pixels (top row first, as PNG stores them).</summary>
    public unsafe byte[] EncodePng()
    {
        var topDown = (byte[])Data.Clone();
        GlSpace.FlipRows(topDown, Width, Height);
        fixed (byte* p = topDown)
        {
            var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0) throw new InvalidOperationException("PNG encoding failed.");
            try { return new ReadOnlySpan<byte>(png, size).ToArray(); }
            finally { Raylib.MemFree(png); }
        }
    }

    static string? SniffImage(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 8 && b[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A })) return ".png";
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ".jpg";
        if (b.Length >= 2 && b[0] == (byte)'B' && b[1] == (byte)'M') return ".bmp";
        return null;
    }
}
