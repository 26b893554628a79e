using System.Text.Json;
using Engine;

namespace Widgets;

/// <summary>
/// A UI package: a JSON description of items (components, images on PNG atlases, movie clips, sounds) read
/// from bytes, whose textures and sounds come through a resource loader. Packages find each other by id or
/// name; an item's address is "ui://" + package id + item id, or "ui://" + package name + "/" + item name.
///
/// A description is outside data: every value is checked, every list and rectangle bounded, and a bad one is
/// an error naming the package (nothing is registered), never a crash.
/// </summary>
public sealed class WidgetPackage
{
    public const string URL_PREFIX = "ui://";
    public const int FormatVersion = 1;
    /// <summary>Largest description accepted.</summary>
    public const int MaxDescriptionBytes = 16 << 20;
    /// <summary>Most items one package may hold.</summary>
    public const int MaxItems = 65536;
    /// <summary>Deepest nesting of components inside components.</summary>
    public const int MaxNesting = 32;

    /// <summary>
    /// Returns null when the resource is not available. The destroy method it sets travels with the
    /// asset into the item.
    /// </summary>
    public delegate object? LoadResource(string name, string extension, Type type, out DestroyMethod destroyMethod);
    /// <summary>
    /// Has no return value: the loader gets the item so that it can pass it back to SetItemAsset
    /// once the resource is there.
    /// </summary>
    public delegate void LoadResourceAsync(string name, string extension, Type type, PackageItem item);
    public delegate void CreateObjectCallback(Widget result);

    /// <summary>
    /// These three hold the same packages and must be changed together. The list keeps the order of
    /// registration, which decides which package GetItemByURL tries first; the dictionaries compare
    /// ordinally, so ids and names are case-sensitive.
    /// </summary>
    static readonly List<WidgetPackage> packages = new();
    static readonly Dictionary<string, WidgetPackage> byId = new(StringComparer.Ordinal);
    static readonly Dictionary<string, WidgetPackage> byName = new(StringComparer.Ordinal);

    readonly List<PackageItem> items = new();
    readonly Dictionary<string, PackageItem> itemsById = new(StringComparer.Ordinal);
    readonly Dictionary<string, PackageItem> itemsByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Parse only records these pairs; nothing in this class loads a dependency or checks that it
    /// is present.
    /// </summary>
    readonly List<(string id, string name)> dependencies = new();
    LoadResource? loader;
    /// <summary>
    /// When set, it takes precedence over the synchronous loader. With neither set, LoadItemAsset
    /// does nothing.
    /// </summary>
    LoadResourceAsync? asyncLoader;
    /// <summary>
    /// Stays open as long as the package is registered, because the items are built on JsonElement
    /// values that read from it and would throw once it is disposed.
    /// </summary>
    JsonDocument? document;

    /// <summary>
    /// Id and name are the registry's keys. They are set in Parse, before registration, and
    /// RemovePackage uses them to find the entries again, so they must not change in between.
    /// </summary>
    public string id { get; private set; } = "";
    public string name { get; private set; } = "";
    public string assetPath { get; private set; } = "";
    public IReadOnlyList<(string id, string name)> Dependencies => dependencies;
    public IReadOnlyList<PackageItem> Items => items;

    /// <summary>Raised with a package's name and the problem when a description is refused.</summary>
    public static event Action<string, string>? onError;

    public static IReadOnlyList<WidgetPackage> GetPackages() => packages;
    public static WidgetPackage? GetById(string id) => byId.GetValueOrDefault(id);
    public static WidgetPackage? GetByName(string name) => byName.GetValueOrDefault(name);

    /// <summary>
    /// Registers a package from its description bytes; <paramref name="assetNamePrefix"/> comes before the
    /// names of its resource files when they are loaded. A package with the same id is returned as it is.
    /// Null (and an error log naming the package) when the description is bad.
    /// </summary>
    public static WidgetPackage? AddPackage(byte[] descData, string assetNamePrefix, LoadResource? loadFunc)
    {
        // The description has to be parsed before a duplicate can be noticed, since the id is
        // written inside it. The id is compared first: a known id yields the package already
        // loaded, while a new id under a name already taken is an error.
        var pkg = Parse(descData, assetNamePrefix, assetNamePrefix);
        if (pkg == null) return null;
        if (byId.TryGetValue(pkg.id, out var existing)) return existing;
        if (byName.ContainsKey(pkg.name))
        {
            Fail(pkg.name, "a package of that name is already loaded");
            return null;
        }
        pkg.loader = loadFunc;
        packages.Add(pkg);
        byId[pkg.id] = pkg;
        byName[pkg.name] = pkg;
        return pkg;
    }

