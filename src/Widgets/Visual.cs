using Engine;

namespace Widgets;

/// <summary>Where widgets draw: rectangles, texture regions and text in stage pixels (origin top-left).</summary>
public interface IUiCanvas
{
    void Rect(Rect rect, Color color);
    void Texture(Texture2D texture, Rect source, Rect dest, Color tint);
    void Text(Rect rect, string text, int size, Color color, TextAnchor anchor);
    void BeginClip(Rect clip);
    void EndClip();
}

/// <summary>The canvas of the window: the engine's screen painter (draws nothing headless).</summary>
public sealed class EngineCanvas : IUiCanvas
{
    public static readonly EngineCanvas Instance = new();
    public void Rect(Rect rect, Color color) => ScreenPainter.Rect(rect, color);
    public void Texture(Texture2D texture, Rect source, Rect dest, Color tint) => ScreenPainter.Texture(texture, source, dest, tint);
    public void Text(Rect rect, string text, int size, Color color, TextAnchor anchor) => ScreenPainter.Text(rect, text, size, color, anchor);
    public void BeginClip(Rect clip) => ScreenPainter.BeginClip(clip);
    public void EndClip() => ScreenPainter.EndClip();
}

/// <summary>The state of one draw pass over the stage: the canvas, the frame and how many objects were drawn.</summary>
public sealed class UpdateContext
{
    public IUiCanvas canvas { get; internal set; } = EngineCanvas.Instance;
    public int frame { get; internal set; }
    /// <summary>Objects drawn in this pass.</summary>
    public int drawn { get; internal set; }
    /// <summary>Raised once after each draw pass, with this context.</summary>
    public static event Action<UpdateContext>? OnEnd;
    internal static void RaiseEnd(UpdateContext c) => OnEnd?.Invoke(c);
}

/// <summary>
/// A rectangle on the stage that draws and can be hit: position and size in its parent's pixels, scale around
/// its pivot, alpha, visibility and touchability. Each widget has one; what it draws is the widget's.
/// </summary>
public class Visual : EventHub
{
    public string name = "";
    public Widget? gOwner { get; internal set; }
    public VisualGroup? parent { get; internal set; }
    public float x, y, width, height;
    public float scaleX = 1, scaleY = 1;
    public float pivotX, pivotY;
    public float alpha = 1;
    public bool visible = true;
    public bool touchable = true;
    public bool isDisposed { get; private set; }

    protected internal override EventHub? BubbleParent => parent;

    /// <summary>The stage this visual is on, or null.</summary>
    public Surface? stage
    {
        get
        {
            Visual v = this;
            while (v.parent != null) v = v.parent;
            return v as Surface;
        }
    }

    /// <summary>Top-left corner after scaling around the pivot, in the parent's pixels.</summary>
    internal float OriginX => x + pivotX * width * (1 - scaleX);
    internal float OriginY => y + pivotY * height * (1 - scaleY);

    public Vector2 LocalToGlobal(Vector2 p)
    {
        for (Visual? v = this; v != null; v = v.parent)
        {
            p = new Vector2(v.OriginX + p.x * v.scaleX, v.OriginY + p.y * v.scaleY);
            if (v.parent != null) p = new Vector2(p.x + v.parent.childrenX, p.y + v.parent.childrenY);
        }
        return p;
    }

    public Vector2 GlobalToLocal(Vector2 p)
    {
        if (parent != null)
        {
            p = parent.GlobalToLocal(p);
            p = new Vector2(p.x - parent.childrenX, p.y - parent.childrenY);
        }
        return new Vector2((p.x - OriginX) / (scaleX == 0 ? 1 : scaleX), (p.y - OriginY) / (scaleY == 0 ? 1 : scaleY));
    }

    /// <summary>Draws this visual; <paramref name="ax"/>, <paramref name="ay"/> is its stage corner and <paramref name="sx"/>, <paramref name="sy"/> its stage scale.</summary>
    internal virtual void Paint(UpdateContext ctx, float ax, float ay, float sx, float sy, float a)
    {
        if (gOwner is { } w)
        {
            ctx.drawn++;
            w.Draw(ctx, new Rect(ax, ay, width * sx, height * sy), a, sx, sy);
        }
    }

    /// <summary>The visual at a point of this visual's own pixels, or null; the point is inside when within its size.</summary>
    internal virtual Visual? HitTest(float lx, float ly)
    {
        if (!visible || !touchable) return null;
        if (lx < 0 || ly < 0 || lx >= width || ly >= height) return null;
        return gOwner == null || gOwner.HitSelf(lx, ly) ? this : null;
    }

    public virtual void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        parent?.RemoveChild(this);
        RemoveEventListeners();
    }
}

/// <summary>A visual with children drawn over it in order; optionally clips them to its rectangle.</summary>
public class VisualGroup : Visual
{
    internal readonly List<Visual> children = new();
    public bool clip;
    /// <summary>Whether the empty area of the group takes touches.</summary>
    public bool opaque;
    /// <summary>Offset of the children (scrolling).</summary>
    public float childrenX, childrenY;

    public int numChildren => children.Count;

    public void AddChild(Visual child) => AddChildAt(child, children.Count);

    public void AddChildAt(Visual child, int index)
    {
        if (child == this) throw new ArgumentException("a visual cannot contain itself");
        child.parent?.RemoveChild(child);
        index = Math.Clamp(index, 0, children.Count);
        children.Insert(index, child);
        child.parent = this;
    }

    public void RemoveChild(Visual child)
    {
        if (children.Remove(child)) child.parent = null;
    }

    public Visual GetChildAt(int index) => children[index];

    public int GetChildIndex(Visual child) => children.IndexOf(child);

    internal void SetChildIndex(Visual child, int index)
    {
        if (!children.Remove(child)) return;
        children.Insert(Math.Clamp(index, 0, children.Count), child);
    }

    internal override void Paint(UpdateContext ctx, float ax, float ay, float sx, float sy, float a)
    {
        base.Paint(ctx, ax, ay, sx, sy, a);
        if (children.Count == 0) return;
        if (clip) ctx.canvas.BeginClip(new Rect(ax, ay, width * sx, height * sy));
        float cx = ax + childrenX * sx, cy = ay + childrenY * sy;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.visible || c.alpha <= 0) continue;
            float csx = sx * c.scaleX, csy = sy * c.scaleY;
            float left = cx + c.OriginX * sx, top = cy + c.OriginY * sy;
            if (clip && !(c is VisualGroup) && (left > ax + width * sx || top > ay + height * sy
                || left + c.width * csx < ax || top + c.height * csy < ay)) continue;
            c.Paint(ctx, left, top, csx, csy, a * c.alpha);
        }
        if (clip) ctx.canvas.EndClip();
    }

    internal override Visual? HitTest(float lx, float ly)
    {
        if (!visible || !touchable) return null;
        bool inside = lx >= 0 && ly >= 0 && lx < width && ly < height;
        if (clip && !inside) return null;
        float px = lx - childrenX, py = ly - childrenY;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            if (!c.visible || !c.touchable) continue;
            float cx = (px - c.OriginX) / (c.scaleX == 0 ? 1 : c.scaleX);
            float cy = (py - c.OriginY) / (c.scaleY == 0 ? 1 : c.scaleY);
            var hit = c.HitTest(cx, cy);
            if (hit != null) return hit;
        }
        if (!inside) return null;
        if (opaque) return this;
        return gOwner != null && gOwner.HitSelf(lx, ly) && gOwner is not Composite ? this : null;
    }
}
