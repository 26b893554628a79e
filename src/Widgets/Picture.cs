/*
 * Paints still images, frame animations and simple shapes as widgets. Each type fills its state
 * from a JSON description in Setup, after the base Setup, and the setters only record state.
 * Painting happens in Draw, which gets the target rectangle, an alpha factor to multiply into the
 * colour and the scales for sizes given in unscaled units. Pictures and animation frames take
 * their pixels from a region of an atlas, whose texture may load on first read, so Draw paints
 * nothing as long as there is no native texture.
 */
using System.Text.Json;
using Engine;

namespace Widgets;

public enum FillMethod { None, Horizontal, Vertical }
public enum FlipType { None, Horizontal, Vertical, Both }

/// <summary>
/// An image: a sprite of a package atlas (or any UI texture) drawn stretched, as a nine-slice (corners keep
/// their size, edges and centre stretch) or partly filled from one side.
/// </summary>
public class Picture : Widget, IColored
{
    PackageItem? item;
    /// <summary>
    /// At most one of item and ownTexture is set: each of the two setters below clears the other
    /// source.
    /// </summary>
    UiTexture? ownTexture;
    public Color color { get; set; } = Color.white;
    public FillMethod fillMethod { get; set; }
    /// <summary>0 fills from the left (top); 1 from the right (bottom).</summary>
    public int fillOrigin { get; set; }
    /// <summary>
    /// Clamped to 0 to 1, so the cuts in DrawSprite can never reach outside the sprite or the
    /// target rectangle.
    /// </summary>
    public float fillAmount { get => fill; set { fill = Math.Clamp(value, 0, 1); } }
    float fill = 1;
    public FlipType flip { get; set; }
    /// <summary>Nine-slice borders (left, top, right, bottom) in sprite pixels, or null.</summary>
    public float[]? scale9Grid { get; set; }

    /// <summary>Shows a texture of its own instead of a package sprite (whole texture).</summary>
    public UiTexture? texture
    {
        get => ownTexture ?? item?.texture;
        // The widget takes the texture's size only while its width is still 0, so a size set
        // earlier survives a texture swap. Assigning null clears the package sprite as well.
        set { ownTexture = value; item = null; if (value != null && width == 0) SetSize(value.width, value.height); }
    }

    /// <summary>The package image shown, or null.</summary>
    public PackageItem? sprite
    {
        get => item;
        set
        {
            // Checked before anything is assigned, so a rejected item leaves the current picture
            // as it was.
            if (value != null && value.type != PackageItemType.Image) throw new ArgumentException($"{value} is not an image");
            item = value;
            ownTexture = null;
            // Overwrites the borders even with null, so borders of your own must be set after the
            // sprite.
            scale9Grid = value?.scale9Grid;
        }
    }

    public void SetNativeSize()
    {
        // A package sprite has the item's declared size, not its atlas rectangle. With no source
        // at all the size stays unchanged.
        if (item != null) SetSize(item.width, item.height);
        else if (ownTexture != null) SetSize(ownTexture.width, ownTexture.height);
    }

    internal override void Setup(JsonElement e, Composite? owner)
    {
        base.Setup(e, owner);
        if (Json.Str(e, "src") is { } src)
        {
            var it = WidgetFactory.Resolve(src, owner?.packageItem?.owner);
            // The pattern also fails on null, so a reference that resolves to nothing raises the
            // same exception as one of the wrong type.
            if (it is not { type: PackageItemType.Image }) throw new PackageException($"image {name}: \"{src}\" is not an image");
            // Goes through the property so that the item's nine-slice borders come along.
            sprite = it;
            packageItem = it;
            // An explicit "size" in the description wins over the item's own size.
            if (!Json.Has(e, "size")) SetSize(it.width, it.height);
        }
        color = Json.Color(e, "color", Color.white);
        fillMethod = Json.Enum(e, "fill", FillMethod.None);
        fillOrigin = Json.Int(e, "fillOrigin", 0, 0, 1);
        fillAmount = Json.Num(e, "fillAmount", 1);
        flip = Json.Enum(e, "flip", FlipType.None);
    }