    /// <summary>Registers a package whose resources load asynchronously; the loader later calls <see cref="SetItemAsset"/>.</summary>
    public static WidgetPackage? AddPackage(byte[] descData, string assetNamePrefix, LoadResourceAsync loadFunc)
    {
        // The cast picks the synchronous overload; a bare null would fit both delegate types and
        // not compile.
        var pkg = AddPackage(descData, assetNamePrefix, (LoadResource?)null);
        if (pkg != null) pkg.asyncLoader = loadFunc;
        return pkg;
    }

    /// <summary>Registers a package whose description is the resource <paramref name="assetPath"/> + "_desc" ".bytes" of the loader.</summary>
    public static WidgetPackage? AddPackage(string assetPath, LoadResource loadFunc)
    {
        var res = loadFunc(assetPath + "_desc", ".bytes", typeof(TextAsset), out _);
        // The loader may answer with a text asset or with raw bytes; null or another type counts
        // as a failed load.
        byte[]? bytes = res switch { TextAsset t => t.bytes, byte[] b => b, _ => null };
        if (bytes == null)
        {
            Fail(assetPath, "its description " + assetPath + "_desc.bytes cannot be loaded");
            return null;
        }
        return AddPackage(bytes, assetPath, loadFunc);
    }

    /// <summary>
    /// Looks the text up as an id first and as a name only if no id matches. Throws when neither is
    /// known, unlike the lookups, which return null.
    /// </summary>
    public static void RemovePackage(string idOrName)
    {
        var pkg = GetById(idOrName) ?? GetByName(idOrName);
        if (pkg == null) throw new ArgumentException($"UI package {idOrName} is not loaded");
        // Assets are unloaded while the package is still registered and its document open; the
        // document is disposed last.
        pkg.UnloadAssets();
        packages.Remove(pkg);
        byId.Remove(pkg.id);
        byName.Remove(pkg.name);
        pkg.document?.Dispose();
    }

    public static void RemoveAllPackages()
    {
        // Iterates over a copy, because RemovePackage takes entries out of the list and changing a
        // list during its own foreach throws.
        foreach (var p in packages.ToArray()) RemovePackage(p.id);
    }

    static void Fail(string packageName, string problem)
    {
        Debug.LogError($"UI package {packageName}: {problem}");
        onError?.Invoke(packageName, problem);
    }

