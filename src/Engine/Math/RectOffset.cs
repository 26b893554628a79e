namespace Engine;

/// <summary>Four integer insets of a rectangle (padding, borders, margins).</summary>
public sealed class RectOffset
{
    public int left { get; set; }
    public int right { get; set; }
    public int top { get; set; }
    public int bottom { get; set; }

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public int horizontal => left + right;
    public int vertical => top + bottom;

    /// <summary><paramref name="rect"/> grown by these insets on every side.</summary>
    public Rect Add(Rect rect) => new(rect.x - left, rect.y - top, rect.width + horizontal, rect.height + vertical);

    /// <summary><paramref name="rect"/> shrunk by these insets on every side.</summary>
    public Rect Remove(Rect rect) => new(rect.x + left, rect.y + top, rect.width - horizontal, rect.height - vertical);

    public override string ToString() => $"RectOffset (l:{left} r:{right} t:{top} b:{bottom})";
}