    internal override void Draw(UpdateContext ctx, Rect r, float a, float sx, float sy)
    {
        Rect src;
        UiTexture? tex;
        // A package sprite is one rectangle inside a shared atlas, so the region comes from the
        // item's sprite and not from the texture's own region.
        if (item != null) { tex = item.texture; src = item.sprite!.rect; }
        else { tex = ownTexture; src = tex?.region ?? default; }
        var t2 = tex?.nativeTexture;
        if (t2 == null) return;
        var tint = color;
        tint.a *= a;
        // The weights add up to 1, so a white tint stays white while pure red becomes a grey of
        // 0.3. Alpha is kept.
        if (grayed) { float l = tint.r * 0.3f + tint.g * 0.59f + tint.b * 0.11f; tint = new Color(l, l, l, tint.a); }
        DrawSprite(ctx.canvas, t2, src, r, tint, sx, sy);
    }

    void DrawSprite(IUiCanvas canvas, Texture2D t, Rect src, Rect r, Color tint, float sx, float sy)
    {
        // Source and target are cut by the same fraction, so the visible part keeps its scale
        // instead of being squeezed. With a 100 pixel source, a 200 wide target, fill 0.25 and
        // origin 1, the last 25 source pixels land on the last 50 units of the target.
        if (fillMethod != FillMethod.None && fill < 1)
        {
            if (fill <= 0) return;
            if (fillMethod == FillMethod.Horizontal)
            {
                float sw = src.width * fill, dw = r.width * fill;
                src = fillOrigin == 0 ? new Rect(src.x, src.y, sw, src.height) : new Rect(src.xMax - sw, src.y, sw, src.height);
                r = fillOrigin == 0 ? new Rect(r.x, r.y, dw, r.height) : new Rect(r.xMax - dw, r.y, dw, r.height);
            }
            else
            {
                float sh = src.height * fill, dh = r.height * fill;
                src = fillOrigin == 0 ? new Rect(src.x, src.y, src.width, sh) : new Rect(src.x, src.yMax - sh, src.width, sh);
                r = fillOrigin == 0 ? new Rect(r.x, r.y, r.width, dh) : new Rect(r.x, r.yMax - dh, r.width, dh);
            }
        }
        // Mirroring is expressed as a negative source size with the corner left in place. It must
        // follow the fill cut, which computes with positive sizes and xMax or yMax. For Both, the
        // second line carries over the width already negated here.
        if (flip is FlipType.Horizontal or FlipType.Both) src = new Rect(src.x, src.y, -src.width, src.height);
        if (flip is FlipType.Vertical or FlipType.Both) src = new Rect(src.x, src.y, src.width, -src.height);
        // Borders apply only without fill and flip; a fill method turns them off even at a fill
        // amount of 1.
        if (scale9Grid is not { } g || fillMethod != FillMethod.None || flip != FlipType.None)
        {
            canvas.Texture(t, src, r, tint);
            return;
        }
        // nine-slice: borders keep their (scaled) size, the middle stretches
        float l = g[0] * sx, tp = g[1] * sy, rt = g[2] * sx, b = g[3] * sy;
        // Shrinks the borders when they would overlap in a small target. Left and right borders of
        // 20 each in a width of 20 give 0.5, so both become 10. One factor serves both axes, which
        // keeps the corners in proportion, and the inner Max avoids dividing by zero.
        float scl = MathF.Min(1, MathF.Min(r.width / MathF.Max(1, l + rt), r.height / MathF.Max(1, tp + b)));
        l *= scl; rt *= scl; tp *= scl; b *= scl;
        // Four cut positions per axis bound three slices. The source cuts use the unscaled borders
        // and the target cuts the scaled ones. A source at x 10, 30 wide, with borders of 8 is cut
        // at 10, 18, 32 and 40.
        Span<float> sxs = stackalloc float[] { src.x, src.x + g[0], src.xMax - g[2], src.xMax };
        Span<float> sys = stackalloc float[] { src.y, src.y + g[1], src.yMax - g[3], src.yMax };
        Span<float> dxs = stackalloc float[] { r.x, r.x + l, r.xMax - rt, r.xMax };
        Span<float> dys = stackalloc float[] { r.y, r.y + tp, r.yMax - b, r.yMax };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                float sw = sxs[i + 1] - sxs[i], sh = sys[j + 1] - sys[j], dw = dxs[i + 1] - dxs[i], dh = dys[j + 1] - dys[j];
                // Skips slices with no area, such as those of a zero border or a centre squeezed
                // out by shrunken borders.
                if (sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0) continue;
                canvas.Texture(t, new Rect(sxs[i], sys[j], sw, sh), new Rect(dxs[i], dys[j], dw, dh), tint);
            }
    }
}