    /// <summary>
    /// Builds an unregistered package, or reports the problem through Fail and returns null. Until
    /// the name has been read, errors carry shownName; after that they carry the package's own
    /// name.
    /// </summary>
    static WidgetPackage? Parse(byte[] data, string prefix, string shownName)
    {
        if (data == null || data.Length == 0) { Fail(shownName, "the description is empty"); return null; }
        if (data.Length > MaxDescriptionBytes) { Fail(shownName, $"the description has {data.Length} bytes, more than {MaxDescriptionBytes}"); return null; }
        var pkg = new WidgetPackage { assetPath = prefix };
        string who = shownName;
        try
        {
            // The document does not copy the bytes but keeps reading from the array, so the caller
            // must leave it unchanged while the package is loaded.
            pkg.document = JsonDocument.Parse(data, new JsonDocumentOptions { MaxDepth = 64, CommentHandling = JsonCommentHandling.Skip });
            var root = pkg.document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new PackageException("the description must be a JSON object");
            pkg.name = Json.Str(root, "name") ?? throw new PackageException("the description has no \"name\"");
            who = pkg.name;
            pkg.id = Json.Str(root, "id") ?? pkg.name;
            // The name may hold no slash because GetItemByURL takes the text before the first
            // slash as the package name.
            if (pkg.name.Length == 0 || pkg.id.Length == 0 || pkg.name.Contains('/')) throw new PackageException("the package name and id must be non-empty and without \"/\"");
            // A missing format is read as the current one.
            int format = Json.Int(root, "format", FormatVersion);
            if (format != FormatVersion) throw new PackageException($"format {format} is not {FormatVersion}");
            foreach (var d in Json.Array(root, "dependencies"))
            {
                // A plain string serves as both id and name: "common" becomes ("common",
                // "common"). An object with only one of the two uses it for both.
                if (d.ValueKind == JsonValueKind.String) pkg.dependencies.Add((d.GetString()!, d.GetString()!));
                else pkg.dependencies.Add((Json.Str(d, "id") ?? Json.Str(d, "name") ?? throw new PackageException("a dependency needs a name"),
                    Json.Str(d, "name") ?? Json.Str(d, "id")!));
            }
            foreach (var ie in Json.Array(root, "items"))
            {
                // Checked before adding, so exactly MaxItems items are accepted and the next one
                // is refused.
                if (pkg.items.Count >= MaxItems) throw new PackageException($"more than {MaxItems} items");
                pkg.ReadItem(ie);
            }
            // Linking waits until all items are read, so an image may be listed before its atlas
            // and a movie clip before its frames.
            foreach (var item in pkg.items) pkg.LinkItem(item);
            return pkg;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // PackageException and JSON syntax errors both end here. The package has not been
            // registered yet, so disposing its document is the only cleanup.
            Fail(who, e.Message);
            pkg.document?.Dispose();
            return null;
        }
    }

    void ReadItem(JsonElement e)
    {
        string itemId = Json.Str(e, "id") ?? throw new PackageException("an item without \"id\"");
        string itemName = Json.Str(e, "name") ?? itemId;
        // A missing type becomes an empty string and so ends in the unknown-type error.
        var type = (Json.Str(e, "type") ?? "") switch
        {
            "image" => PackageItemType.Image,
            "movieclip" => PackageItemType.MovieClip,
            "sound" => PackageItemType.Sound,
            "component" => PackageItemType.Component,
            "atlas" => PackageItemType.Atlas,
            "misc" => PackageItemType.Misc,
            var t => throw new PackageException($"item {itemId}: unknown type \"{t}\""),
        };
        if (itemsById.ContainsKey(itemId)) throw new PackageException($"two items have the id {itemId}");
        var item = new PackageItem(this, itemId, itemName, type, e)
        {
            file = Json.Str(e, "file"),
            exported = Json.Bool(e, "exported", true),
            extension = Json.Str(e, "extension") ?? "",
        };
        if (item.file != null && (item.file.Contains("..") || item.file.StartsWith('/'))) throw new PackageException($"item {itemId}: file \"{item.file}\" leaves the package");
        var size = Json.Floats(e, "size", 2);
        if (size != null) { item.width = Bound(size[0], itemId); item.height = Bound(size[1], itemId); }
        if (type == PackageItemType.Component && size == null) throw new PackageException($"component {itemName} has no \"size\"");
        item.scale9Grid = Json.Floats(e, "nine", 4);
        item.interval = Json.Num(e, "interval", 0.1f);
        items.Add(item);
        itemsById[itemId] = item;
        // Ids are unique but names need not be: the first item with a name keeps it, and later
        // ones can be reached only by id.
        itemsByName.TryAdd(itemName, item);
    }

    /// <summary>
    /// Both ends of the range are allowed, and a fraction is cut off: 99.9 gives 99.
    /// </summary>
    static int Bound(float v, string itemId)
    {
        if (v < 0 || v > 16384) throw new PackageException($"item {itemId}: size {v} is outside 0..16384");
        return (int)v;
    }

