using Raylib_cs;

namespace Engine.Platform;

/// <summary>Draws the debug GUI into the window. GUI pixels and the window library's 2D pixels share the top-left origin.</summary>
internal sealed class RaylibGuiPainter : IGuiPainter, IDisposable
{
    readonly GuiFont font;

    public RaylibGuiPainter(GuiFont font) => this.font = font;

    public void DrawRect(Engine.Rect rect, Engine.Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.x, rect.y, rect.width, rect.height), ToNative(color));

    public void DrawText(Engine.Rect rect, string text, int size, Engine.Color color, TextAnchor anchor)
    {
        var f = font.For(text);
        float spacing = size / 18f;
        var extent = Raylib.MeasureTextEx(f, text, size, spacing);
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

    static Raylib_cs.Color ToNative(Engine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255), 0, 255));

    public void Dispose() => font.Dispose();
}
