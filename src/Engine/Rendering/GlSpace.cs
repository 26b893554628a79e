using M4 = System.Numerics.Matrix4x4;

namespace Engine.Rendering;

/// <summary>
/// The one place that knows how the engine's spaces map onto OpenGL's.
///
/// The engine's world is left-handed (y up, +z forward) and its screen has the origin at the bottom-left.
/// OpenGL's eye space is right-handed and looks down -z, and the window library reports the pointer from the
/// top-left. So the view matrix mirrors z after the inverse camera pose; the mirror flips the apparent winding of
/// every triangle, which is why the 3D pass culls OpenGL's "front" faces. Framebuffer rows read back bottom-up,
/// as engine textures store them, so screen reads need no flip once the window library's own flip is undone.
///
/// Matrices here are built in System.Numerics' row-vector form and handed to the renderer through
/// <see cref="ToNative"/>, which transposes them into the native library's layout.
/// </summary>
internal static class GlSpace
{
    /// <summary>Native cull-face mode for the 3D pass (front faces of the mirrored view).</summary>
    public const int CullFaceFor3D = 0;
    /// <summary>Native default cull-face mode, restored for 2D drawing.</summary>
    public const int CullFaceDefault = 1;

    public static M4 ToNative(in M4 m) => M4.Transpose(m);

    /// <summary>
    /// The native cull-face mode (0 front, 1 back) that culls the engine's back faces (<paramref name="engineBack"/>)
    /// or front faces: the mirrored view swaps them.
    /// </summary>
    public static int CullFaceFor(bool engineBack) => engineBack ? CullFaceFor3D : CullFaceDefault;

    /// <summary>Projection and view of a full-screen pass: the unit square (0, 0)-(1, 1), bottom-left at the origin.</summary>
    public static M4 BlitProjection => M4.CreateOrthographicOffCenter(0f, 1f, 0f, 1f, -1f, 1f);

    public static System.Numerics.Quaternion ToNumerics(Quaternion q) => new(q.x, q.y, q.z, q.w);
    public static System.Numerics.Vector3 ToNumerics(Vector3 v) => new(v.x, v.y, v.z);

    /// <summary>World to OpenGL eye space for a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static M4 View(Vector3 position, Quaternion rotation)
    {
        var pose = M4.CreateFromQuaternion(System.Numerics.Quaternion.Normalize(ToNumerics(rotation)))
                   * M4.CreateTranslation(ToNumerics(position));
        M4.Invert(pose, out var inverse);
        return inverse * M4.CreateScale(1f, 1f, -1f);
    }

