namespace Engine;

public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }
public enum TextureWrapMode { Repeat = 0, Clamp = 1, Mirror = 2, MirrorOnce = 3 }
public enum TextureFormat { Alpha8 = 1, RGB24 = 3, RGBA32 = 4, ARGB32 = 5, BGRA32 = 14 }
public enum RenderTextureFormat { ARGB32 = 0, Depth = 1, ARGBHalf = 2, Default = 7, RGB565 = 4 }

/// <summary>Base of images the GPU samples.</summary>
public abstract class Texture : Object
{
    public abstract int width { get; set; }
    public abstract int height { get; set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
    public int anisoLevel { get; set; } = 1;
    public float mipMapBias { get; set; }

    /// <summary>The renderer's device copy, made on the main thread when the texture is first drawn.</summary>
    internal IDisposable? gpu;

    internal override void OnObjectDestroyed()
    {
        gpu?.Dispose();
        gpu = null;
    }
}

/// <summary>
/// A texture with pixels kept in memory: (0, 0) is the bottom-left pixel. <see cref="SetPixel"/> and friends
/// change the memory copy; <see cref="Apply"/> marks it for upload, which happens lazily on the main thread the
/// next time the texture is drawn (never in a headless run, where the pixels stay in memory only).
/// </summary>
public sealed class Texture2D : Texture
{
    internal readonly Rendering.PixelBuffer pixels;
    /// <summary>Bumped by Apply; the device copy is refreshed when it lags.</summary>
    internal int version;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, true) { }

    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain)
    {
        pixels = new Rendering.PixelBuffer(width, height);
        format = textureFormat;
        mipmapCount = mipChain ? 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height))) : 1;
        if (textureFormat == TextureFormat.RGB24) Fill(new Color32(0, 0, 0, 255));
    }

    public override int width { get => pixels.Width; set => throw new NotSupportedException("Use Reinitialize to resize a texture."); }
    public override int height { get => pixels.Height; set => throw new NotSupportedException("Use Reinitialize to resize a texture."); }
    public TextureFormat format { get; private set; }
    public int mipmapCount { get; }
    public bool isReadable => true;

    public static Texture2D whiteTexture { get; } = Solid(Color.white, "white");
    public static Texture2D blackTexture { get; } = Solid(Color.black, "black");

    static Texture2D Solid(Color c, string name)
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, false) { name = name };
        t.Fill(c);
        t.Apply();
        return t;
    }

    void Fill(Color32 c)
    {
        for (int y = 0; y < height; y++) for (int x = 0; x < width; x++) pixels.Set(x, y, c);
    }

    public Color GetPixel(int x, int y) => pixels.Get(x, y);
    public void SetPixel(int x, int y, Color color) => pixels.Set(x, y, Opaque(color));
    public Color GetPixelBilinear(float u, float v) => pixels.Bilinear(u, v);

    public Color[] GetPixels()
    {
        var result = new Color[width * height];
        for (int y = 0, i = 0; y < height; y++) for (int x = 0; x < width; x++) result[i++] = pixels.Get(x, y);
        return result;
    }

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != width * height) throw new ArgumentException($"SetPixels needs {width * height} colours, got {colors.Length}.");
        for (int y = 0, i = 0; y < height; y++) for (int x = 0; x < width; x++) pixels.Set(x, y, Opaque(colors[i++]));
    }

    public Color32[] GetPixels32()
    {
        var result = new Color32[width * height];
        for (int y = 0, i = 0; y < height; y++) for (int x = 0; x < width; x++) result[i++] = pixels.Get(x, y);
        return result;
    }

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != width * height) throw new ArgumentException($"SetPixels32 needs {width * height} colours, got {colors.Length}.");
        for (int y = 0, i = 0; y < height; y++) for (int x = 0; x < width; x++) pixels.Set(x, y, Opaque(colors[i++]));
    }

    /// <summary>RGB formats have no alpha channel: every pixel reads back opaque.</summary>
    Color32 Opaque(Color32 c)
    {
        if (format == TextureFormat.RGB24) c.a = 255;
        return c;
    }

    /// <summary>Marks the memory copy for upload to the device.</summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false) => version++;

    public bool Reinitialize(int width, int height)
    {
        pixels.Reinitialize(width, height);
        version++;
        return true;
    }

    public bool Reinitialize(int width, int height, TextureFormat format, bool hasMipMap)
    {
        this.format = format;
        return Reinitialize(width, height);
    }

    /// <summary>Replaces size and pixels with a decoded PNG (or JPG/BMP); false, with the texture unchanged, when the bytes are no image.</summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false)
    {
        if (data is null || data.Length == 0) return false;
        var decoded = Rendering.PixelBuffer.Decode(data);
        if (decoded == null) return false;
        pixels.Reinitialize(decoded.Width, decoded.Height, decoded.Data);
        format = TextureFormat.RGBA32;
        version++;
        return true;
    }

    public byte[] EncodeToPNG() => pixels.EncodePng();

    /// <summary>
    /// Copies a rectangle of what has been drawn (the active render texture, else the screen; pixels from the
    /// bottom-left) into this texture at (destX, destY). Call it after rendering, for example from a routine that
    /// waited for the end of the frame. In a headless run nothing has been drawn and the pixels stay as they are.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        int sx = (int)source.x, sy = (int)source.y, w = (int)source.width, h = (int)source.height;
        var data = Rendering.GraphicsDevice.Current?.ReadPixels(RenderTexture.active, sx, sy, w, h);
        if (data == null) return;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                pixels.Set(destX + x, destY + y, Opaque(new Color32(data[i], data[i + 1], data[i + 2], data[i + 3])));
            }
    }
}