/// <summary>A frame-by-frame animation of package images.</summary>
public sealed class Flipbook : Widget, IColored
{
    PackageItem? clip;
    /// <summary>
    /// The moment at which frame 0 would have begun. While playing, the frame is computed from the
    /// clock, so no per-frame update is needed.
    /// </summary>
    float startTime;
    bool isPlaying = true;
    int stoppedFrame;
    public Color color { get; set; } = Color.white;
    public float timeScale { get; set; } = 1;
    public float interval { get; set; } = 0.1f;

    public PackageItem? movieClip
    {
        get => clip;
        // Playback restarts from the first frame. Clearing the clip keeps the last interval.
        set { clip = value; interval = value?.interval ?? interval; startTime = Time.time; }
    }

    public int frameCount => clip?.frames?.Length ?? 0;

    public bool playing
    {
        get => isPlaying;
        // Pausing must read frame before isPlaying changes, because the getter then returns
        // stoppedFrame instead. Resuming backdates startTime: frame 3 at interval 0.1 and
        // timeScale 2 starts 0.15 seconds ago, and 0.15 * 2 / 0.1 is 3 again. The early return
        // keeps a repeated true from rewinding to an old stopped frame.
        set { if (value == isPlaying) return; if (!value) stoppedFrame = frame; else startTime = Time.time - stoppedFrame * interval / MathF.Max(0.0001f, timeScale); isPlaying = value; }
    }

    public int frame
    {
        get
        {
            int n = frameCount;
            if (n == 0) return 0;
            if (!isPlaying) return stoppedFrame;
            float t = (Time.time - startTime) * timeScale;
            // Wraps around to loop: 0.65 scaled seconds at interval 0.1 is step 6, which in a clip
            // of 4 frames shows frame 2. The lower bound avoids dividing by a zero interval.
            return (int)(t / MathF.Max(0.0001f, interval)) % n;
        }
        // Sets both the stored frame and the clock, so a jump works whether paused or playing.
        // Without frames the result is 0.
        set { stoppedFrame = Math.Clamp(value, 0, Math.Max(0, frameCount - 1)); startTime = Time.time - stoppedFrame * interval / MathF.Max(0.0001f, timeScale); }
    }

    internal override void Setup(JsonElement e, Composite? owner)
    {
        base.Setup(e, owner);
        if (Json.Str(e, "src") is { } src)
        {
            var it = WidgetFactory.Resolve(src, owner?.packageItem?.owner);
            if (it is not { type: PackageItemType.MovieClip }) throw new PackageException($"movie clip {name}: \"{src}\" is not a movie clip");
            movieClip = it;
            packageItem = it;
            if (!Json.Has(e, "size")) SetSize(it.width, it.height);
        }
        // Set after the clip, so "playing": false freezes the animation on the frame where the
        // clip has just started.
        playing = Json.Bool(e, "playing", true);
        color = Json.Color(e, "color", Color.white);
    }