    /// <summary>OpenGL perspective projection (clip z in [-w, w]); <paramref name="fovY"/> in degrees.</summary>
    public static M4 Perspective(float fovY, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovY * MathF.PI / 360f);
        return new M4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>OpenGL orthographic projection for a half-height of <paramref name="size"/> world units.</summary>
    public static M4 Orthographic(float size, float aspect, float near, float far)
    {
        float r = size * aspect, t = size;
        return new M4(
            1f / r, 0, 0, 0,
            0, 1f / t, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    /// <summary>A pointer position from the window library (origin top-left) in engine screen pixels (origin bottom-left).</summary>
    public static Vector2 WindowToScreen(float x, float y, int windowHeight) => new(x, windowHeight - y);

    /// <summary>
    /// A pointer position from the window library (origin top-left, window of <paramref name="windowWidth"/> ×
    /// <paramref name="windowHeight"/>) in the pixels of a screen image of <paramref name="screenWidth"/> ×
    /// <paramref name="screenHeight"/> shown fitted in the window (origin bottom-left).
    /// </summary>
    public static Vector2 WindowToScreen(float x, float y, int windowWidth, int windowHeight, int screenWidth, int screenHeight)
    {
        var (rx, ry, rw, rh) = FitRect(screenWidth, screenHeight, windowWidth, windowHeight);
        return new((x - rx) * screenWidth / rw, screenHeight - (y - ry) * screenHeight / rh);
    }

    /// <summary>
    /// Where an image of <paramref name="width"/> × <paramref name="height"/> goes in a window, scaled to fit with
    /// its aspect kept and centred: x, y from the window's top-left, width, height.
    /// </summary>
    public static (float x, float y, float w, float h) FitRect(int width, int height, int windowWidth, int windowHeight)
    {
        float scale = MathF.Min((float)windowWidth / Math.Max(1, width), (float)windowHeight / Math.Max(1, height));
        float w = width * scale, h = height * scale;
        return ((windowWidth - w) / 2f, (windowHeight - h) / 2f, w, h);
    }

    /// <summary>
    /// Draws a render target that holds the screen image into the window, fitted and centred, on black. The
    /// target's rows are bottom-up as the device keeps them, so its source rectangle is flipped.
    /// </summary>
    public static void PresentFitted(Raylib_cs.RenderTexture2D target, int windowWidth, int windowHeight)
    {
        var tex = target.Texture;
        var (x, y, w, h) = FitRect(tex.Width, tex.Height, windowWidth, windowHeight);
        Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib_cs.Raylib.DrawTexturePro(tex, new Raylib_cs.Rectangle(0, 0, tex.Width, -tex.Height),
            new Raylib_cs.Rectangle(x, y, w, h), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    /// <summary>
    /// Reads a rectangle of the framebuffer (engine screen pixels, origin bottom-left) as RGBA rows, bottom row first.
    /// Pixels outside the framebuffer read as transparent black.
    /// </summary>
    public static unsafe byte[] ReadFramebuffer(int x, int y, int width, int height, int framebufferWidth, int framebufferHeight)
    {
        var result = new byte[Math.Max(0, width) * Math.Max(0, height) * 4];
        if (width <= 0 || height <= 0 || framebufferWidth <= 0 || framebufferHeight <= 0) return result;
        // The native read returns the whole screen top row first.
        byte* top = Raylib_cs.Rlgl.ReadScreenPixels(framebufferWidth, framebufferHeight);
        if (top == null) return result;
        try
        {
            for (int row = 0; row < height; row++)
            {
                int sy = y + row;
                if (sy < 0 || sy >= framebufferHeight) continue;
                int srcRow = framebufferHeight - 1 - sy;
                int x0 = Math.Max(0, x), x1 = Math.Min(framebufferWidth, x + width);
                if (x1 <= x0) continue;
                var src = new ReadOnlySpan<byte>(top + ((long)srcRow * framebufferWidth + x0) * 4, (x1 - x0) * 4);
                src.CopyTo(result.AsSpan((row * width + (x0 - x)) * 4));
            }
        }
        finally { Raylib_cs.Raylib.MemFree(top); }
        return result;
    }

    /// <summary>Reverses the row order of an RGBA image in place (bottom-up to top-down and back).</summary>
    public static void FlipRows(Span<byte> rgba, int width, int height)
    {
        int stride = width * 4;
        Span<byte> tmp = stride <= 16384 ? stackalloc byte[stride] : new byte[stride];
        for (int a = 0, b = height - 1; a < b; a++, b--)
        {
            var ra = rgba.Slice(a * stride, stride);
            var rb = rgba.Slice(b * stride, stride);
            ra.CopyTo(tmp);
            rb.CopyTo(ra);
            tmp.CopyTo(rb);
        }
    }

    /// <summary>
    /// Reads a rectangle of a texture on the device as RGBA rows, bottom row first. Textures the renderer drew
    /// into already hold their rows bottom-up, so no flip is needed. Pixels outside read as transparent black.
    /// </summary>
    public static unsafe byte[] ReadTexture(Raylib_cs.Texture2D texture, int x, int y, int width, int height)
    {
        var result = new byte[Math.Max(0, width) * Math.Max(0, height) * 4];
        if (width <= 0 || height <= 0) return result;
        byte* all = (byte*)Raylib_cs.Rlgl.ReadTexturePixels(texture.Id, texture.Width, texture.Height, texture.Format);
        if (all == null) return result;
        try
        {
            for (int row = 0; row < height; row++)
            {
                int sy = y + row;
                if (sy < 0 || sy >= texture.Height) continue;
                int x0 = Math.Max(0, x), x1 = Math.Min(texture.Width, x + width);
                if (x1 <= x0) continue;
                new ReadOnlySpan<byte>(all + ((long)sy * texture.Width + x0) * 4, (x1 - x0) * 4).CopyTo(result.AsSpan((row * width + (x0 - x)) * 4));
            }
        }
        finally { Raylib_cs.Raylib.MemFree(all); }
        return result;
    }
}