    /// <summary>
    /// Resolves references to other items and checks what depends on them. Components and misc
    /// items have no case here and pass unchanged.
    /// </summary>
    void LinkItem(PackageItem item)
    {
        var e = item.description;
        switch (item.type)
        {
            case PackageItemType.Image:
            {
                string atlasId = Json.Str(e, "atlas") ?? throw new PackageException($"image {item.name} names no atlas");
                var atlas = itemsById.GetValueOrDefault(atlasId);
                if (atlas is not { type: PackageItemType.Atlas }) throw new PackageException($"image {item.name}: \"{atlasId}\" is not an atlas of this package");
                var r = Json.Floats(e, "rect", 4) ?? throw new PackageException($"image {item.name} has no \"rect\"");
                // The far edges are compared only if the atlas states a size. On a 128x64 atlas,
                // rect [100, 0, 30, 20] is refused because 100 + 30 = 130 exceeds 128; without a
                // stated size only the signs are checked.
                if (r[0] < 0 || r[1] < 0 || r[2] <= 0 || r[3] <= 0 || (atlas.width > 0 && (r[0] + r[2] > atlas.width || r[1] + r[3] > atlas.height)))
                    throw new PackageException($"image {item.name}: rect [{string.Join(", ", r)}] lies outside its {atlas.width}x{atlas.height} atlas");
                item.atlasItem = atlas;
                item.sprite = new AtlasSprite(atlas, new Rect(r[0], r[1], r[2], r[3]));
                // An image without a size of its own takes that of its sprite, with fractions cut
                // off.
                if (item.width == 0) { item.width = (int)r[2]; item.height = (int)r[3]; }
                // Values 0 and 2 share the width, 1 and 3 the height. For a 30x20 sprite, [10, 4,
                // 10, 4] passes, as 20 fits in 30 and 8 in 20.
                if (item.scale9Grid is { } g && (g[0] < 0 || g[1] < 0 || g[2] < 0 || g[3] < 0 || g[0] + g[2] > r[2] || g[1] + g[3] > r[3]))
                    throw new PackageException($"image {item.name}: nine-slice borders exceed the sprite");
                break;
            }
            case PackageItemType.MovieClip:
            {
                var list = new List<PackageItem>();
                foreach (var f in Json.Array(e, "frames"))
                {
                    if (f.ValueKind != JsonValueKind.String || itemsById.GetValueOrDefault(f.GetString()!) is not { type: PackageItemType.Image } fi)
                        throw new PackageException($"movie clip {item.name}: frame {f} is not an image of this package");
                    list.Add(fi);
                }
                if (list.Count == 0) throw new PackageException($"movie clip {item.name} has no frames");
                item.frames = list.ToArray();
                // Without a size of its own, the clip takes that of its first frame.
                if (item.width == 0) { item.width = list[0].width; item.height = list[0].height; }
                break;
            }
            case PackageItemType.Atlas or PackageItemType.Sound:
                if (item.file == null) throw new PackageException($"{item.type} {item.name} names no file");
                break;
        }
    }

    /// <summary>Loads an atlas texture or a sound through the package's loader.</summary>
    internal void LoadItemAsset(PackageItem item)
    {
        if (item.file == null) return;
        string file = item.file;
        int dot = file.LastIndexOf('.');
        string ext = dot >= 0 ? file[dot..] : "";
        // The extension goes to the loader separately. With asset path "UI/Main", file
        // "atlas0.png" is requested as "UI/Main_atlas0" and ".png".
        string resName = assetPath + "_" + (dot >= 0 ? file[..dot] : file);
        var type = item.type == PackageItemType.Sound ? typeof(AudioClip) : typeof(Texture2D);
        if (asyncLoader != null) { asyncLoader(resName, ext, type, item); return; }
        if (loader == null) return;
        var asset = loader(resName, ext, type, out var how);
        if (asset == null)
        {
            Debug.LogWarning($"UI package {name}: resource {resName}{ext} for {item.name} is not available");
            return;
        }
        // Only a warning: the texture is still handed to the item.
        if (asset is Texture2D t && item.width > 0 && (t.width < item.width || t.height < item.height))
            Debug.LogWarning($"UI package {name}: atlas {resName}{ext} is {t.width}x{t.height}, smaller than the described {item.width}x{item.height}");
        item.SetAsset(asset, how);
    }

    /// <summary>Hands an asynchronously loaded resource to its item.</summary>
    public void SetItemAsset(PackageItem item, object? asset, DestroyMethod destroyMethod)
    {
        // An item belongs to the package that read it, so a loader must call the package whose
        // item it was given.
        if (item.owner != this) throw new ArgumentException("the item is not of this package");
        item.SetAsset(asset, destroyMethod);
    }

