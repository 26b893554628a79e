using System.Text.Json;
using Engine;

namespace Widgets;

public enum LoaderFill { None, Scale, ScaleMatchHeight, ScaleMatchWidth, ScaleFree, ScaleNoBorder }

/// <summary>
/// Shows what an address names: a package image or movie clip, a package component, or an outside texture.
/// When the game installs <see cref="_loadFunc"/>, an address of a package that is not loaded yet is handed
/// to the game, which loads the package and then calls <see cref="onResourced"/>.
/// </summary>
public class GLoader : Widget, IColored
{
    /// <summary>The game's package loader: asked for a package (by name) that this loader waits for.</summary>
    public delegate void LoadPackage(string packageName, GLoader loader);

    /// <summary>The hook the game installs once at start-up; until then loaders load directly.</summary>
    public static LoadPackage? _loadFunc;
    /// <summary>Whether the game counts a package as loaded; unset: whether it is registered.</summary>
    public static Func<string, bool>? isPackageLoaded;
    /// <summary>Finds an outside texture for an address that is not "ui://", or null.</summary>
    public static Func<string, Texture2D?>? externalLoader;

    string? _url;
    PackageItem? contentItem;
    UiTexture? externalTexture;
    Widget? contentObject;
    Rect contentRect;
    float startTime;
    readonly VisualGroup holder;

    public GLoader() : base(new VisualGroup()) => holder = (VisualGroup)displayObject;

    public AlignType align { get; set; } = AlignType.Left;
    public VertAlignType verticalAlign { get; set; } = VertAlignType.Top;
    public LoaderFill fill { get; set; } = LoaderFill.None;
    public bool shrinkOnly { get; set; }
    public bool autoSize { get; set; }
    public Color color { get; set; } = Color.white;
    public bool playing { get; set; } = true;
    /// <summary>The component shown, when the address names one.</summary>
    public Composite? component => contentObject as Composite;
    public UiTexture? texture { get => externalTexture ?? contentItem?.texture; set { ClearContent(); externalTexture = value; UpdateLayout(); } }
    /// <summary>Set when the last load found nothing at the address.</summary>
    public bool loadFailed { get; private set; }
    /// <summary>How many times the content was loaded (the hook's reloads count).</summary>
    public int loadCount { get; private set; }

    public override string? icon { get => _url; set => url = value; }

    /// <summary>The address shown. Setting it follows the package hook (see the class summary).</summary>
    public string? url
    {
        get => _url;
        set
        {
            if (_url == value) return;
            ClearContent();
            _url = value;
            if (_loadFunc == null || string.IsNullOrEmpty(value)) { LoadNow(); return; }
            int a = value.IndexOf("//", StringComparison.Ordinal);
            int b = a < 0 ? -1 : value.IndexOf('/', a + 2);
            if (a < 0 || b < 0) { LoadNow(); return; }
            string pkg = value[(a + 2)..b];
            bool loaded = isPackageLoaded?.Invoke(pkg) ?? WidgetPackage.GetByName(pkg) != null;
            if (loaded) LoadNow();
            else _loadFunc(pkg, this);
        }
    }

    void LoadNow()
    {
        LoadContent();
        UpdateGear(Gear.Icon);
    }

    /// <summary>The package this loader waited for has arrived: load again and refresh the icon gear.</summary>
    public void onResourced()
    {
        if (isDisposed) return;
        LoadContent();
        UpdateGear(Gear.Icon);
    }

    protected virtual void LoadContent()
    {
        ClearContent();
        loadFailed = false;
        if (string.IsNullOrEmpty(_url)) return;
        loadCount++;
        if (_url.StartsWith(WidgetPackage.URL_PREFIX, StringComparison.Ordinal))
        {
            var item = WidgetPackage.GetItemByURL(_url);
            if (item == null) { loadFailed = true; return; }
            switch (item.type)
            {
                case PackageItemType.Image:
                case PackageItemType.MovieClip:
                    contentItem = item;
                    startTime = Time.time;
                    if (autoSize) SetSize(item.width, item.height);
                    break;
                case PackageItemType.Component:
                    var obj = WidgetFactory.Create(item, 0);
                    if (obj == null) { loadFailed = true; return; }
                    contentObject = obj;
                    holder.AddChild(obj.displayObject);
                    if (autoSize) SetSize(obj.width, obj.height);
                    break;
                default:
                    loadFailed = true;
                    return;
            }
        }
        else
        {
            var t = externalLoader?.Invoke(_url);
            if (t == null) { loadFailed = true; return; }
            externalTexture = new UiTexture(t);
            if (autoSize) SetSize(t.width, t.height);
        }
        UpdateLayout();
    }

