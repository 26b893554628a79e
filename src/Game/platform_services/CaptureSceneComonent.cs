using System.Collections;
using CoreFoundation;
using Engine;
using LuaBridge;

/// <summary>
/// Grabs the rendered screen at the end of the frame for the scripts: a loading picture (the centred window
/// turned by 180 degrees, shown on the plane), a photo (a window at an offset, kept for sharing) and a scene
/// capture (the turned window on the plane plus a share image of at most 960 rows inside a white frame with
/// a logo strip). When done it calls "CaptureSceneBack" or "CapturePhotoBack".
/// </summary>
public sealed class CaptureSceneComonent : GameBehaviour
{
    public Texture2D? m_curTexture;
    public Texture2D? m_shareTexture;
    public Texture2D? m_sharePhotoTexture;
    public GameObject? m_objPlane;
    public Texture2D? m_logoTexture;
    public Texture2D? m_loadingTexture;
    static LuaFunction? luaFuncBack;

    /// <summary>The screen rectangle of a capture and the share image's layout (integer arithmetic throughout).</summary>
    public readonly record struct Window(int X, int Y, int W, int H0)
    {
        public int S => Math.Min(H0, 960);
        public int Off => (H0 - S) / 2;
    }

    public static Window Centred(int width, int height, int w, int h)
    {
        int W = Math.Min(width, w), H0 = Math.Min(height, h);
        return new Window((width - W) / 2, (height - H0) / 2, W, H0);
    }

    /// <summary>The photo window: at the offset, clamped to the screen (a window wider or taller than the screen reads from 0).</summary>
    public static Window Photo(int width, int height, int w, int h, int off_x, int off_y)
    {
        int W = Math.Min(width, w), H0 = Math.Min(height, h);
        int x = w > width ? 0 : Math.Clamp(off_x, 0, width - W);
        int y = h > height ? 0 : Math.Clamp(off_y, 0, height - H0);
        return new Window(x, y, W, H0);
    }

    /// <summary>What a share-image pixel shows: 0 the picture (at source row r), 1 the logo (at lx, ly), 2 white.</summary>
    public static (int Kind, int A, int B) SharePixel(Window win, int logoW, int logoH, bool hasLogo, int x, int y)
    {
        int W = win.W, H0 = win.H0, off = win.Off;
        int r = y + off;
        if (r < H0 - off - 10 && x < W - 10 && y > 70 && x > 10) return (0, x, r);
        if (hasLogo)
        {
            int m = (W - logoW) / 2, pad = (70 - logoH) / 2;
            if (x > m && x < W - m - 2 && y > pad + 1 && y < 69 - pad)
            {
                int lx = x - m, ly = y - pad;
                if (lx >= 0 && lx < logoW && ly >= 0 && ly < logoH) return (1, lx, ly);
            }
        }
        return (2, 0, 0);
    }

    public void onCaptureLoading(Camera? camera, int width, int height, int w, int h) =>
        StartCoroutine(Capture(Kind.Loading, Centred(width, height, w, h)));

    public void onCapturePhoto(Camera? camera, int width, int height, int w, int h, int off_x, int off_y, int scale) =>
        StartCoroutine(Capture(Kind.Photo, Photo(width, height, w, h, off_x, off_y)));

    public void onCaptureScene(Camera? camera, int width, int height, int w, int h) =>
        StartCoroutine(Capture(Kind.Scene, Centred(width, height, w, h)));

    enum Kind { Loading, Photo, Scene }

    IEnumerator Capture(Kind kind, Window win)
    {
        yield return new WaitForEndOfFrame();
        var temp = new Texture2D(win.W, win.H0, TextureFormat.RGB24, false);
        temp.ReadPixels(new Rect(win.X, win.Y, win.W, win.H0), 0, 0);
        temp.Apply();
        Process(kind, win, temp);
        Destroy(temp);
        if (kind != Kind.Photo)
        {
            var target = kind == Kind.Loading ? m_loadingTexture : m_curTexture;
            if (target is not null && m_objPlane is not null)
            {
                m_objPlane.transform.localScale = new Vector3(win.W / 10, 1, win.H0 / 10);
                if (m_objPlane.GetComponent<MeshRenderer>() is { material: { } mat }) mat.mainTexture = target;
                m_objPlane.SetActive(true);
            }
        }
        CallBack(kind == Kind.Photo ? "CapturePhotoBack" : "CaptureSceneBack");
        yield return null;
    }

