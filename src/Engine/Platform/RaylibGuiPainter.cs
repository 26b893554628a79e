/*
 * Turns GUI draw requests into immediate window library calls. Rectangles, textures and text are
 * independent of each other, while clips nest: BeginClip and EndClip keep a stack whose top is the
 * scissor rectangle in force. The font belongs to the painter and is disposed with it; the scene
 * renderer is only borrowed, to supply GPU textures.
 */
using Raylib_cs;

namespace Engine.Platform;

/// <summary>Draws the debug GUI into the window. GUI pixels and the window library's 2D pixels share the top-left origin.</summary>
internal sealed class RaylibGuiPainter : IGuiPainter, IDisposable
{
    readonly GuiFont font;
    readonly Rendering.SceneRenderer? textures;
    /// <summary>
    /// Holds rectangles already cut to their parents, so the top alone describes the whole nesting.
    /// </summary>
    readonly Stack<Engine.Rect> clips = new();

    public RaylibGuiPainter(GuiFont font, Rendering.SceneRenderer? textures = null)
    {
        this.font = font;
        this.textures = textures;
    }

    public void DrawTexture(Engine.Texture2D texture, Engine.Rect source, Engine.Rect dest, Engine.Color tint)
    {
        // Without a renderer, textures are skipped. In a 64 pixel high texture, the top 16 rows (y
        // 0, height 16) become y 48, height -16.
        if (textures is null || !texture) return;
        var gpu = textures.TextureFor(texture);
        // pixels are kept bottom row first: a region counted from the top reads upwards, drawn flipped
        var src = new Rectangle(source.x, texture.height - source.y - source.height, source.width, -source.height);
        Raylib.DrawTexturePro(gpu, src, new Rectangle(dest.x, dest.y, dest.width, dest.height),
            System.Numerics.Vector2.Zero, 0f, ToNative(tint));
    }

    public void BeginClip(Engine.Rect clip)
    {
        if (clips.Count > 0)
        {
            var outer = clips.Peek();
            // Intersects with the parent: 80 to 150 inside 0 to 100 leaves 80 to 100. Disjoint
            // rectangles would give a negative size, so it is held at 0.
            float x0 = MathF.Max(clip.x, outer.x), y0 = MathF.Max(clip.y, outer.y);
            float x1 = MathF.Min(clip.xMax, outer.xMax), y1 = MathF.Min(clip.yMax, outer.yMax);
            clip = new Engine.Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        clips.Push(clip);
        Scissor(clip);
    }

    public void EndClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        // Batched draws are clipped when submitted, not when queued, so they must go out before
        // the scissor changes.
        Rlgl.DrawRenderBatchActive();
        if (clips.Count > 0) Scissor(clips.Peek());
        else Raylib.EndScissorMode();
    }

    static void Scissor(Engine.Rect r)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginScissorMode((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
    }

    public void DrawRect(Engine.Rect rect, Engine.Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.x, rect.y, rect.width, rect.height), ToNative(color));

    public void DrawText(Engine.Rect rect, string text, int size, Engine.Color color, TextAnchor anchor)
    {
        var f = font.For(text);
        // Letter spacing grows with the size (36 gives 2 pixels); measuring and drawing must share
        // it or aligned text shifts.
        float spacing = size / 18f;
        var extent = Raylib.MeasureTextEx(f, text, size, spacing);
        // The anchor counts row by row in threes: 5 gives column 2, row 1, so right edge,
        // vertically centred.
        int column = (int)anchor % 3, row = (int)anchor / 3;
        float pad = 4;
        float x = column switch
        {
            0 => rect.x + pad,
            1 => rect.x + (rect.width - extent.X) / 2,
            _ => rect.x + rect.width - extent.X - pad,
        };
        float y = row switch
        {
            0 => rect.y + pad,
            1 => rect.y + (rect.height - extent.Y) / 2,
            _ => rect.y + rect.height - extent.Y - pad,
        };
        Raylib.DrawTextEx(f, text, new System.Numerics.Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, ToNative(color));
    }

    /// <summary>
    /// Clamping before the cast keeps overbright channels from wrapping: 1.2 becomes 306, then 255.
    /// </summary>
    static Raylib_cs.Color ToNative(Engine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255), 0, 255));

    public void Dispose() => font.Dispose();
}
