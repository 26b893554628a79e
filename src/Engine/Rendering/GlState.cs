/*
 * Translates the engine's RenderState into OpenGL calls and handles the depth and stencil work of
 * framebuffers. GL state persists from draw to draw, so Apply sets it ahead of a draw and Reset
 * puts shared values back once a pass is over. Compare, Blend and Op turn engine enums into GL
 * constants for both. BlitDepth and ClearStencil act on whatever framebuffers the caller has
 * bound, while DepthStencilTexture makes the texture that GpuTarget.Create attaches.
 */
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// The few OpenGL state calls the window library does not offer (depth compare, stencil, colour mask, depth-stencil
/// attachments), called straight into the system's GL library. All are core since OpenGL 1.x, so the library
/// exports them; they act on the window's current context. Main thread, window runs only.
/// </summary>
internal static unsafe partial class GlState
{
    const string Gl = "libGL.so.1";
    const int DEPTH_TEST = 0x0B71, STENCIL_TEST = 0x0B90, CULL_FACE = 0x0B44;
    const int FRONT = 0x0404, BACK = 0x0405;
    const int KEEP = 0x1E00, ZERO = 0, REPLACE = 0x1E01, INCR = 0x1E02, DECR = 0x1E03, INVERT = 0x150A, INCR_WRAP = 0x8507, DECR_WRAP = 0x8508;
    /// <summary>
    /// Base of the eight consecutive GL comparison constants; Compare adds 0 to 7 to it.
    /// </summary>
    const int NEVER = 0x0200;
    public const int STENCIL_BUFFER_BIT = 0x400, DEPTH_BUFFER_BIT = 0x100, COLOR_BUFFER_BIT = 0x4000;
    const int TEXTURE_2D = 0x0DE1, DEPTH24_STENCIL8 = 0x88F0, DEPTH_STENCIL = 0x84F9, UNSIGNED_INT_24_8 = 0x84FA;
    const int TEXTURE_MIN_FILTER = 0x2801, TEXTURE_MAG_FILTER = 0x2800, NEAREST = 0x2600, TEXTURE_WRAP_S = 0x2802, TEXTURE_WRAP_T = 0x2803, CLAMP_TO_EDGE = 0x812F;

