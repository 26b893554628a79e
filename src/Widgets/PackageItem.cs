using System.Text.Json;
using Engine;

namespace Widgets;

public enum PackageItemType { Image, MovieClip, Sound, Component, Atlas, Misc }

/// <summary>How a resource a package loaded is given back: destroyed, unloaded, or left alone.</summary>
public enum DestroyMethod { Destroy = 0, Unload = 1, None = 2 }

/// <summary>
/// One item of a package: an image (a sprite of an atlas), a movie clip, a sound, a component, an atlas.
/// Textures and sounds load on first use through the package's resource loader and can be reloaded when a
/// newer resource arrives.
/// </summary>
public sealed class PackageItem
{
    internal PackageItem(WidgetPackage owner, string id, string name, PackageItemType type, JsonElement description)
    {
        this.owner = owner; this.id = id; this.name = name; this.type = type; this.description = description;
    }

    public WidgetPackage owner { get; }
    public string id { get; }
    public string name { get; }
    public PackageItemType type { get; }
    public string? file { get; internal set; }
    public bool exported { get; internal set; }
    public int width { get; internal set; }
    public int height { get; internal set; }
    /// <summary>Nine-slice borders (left, top, right, bottom) of an image, or null.</summary>
    public float[]? scale9Grid { get; internal set; }
    /// <summary>The component type a component item builds ("Button", "Label", ...; "" for a plain composite).</summary>
    public string extension { get; internal set; } = "";
    /// <summary>False until the item's texts were read from the translation table in force.</summary>
    public bool translated { get; set; }
    public string url => WidgetPackage.URL_PREFIX + owner.id + id;

    internal JsonElement description;
    internal AtlasSprite? sprite;
    internal PackageItem? atlasItem;
    internal PackageItem[]? frames;
    internal float interval = 0.1f;
    UiTexture? texture_;
    AudioClip? audio_;
    bool loadTried;
    DestroyMethod destroyMethod = DestroyMethod.None;

    /// <summary>Raised after the item's texture or sound reloaded.</summary>
    public event Action<PackageItem>? onReloaded;

    /// <summary>The texture of an atlas item, or of an image item's atlas; loads it on first use.</summary>
    public UiTexture? texture
    {
        get
        {
            if (type == PackageItemType.Image) return atlasItem?.texture;
            if (type != PackageItemType.Atlas) return null;
            if (texture_ == null && !loadTried) { loadTried = true; owner.LoadItemAsset(this); }
            return texture_;
        }
    }

    public AudioClip? audioClip
    {
        get
        {
            if (type != PackageItemType.Sound) return null;
            if (audio_ == null && !loadTried) { loadTried = true; owner.LoadItemAsset(this); }
            return audio_;
        }
    }

    internal void SetAsset(object? asset, DestroyMethod how)
    {
        destroyMethod = how;
        switch (asset)
        {
            case Texture2D t when type == PackageItemType.Atlas:
                if (texture_ == null) texture_ = new UiTexture(t);
                else texture_.Reload(t);
                break;
            case AudioClip a when type == PackageItemType.Sound:
                audio_ = a;
                break;
        }
    }

    /// <summary>The item's texture reloads from <paramref name="t"/> (a newer download of its atlas).</summary>
    public void ReloadTexture(Texture t)
    {
        var item = type == PackageItemType.Image ? atlasItem : this;
        if (item == null || t is not Texture2D t2) return;
        item.loadTried = true;
        item.SetAsset(t2, item.destroyMethod);
        item.onReloaded?.Invoke(item);
        if (item != this) onReloaded?.Invoke(this);
    }

    /// <summary>The item's sound reloads from <paramref name="clip"/>.</summary>
    public void ReloadAudio(AudioClip clip)
    {
        if (type != PackageItemType.Sound) return;
        loadTried = true;
        audio_ = clip;
        onReloaded?.Invoke(this);
    }

    /// <summary>Forgets the loaded texture or sound; the next use loads it again.</summary>
    public void Unload()
    {
        texture_?.Unload(destroyMethod == DestroyMethod.Destroy);
        texture_ = null;
        audio_ = null;
        loadTried = false;
    }

    public override string ToString() => $"{owner.name}/{name} ({type})";
}

/// <summary>A rectangle of an atlas (pixels from the atlas's top-left corner).</summary>
public sealed class AtlasSprite
{
    public AtlasSprite(PackageItem atlas, Rect rect) { this.atlas = atlas; this.rect = rect; }
    public PackageItem atlas { get; }
    public Rect rect { get; }
    public Vector2 originalSize => new(rect.width, rect.height);
}

/// <summary>
/// A texture as the UI draws it: an engine texture and the region of it in use. Reloading swaps the texture
/// for every image that draws from it.
/// </summary>
public sealed class UiTexture
{
    public UiTexture(Texture2D texture) : this(texture, new Rect(0, 0, texture.width, texture.height)) { }

    public UiTexture(Texture2D texture, Rect region)
    {
        nativeTexture = texture;
        this.region = region;
    }

    public Texture2D? nativeTexture { get; private set; }
    public Rect region { get; private set; }
    public int width => (int)region.width;
    public int height => (int)region.height;
    public int version { get; private set; }
    public event Action<UiTexture>? onRelease;

    public void Reload(Texture2D texture)
    {
        nativeTexture = texture;
        region = new Rect(0, 0, texture.width, texture.height);
        version++;
    }

    public void Unload(bool destroy = false)
    {
        if (destroy && nativeTexture) Engine.Object.Destroy(nativeTexture);
        nativeTexture = null;
        onRelease?.Invoke(this);
    }

    public static UiTexture Empty { get; } = new(Texture2D.whiteTexture, new Rect(0, 0, 1, 1));
}