    protected void ClearContent()
    {
        contentItem = null;
        externalTexture = null;
        if (contentObject != null)
        {
            holder.RemoveChild(contentObject.displayObject);
            contentObject.Dispose();
            contentObject = null;
        }
    }

    protected override void HandleSizeChanged() => UpdateLayout();

    void UpdateLayout()
    {
        float cw, ch;
        if (contentItem != null) { cw = contentItem.width; ch = contentItem.height; }
        else if (externalTexture != null) { cw = externalTexture.width; ch = externalTexture.height; }
        else if (contentObject != null) { cw = contentObject.sourceWidth; ch = contentObject.sourceHeight; }
        else { contentRect = default; return; }
        float sx = 1, sy = 1;
        if (cw > 0 && ch > 0 && fill != LoaderFill.None)
        {
            sx = width / cw; sy = height / ch;
            switch (fill)
            {
                case LoaderFill.Scale: sx = sy = MathF.Min(sx, sy); break;
                case LoaderFill.ScaleMatchHeight: sx = sy; break;
                case LoaderFill.ScaleMatchWidth: sy = sx; break;
                case LoaderFill.ScaleNoBorder: sx = sy = MathF.Max(sx, sy); break;
            }
            if (shrinkOnly) { sx = MathF.Min(1, sx); sy = MathF.Min(1, sy); }
        }
        float w = cw * sx, h = ch * sy;
        float x = align switch { AlignType.Center => (width - w) / 2, AlignType.Right => width - w, _ => 0 };
        float y = verticalAlign switch { VertAlignType.Middle => (height - h) / 2, VertAlignType.Bottom => height - h, _ => 0 };
        contentRect = new Rect(x, y, w, h);
        if (contentObject != null) { contentObject.SetXY(x, y); contentObject.SetScale(sx, sy); }
    }

    internal override void Draw(UpdateContext ctx, Rect r, float a, float sx, float sy)
    {
        if (contentItem == null && externalTexture == null) return;
        if (contentRect.width == 0 && contentRect.height == 0) UpdateLayout();
        var dest = new Rect(r.x + contentRect.x * sx, r.y + contentRect.y * sy, contentRect.width * sx, contentRect.height * sy);
        var tint = color; tint.a *= a;
        if (externalTexture?.nativeTexture is { } et) { ctx.canvas.Texture(et, externalTexture.region, dest, tint); return; }
        var item = contentItem!;
        if (item.type == PackageItemType.MovieClip && item.frames is { Length: > 0 } frames)
        {
            int f = playing ? (int)((Time.time - startTime) / MathF.Max(0.0001f, item.interval)) % frames.Length : 0;
            item = frames[f];
        }
        if (item.texture?.nativeTexture is { } t) ctx.canvas.Texture(t, item.sprite!.rect, dest, tint);
    }

    internal override bool HitSelf(float lx, float ly) => contentItem != null || externalTexture != null;

    internal override void Setup(JsonElement e, Composite? owner)
    {
        base.Setup(e, owner);
        align = Json.Enum(e, "align", AlignType.Left);
        verticalAlign = Json.Enum(e, "valign", VertAlignType.Top);
        fill = Json.Enum(e, "fill", LoaderFill.None);
        shrinkOnly = Json.Bool(e, "shrinkOnly", false);
        autoSize = Json.Bool(e, "autoSize", false);
        color = Json.Color(e, "color", Color.white);
        if (Json.Str(e, "url") is { } u) url = u;
    }

    public override void Dispose()
    {
        ClearContent();
        base.Dispose();
    }
}