    static Texture2D Fresh(Texture2D? old, int w, int h, TextureFormat format)
    {
        // a capture of another size gets textures of its own size
        if (old is not null && old.width == w && old.height == h) return old;
        if (old is not null) Destroy(old);
        return new Texture2D(w, h, format, false);
    }

    /// <summary>Fills the kept textures from the temporary capture (also for tests).</summary>
    internal void Process(string kind, Window win, Texture2D temp) => Process(Enum.Parse<Kind>(kind), win, temp);

    void Process(Kind kind, Window win, Texture2D temp)
    {
        int W = win.W, H0 = win.H0;
        var src = temp.GetPixels32();
        switch (kind)
        {
            case Kind.Loading:
            {
                m_loadingTexture = Fresh(m_loadingTexture, W, H0, temp.format);
                var dst = new Color32[W * H0];
                for (int y = 0; y < H0; y++)
                    for (int x = 0; x < W; x++)
                        dst[(H0 - 1 - y) * W + (W - 1 - x)] = temp.GetPixelBilinear((float)x / W, (float)y / H0);
                m_loadingTexture.SetPixels32(dst);
                m_loadingTexture.Apply();
                break;
            }
            case Kind.Photo:
            {
                m_sharePhotoTexture = Fresh(m_sharePhotoTexture, W, H0, temp.format);
                var dst = new Color32[W * H0];
                for (int y = 0; y < H0; y++)
                    for (int x = 0; x < W; x++)
                        dst[y * W + x] = temp.GetPixelBilinear((float)x / W, (float)y / H0);
                m_sharePhotoTexture.SetPixels32(dst);
                break;
            }
            case Kind.Scene:
            {
                int S = win.S;
                m_curTexture = Fresh(m_curTexture, W, H0, temp.format);
                m_shareTexture = Fresh(m_shareTexture, W, S, temp.format);
                var turned = new Color32[W * H0];
                for (int y = 0; y < H0; y++)
                    for (int x = 0; x < W; x++)
                        turned[(H0 - 1 - y) * W + (W - 1 - x)] = src[y * W + x];
                m_curTexture.SetPixels32(turned);
                // a missing logo leaves its strip white
                var logo = m_logoTexture;
                Color32[]? logoPixels = logo?.GetPixels32();
                int lw = logo?.width ?? 0, lh = logo?.height ?? 0;
                var white = new Color32(255, 255, 255, 255);
                var share = new Color32[W * S];
                for (int y = 0; y < S; y++)
                    for (int x = 0; x < W; x++)
                    {
                        var (k, a, b) = SharePixel(win, lw, lh, logoPixels is not null, x, y);
                        share[y * W + x] = k == 0 ? src[b * W + a] : k == 1 ? logoPixels![b * lw + a] : white;
                    }
                m_shareTexture.SetPixels32(share);
                m_curTexture.Apply();
                break;
            }
        }
    }

    static void CallBack(string name)
    {
        // the reference of the last capture is released before the next is kept
        luaFuncBack?.Dispose();
        luaFuncBack = null;
        SdkLua.Observer?.Invoke(name, Array.Empty<object?>());
        if (global::Lua.lua is null) return;
        luaFuncBack = global::Lua.GetFunction(name);
        if (luaFuncBack is not { IsAlive: true }) return;
        try { luaFuncBack.Call(); }
        catch (LuaException e) { LogEx.Error(name + ": " + e.Message); }
    }

    internal static void ReleaseLuaReferences()
    {
        luaFuncBack?.Dispose();
        luaFuncBack = null;
    }
}