    internal override void Draw(UpdateContext ctx, Rect r, float a, float sx, float sy)
    {
        if (clip?.frames is not { Length: > 0 } frames) return;
        var f = frames[frame];
        if (f.texture?.nativeTexture is not { } t) return;
        var tint = color;
        tint.a *= a;
        ctx.canvas.Texture(t, f.sprite!.rect, r, tint);
    }
}

public enum ShapeType { Empty, Rect, Ellipse }

/// <summary>A drawn shape: a filled rectangle or ellipse with an optional outline; an empty shape is a touch area.</summary>
public sealed class Shape : Widget, IColored
{
    public ShapeType type { get; private set; } = ShapeType.Empty;
    public Color fillColor { get; set; } = Color.white;
    public Color lineColor { get; set; } = Color.black;
    public float lineSize { get; set; }
    public Color color { get => fillColor; set => fillColor = value; }

    public void DrawRect(float w, float h, int line, Color lineC, Color fillC)
    {
        SetSize(w, h);
        type = ShapeType.Rect; lineSize = line; lineColor = lineC; fillColor = fillC;
    }

    /// <summary>
    /// Sets lineSize to 0, as Draw gives an ellipse no outline.
    /// </summary>
    public void DrawEllipse(float w, float h, Color fillC)
    {
        SetSize(w, h);
        type = ShapeType.Ellipse; fillColor = fillC; lineSize = 0;
    }

    /// <summary>
    /// Size and colours stay, so only the painting stops.
    /// </summary>
    public void Clear() => type = ShapeType.Empty;

    internal override void Setup(JsonElement e, Composite? owner)
    {
        base.Setup(e, owner);
        type = Json.Enum(e, "shape", ShapeType.Empty);
        fillColor = Json.Color(e, "fillColor", Color.white);
        lineColor = Json.Color(e, "lineColor", Color.black);
        lineSize = Json.Num(e, "lineSize", 0);
    }

    internal override void Draw(UpdateContext ctx, Rect r, float a, float sx, float sy)
    {
        if (type == ShapeType.Empty) return;
        var fc = fillColor; fc.a *= a;
        var c = ctx.canvas;
        if (type == ShapeType.Ellipse)
        {
            const int Strips = 24;
            float h = r.height / Strips;
            for (int i = 0; i < Strips; i++)
            {
                // The ellipse is built from 24 horizontal strips, each as wide as the ellipse at
                // the strip's middle, with yc running from -1 to 1. For a width of 100 the top
                // strip has yc of about -0.958 and is about 28.6 wide.
                float yc = (i + 0.5f) / Strips * 2 - 1;
                float half = MathF.Sqrt(MathF.Max(0, 1 - yc * yc)) * r.width / 2;
                c.Rect(new Rect(r.x + r.width / 2 - half, r.y + i * h, half * 2, h), fc);
            }
            return;
        }
        float ls = lineSize * sx;
        if (ls > 0)
        {
            var lc = lineColor; lc.a *= a;
            c.Rect(new Rect(r.x, r.y, r.width, ls), lc);
            c.Rect(new Rect(r.x, r.yMax - ls, r.width, ls), lc);
            // The side lines leave out the corners already covered by the top and bottom lines, so
            // a translucent outline has the same strength all round. The fill is inset for the
            // same reason.
            c.Rect(new Rect(r.x, r.y + ls, ls, r.height - 2 * ls), lc);
            c.Rect(new Rect(r.xMax - ls, r.y + ls, ls, r.height - 2 * ls), lc);
            if (fc.a > 0) c.Rect(new Rect(r.x + ls, r.y + ls, r.width - 2 * ls, r.height - 2 * ls), fc);
        }
        else if (fc.a > 0) c.Rect(r, fc);
    }
}