    public PackageItem? GetItem(string itemId) => itemsById.GetValueOrDefault(itemId);
    public PackageItem? GetItemByName(string itemName) => itemsByName.GetValueOrDefault(itemName);
    public List<PackageItem> GetItems() => new(items);

    public Widget? CreateObject(string resName)
    {
        var item = GetItemByName(resName);
        if (item == null) { Debug.LogError($"UI package {name}: no item {resName}"); return null; }
        return WidgetFactory.Create(item, 0);
    }

    /// <summary>
    /// Runs synchronously: the callback is called before this method returns, and not at all if no
    /// widget was created.
    /// </summary>
    public void CreateObjectAsync(string resName, CreateObjectCallback callback)
    {
        var w = CreateObject(resName);
        if (w != null) callback(w);
    }

    public void LoadAllAssets()
    {
        // The values are discarded; the properties are read only for the effect of fetching the
        // asset.
        foreach (var i in items) { _ = i.texture; _ = i.audioClip; }
    }

    /// <summary>
    /// The package stays registered and keeps its items; only their assets are let go.
    /// </summary>
    public void UnloadAssets()
    {
        foreach (var i in items) i.Unload();
    }

    /// <summary>Every item translates again when next shown.</summary>
    internal void MarkUntranslated()
    {
        foreach (var i in items) i.translated = false;
    }

    public static Widget? CreateObject(string pkgName, string resName)
    {
        var pkg = GetByName(pkgName);
        if (pkg == null) { Debug.LogError($"UI package {pkgName} is not loaded"); return null; }
        return pkg.CreateObject(resName);
    }

    /// <summary>
    /// An address that leads to no item gives null without logging an error here.
    /// </summary>
    public static Widget? CreateObjectFromURL(string url)
    {
        var item = GetItemByURL(url);
        return item == null ? null : WidgetFactory.Create(item, 0);
    }

    public static string? GetItemURL(string pkgName, string resName)
    {
        var item = GetByName(pkgName)?.GetItemByName(resName);
        return item?.url;
    }

    /// <summary>The item of an address: "ui://" + package id + item id, or "ui://" + package name + "/" + item name.</summary>
    public static PackageItem? GetItemByURL(string? url)
    {
        if (string.IsNullOrEmpty(url) || !url.StartsWith(URL_PREFIX, StringComparison.Ordinal)) return null;
        var rest = url.AsSpan(URL_PREFIX.Length);
        int slash = rest.IndexOf('/');
        // Text before the first slash is matched against package names, not ids. Further slashes
        // belong to the item name.
        if (slash >= 0)
            return GetByName(rest[..slash].ToString())?.GetItemByName(rest[(slash + 1)..].ToString());
        // package ids and item ids are joined: try each split
        foreach (var p in packages)
            if (rest.StartsWith(p.id, StringComparison.Ordinal) && p.GetItem(rest[p.id.Length..].ToString()) is { } it) return it;
        return null;
    }

    /// <summary>
    /// Turns either form of address into the item's own url; text that leads to no item, null
    /// included, comes back unchanged.
    /// </summary>
    public static string? NormalizeURL(string? url) => GetItemByURL(url)?.url ?? url;

    public static object? GetItemAsset(string pkgName, string resName)
    {
        var item = GetByName(pkgName)?.GetItemByName(resName);
        // An unknown package or item makes the type null, which falls to the last arm like a
        // component or movie clip.
        return item?.type switch
        {
            PackageItemType.Image => item.texture,
            PackageItemType.Atlas => item.texture,
            PackageItemType.Sound => item.audioClip,
            _ => null,
        };
    }

    /// <summary>Loads a translation table (see <see cref="Translation"/>) and makes every item translate again.</summary>
    public static void SetStringsSource(string xml)
    {
        // The new table must be in place before items are marked, so that the next translation
        // reads from it.
        Translation.Load(xml);
        foreach (var p in packages) p.MarkUntranslated();
    }

    /// <summary>
    /// Unlike RemoveAllPackages, this calls no item's Unload, and it clears the translation table
    /// as well.
    /// </summary>
    internal static void ResetAll()
    {
        foreach (var p in packages) p.document?.Dispose();
        packages.Clear();
        byId.Clear();
        byName.Clear();
        Translation.Clear();
    }
}