/// <summary>A texture cameras can draw into. Its device copy exists only in a window.</summary>
public sealed class RenderTexture : Texture
{
    static readonly List<RenderTexture> Pool = new();
    int _width, _height;
    bool created;

    public RenderTexture(int width, int height, int depth) : this(width, height, depth, RenderTextureFormat.Default) { }

    public RenderTexture(int width, int height, int depth, RenderTextureFormat format)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Render texture size {width}x{height} is out of range.");
        _width = width;
        _height = height;
        this.depth = depth;
        this.format = format;
    }

    public override int width { get => _width; set { if (created) throw new InvalidOperationException("Release the render texture before resizing it."); _width = value; } }
    public override int height { get => _height; set { if (created) throw new InvalidOperationException("Release the render texture before resizing it."); _height = value; } }
    public int depth { get; set; }
    public RenderTextureFormat format { get; set; }
    public bool IsCreated() => created;

    /// <summary>Where ReadPixels reads from; null means the screen.</summary>
    public static RenderTexture? active { get; set; }

    public bool Create()
    {
        created = true;
        return true;
    }

    public void Release()
    {
        created = false;
        gpu?.Dispose();
        gpu = null;
    }

    /// <summary>
    /// Frames a released temporary waits in the pool unused before it leaves it and its device copy is freed, so a
    /// size no longer asked for (the window was resized, an effect went away) does not keep its memory for the rest
    /// of the run. A temporary asked for every frame, or every few, is always the same one.
    /// </summary>
    internal const int TemporaryKeepFrames = 30;
    int releasedAtFrame;

    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        lock (Pool)
        {
            for (int i = 0; i < Pool.Count; i++)
            {
                var rt = Pool[i];
                if (rt.IsDestroyed) { Pool.RemoveAt(i--); continue; }
                if (rt._width == width && rt._height == height && rt.depth == depthBuffer && rt.format == format)
                {
                    Pool.RemoveAt(i);
                    return rt;
                }
            }
        }
        return new RenderTexture(width, height, depthBuffer, format) { name = "TempBuffer" };
    }

    public static void ReleaseTemporary(RenderTexture? temp)
    {
        if (temp is null || temp.IsDestroyed) return;
        int now = Time.frameCount;
        lock (Pool)
        {
            if (!Pool.Contains(temp))
            {
                temp.releasedAtFrame = now;
                Pool.Add(temp);
            }
            for (int i = Pool.Count - 1; i >= 0; i--)
            {
                var rt = Pool[i];
                if (now - rt.releasedAtFrame <= TemporaryKeepFrames) continue;
                Pool.RemoveAt(i);
                rt.Release();
            }
        }
    }
}