    [LibraryImport(Gl)] private static partial void glEnable(int cap);
    [LibraryImport(Gl)] private static partial void glDisable(int cap);
    [LibraryImport(Gl)] private static partial void glDepthFunc(int func);
    /// <summary>
    /// GL's boolean is one byte, so flags travel as byte 0 or 1 and need no bool marshalling.
    /// </summary>
    [LibraryImport(Gl)] private static partial void glDepthMask(byte flag);
    [LibraryImport(Gl)] private static partial void glCullFace(int mode);
    [LibraryImport(Gl)] private static partial void glColorMask(byte r, byte g, byte b, byte a);
    [LibraryImport(Gl)] private static partial void glStencilFunc(int func, int reference, uint mask);
    [LibraryImport(Gl)] private static partial void glStencilOp(int sfail, int dpfail, int dppass);
    [LibraryImport(Gl)] private static partial void glStencilMask(uint mask);
    [LibraryImport(Gl)] private static partial void glBlendFunc(int sfactor, int dfactor);
    [LibraryImport(Gl)] private static partial void glClearStencil(int s);
    [LibraryImport(Gl)] private static partial void glClear(int mask);
    [LibraryImport(Gl)] private static partial void glGenTextures(int n, uint* textures);
    [LibraryImport(Gl)] private static partial void glBindTexture(int target, uint texture);
    [LibraryImport(Gl)] private static partial void glTexParameteri(int target, int name, int value);
    [LibraryImport(Gl)] private static partial void glTexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* data);

    [LibraryImport(Gl, StringMarshalling = StringMarshalling.Utf8)] private static partial nint glXGetProcAddressARB(string name);

    /// <summary>
    /// Looked up on the first BlitDepth and kept for later calls. The signature must match the
    /// native function exactly, since nothing checks a call through a raw pointer.
    /// </summary>
    static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> s_blit;

    /// <summary>Copies the depth of the bound read framebuffer into the bound draw framebuffer (same size).</summary>
    public static void BlitDepth(int width, int height)
    {
        if (s_blit == null)
        {
            nint p = glXGetProcAddressARB("glBlitFramebuffer");
            // Without the entry point the copy is skipped silently, and the next call looks it up
            // again.
            if (p == 0) return;
            s_blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)p;
        }
        // Both rectangles are equal, so nothing is scaled. GL accepts only NEAREST when depth is
        // copied.
        s_blit(0, 0, width, height, 0, 0, width, height, DEPTH_BUFFER_BIT, NEAREST);
    }

    /// <summary>
    /// LessEqual, for example, gives 0x0200 + 3 = 0x0203. Values without their own arm, Always
    /// among them, fall to 0x0207, which always passes.
    /// </summary>
    static int Compare(CompareFunction f) => f switch
    {
        CompareFunction.Never => NEVER, CompareFunction.Less => NEVER + 1, CompareFunction.Equal => NEVER + 2,
        CompareFunction.LessEqual => NEVER + 3, CompareFunction.Greater => NEVER + 4, CompareFunction.NotEqual => NEVER + 5,
        CompareFunction.GreaterEqual => NEVER + 6, _ => NEVER + 7,
    };

    /// <summary>
    /// OneMinusSrcAlpha has no arm and takes the fallback 0x0303, which Reset relies on.
    /// </summary>
    static int Blend(BlendMode b) => b switch
    {
        BlendMode.Zero => 0, BlendMode.One => 1, BlendMode.DstColor => 0x0306, BlendMode.SrcColor => 0x0300,
        BlendMode.OneMinusDstColor => 0x0307, BlendMode.SrcAlpha => 0x0302, BlendMode.OneMinusSrcColor => 0x0301,
        BlendMode.DstAlpha => 0x0304, BlendMode.OneMinusDstAlpha => 0x0305, BlendMode.SrcAlphaSaturate => 0x0308, _ => 0x0303,
    };

    static int Op(StencilOp o) => o switch
    {
        StencilOp.Zero => ZERO, StencilOp.Replace => REPLACE, StencilOp.IncrementSaturate => INCR, StencilOp.DecrementSaturate => DECR,
        StencilOp.Invert => INVERT, StencilOp.IncrementWrap => INCR_WRAP, StencilOp.DecrementWrap => DECR_WRAP, _ => KEEP,
    };

    /// <summary>Sets the state of one draw. <paramref name="mirrored"/>: the view mirrors winding (see <see cref="GlSpace"/>).</summary>
    public static void Apply(in RenderState s)
    {
        // Disabled differs from Always: with the test off GL writes no depth either, whatever the
        // depth mask says.
        if (s.zTest == CompareFunction.Disabled) glDisable(DEPTH_TEST);
        else { glEnable(DEPTH_TEST); glDepthFunc(Compare(s.zTest)); }
        glDepthMask(s.zWrite ? (byte)1 : (byte)0);
        if (s.cull == CullMode.Off) glDisable(CULL_FACE);
        else { glEnable(CULL_FACE); glCullFace(GlSpace.CullFaceFor(s.cull == CullMode.Back) == 0 ? FRONT : BACK); }
        // A mask of 5 (binary 0101) gives 0, 1, 0, 1: green and alpha are written, red and blue
        // are kept.
        int m = s.colorMask;
        // the engine's mask bits: 8 red, 4 green, 2 blue, 1 alpha
        glColorMask((byte)((m >> 3) & 1), (byte)((m >> 2) & 1), (byte)((m >> 1) & 1), (byte)(m & 1));
        glBlendFunc(Blend(s.srcBlend), Blend(s.dstBlend));
        // The stencil function, operation and mask may stay stale here, because the next draw that
        // uses stencil sets all three again.
        if (!s.UsesStencil) glDisable(STENCIL_TEST);
        else
        {
            glEnable(STENCIL_TEST);
            var comp = s.stencilComp == CompareFunction.Disabled ? CompareFunction.Always : s.stencilComp;
            glStencilFunc(Compare(comp), s.stencilRef, (uint)s.readMask);
            // The stencil value changes only where both the stencil and depth tests pass; either
            // failure keeps it.
            glStencilOp(KEEP, KEEP, Op(s.stencilPass));
            glStencilMask((uint)s.writeMask);
        }
    }

    /// <summary>Back to what the window library expects between passes.</summary>
    public static void Reset()
    {
        glBlendFunc(Blend(BlendMode.SrcAlpha), Blend(BlendMode.OneMinusSrcAlpha));
        glDisable(STENCIL_TEST);
        // GL clears obey the write masks, so a stencil, colour or depth mask left closed by the
        // last draw would make a later clear skip those bits.
        glStencilMask(0xFF);
        glColorMask(1, 1, 1, 1);
        glDepthMask(1);
        glDepthFunc(Compare(CompareFunction.LessEqual));
    }

    public static void ClearStencil()
    {
        // Must come before the clear, which would otherwise touch only the bits the last draw's
        // write mask left open.
        glStencilMask(0xFF);
        glClearStencil(0);
        glClear(STENCIL_BUFFER_BIT);
    }

    /// <summary>A depth-and-stencil texture (24 + 8 bits) for a render target; its id, or 0.</summary>
    public static uint DepthStencilTexture(int width, int height)
    {
        uint id;
        glGenTextures(1, &id);
        // The caller owns a non-zero id and must see that the texture is deleted.
        if (id == 0) return 0;
        glBindTexture(TEXTURE_2D, id);
        // Null data reserves storage with undefined contents, so clear or fill it before reading.
        glTexImage2D(TEXTURE_2D, 0, DEPTH24_STENCIL8, width, height, 0, DEPTH_STENCIL, UNSIGNED_INT_24_8, null);
        // Only level 0 exists, and GL's default minifying filter expects mipmaps; without this the
        // texture would be incomplete when sampled.
        glTexParameteri(TEXTURE_2D, TEXTURE_MIN_FILTER, NEAREST);
        glTexParameteri(TEXTURE_2D, TEXTURE_MAG_FILTER, NEAREST);
        glTexParameteri(TEXTURE_2D, TEXTURE_WRAP_S, CLAMP_TO_EDGE);
        glTexParameteri(TEXTURE_2D, TEXTURE_WRAP_T, CLAMP_TO_EDGE);
        glBindTexture(TEXTURE_2D, 0);
        return id;
    }
}
