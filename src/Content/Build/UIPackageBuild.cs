/*
 * Checks a UI package description and turns it into the files to be stored. Build goes over the
 * items twice: first to gather ids and names, then to check each item against them, with
 * CheckComponent handling the inside of components. Problems go to the caller's error list with
 * their position, and checking continues where it can, so one run reports many of them. If none
 * were added, Pack loads the collected images, has TryShelves place them in growing atlas sizes,
 * paints the atlas and rewrites the description to point into it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Content.Documents;
using DocNode = Content.Documents.JsonNode;

namespace Content.Build;

/// <summary>
/// The builder's part for UI package sources (".uipackage"): checks the description like every document
/// (errors as FILE(LINE,COLUMN)) and packs the images that name a source PNG ("sprite", relative to the
/// package's folder) into one atlas. A source "UI/Harbour.uipackage" builds "UI/Harbour_desc.bytes" (the
/// description the game registers, with atlas rectangles) and "UI/Harbour_atlas0.png".
/// </summary>
public static class UIPackageBuild
{
    public const int MaxAtlasSize = 2048;
    /// <summary>
    /// Empty pixels kept between neighbouring images and between shelves; none is required at the
    /// atlas edge, so a 64 pixel wide image fits a 64 pixel atlas.
    /// </summary>
    const int Padding = 1;

    static readonly HashSet<string> ItemTypes = new(StringComparer.Ordinal) { "image", "movieclip", "sound", "component", "atlas", "misc" };
    static readonly HashSet<string> ChildTypes = new(StringComparer.Ordinal)
    {
        "image", "movieclip", "text", "richtext", "input", "graph", "group", "loader", "list", "tree", "component",
        "label", "button", "progressbar", "slider", "combobox",
    };
    /// <summary>
    /// The empty string is accepted as "no extension" and is left out of the list in the error
    /// message.
    /// </summary>
    static readonly HashSet<string> Extensions = new(StringComparer.Ordinal) { "", "Component", "Label", "Button", "ProgressBar", "Slider", "ComboBox", "Window" };

    public sealed record Output(string Address, byte[] Bytes, string Type);

    /// <summary>The address prefix of a package source's built files ("UI/Harbour.uipackage" gives "UI/Harbour").</summary>
    public static string Prefix(string rel) => rel[..rel.LastIndexOf('.')];

    /// <summary>Checks one source; with no error, returns its built description and atlas (else null).</summary>
    public static IReadOnlyList<Output>? Build(byte[] bytes, string shown, string rel, Func<string, byte[]?> readSource, List<DocumentError> errors)
    {
        var root = JsonTree.TryParse(bytes, shown, out var syntax);
        if (root is null) { errors.Add(syntax!); return null; }
        // The list may already hold errors from elsewhere, so success is judged by whether it grew
        // past this count.
        int before = errors.Count;
        void Err(DocNode at, string msg) => errors.Add(new DocumentError(shown, at.Line, at.Column, msg));

        if (root.Kind != JsonKind.Object) { Err(root, "a UI package is a JSON object"); return null; }
        if (root["name"] is not { IsString: true } nameNode || nameNode.Text!.Length == 0 || nameNode.Text.Contains('/'))
            Err(root["name"] ?? root, "\"name\": the package name (a text without \"/\") is required");
        var items = root["items"];
        // Without an item list there is nothing further to check, so this returns at once, whereas
        // a bad package name is reported and checking goes on.
        if (items is not { Kind: JsonKind.Array }) { Err(items ?? root, "\"items\": a list of items is required"); return null; }

        var ids = new Dictionary<string, DocNode>(StringComparer.Ordinal);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in items.Items)
        {
            if (item.Kind != JsonKind.Object) { Err(item, "an item is an object"); continue; }
            if (item["id"] is not { IsString: true } id) { Err(item, "an item needs an \"id\""); continue; }
            // On a duplicate id the first item keeps the entry; the error stops the build before
            // Pack, which looks rectangles up by id.
            if (!ids.TryAdd(id.Text!, item)) Err(id, $"a second item with the id \"{id.Text}\"");
            // An item without a name is known by its id.
            names.Add(item["name"]?.Text ?? id.Text!);
            string type = item["type"]?.Text ?? "";
            if (!ItemTypes.Contains(type)) Err(item["type"] ?? item, $"item {id.Text}: \"type\" must be one of {string.Join(", ", ItemTypes)}");
        }
        bool Resolves(string src) => src.StartsWith("ui://", StringComparison.Ordinal) || ids.ContainsKey(src) || names.Contains(src);

        // Images whose source was found, for Pack; those that bring their own "atlas" and "rect"
        // are not added.
        var sprites = new List<(DocNode item, string id, string address)>();
        foreach (var item in items.Items)
        {
            // These items were already reported in the first pass, so they are passed over without
            // a second error.
            if (item.Kind != JsonKind.Object || item["id"] is not { IsString: true } idNode) continue;
            string id = idNode.Text!;
            switch (item["type"]?.Text)
            {
                case "image":
                    if (item["sprite"] is { } sp)
                    {
                        // The break leaves the whole case, so "nine" is not checked for this
                        // image.
                        if (!sp.IsString) { Err(sp, $"image {id}: \"sprite\" is the path of a PNG"); break; }
                        string addr = Combine(rel, sp.Text!);
                        // A path with ".." anywhere in it is refused before readSource is called,
                        // and gets the same message as a missing image.
                        if (sp.Text!.Contains("..") || readSource(addr) is null) Err(sp, $"image {id}: no source image {addr}");
                        else sprites.Add((item, id, addr));
                    }
                    else if (item["atlas"] is not { IsString: true } || !Numbers(item["rect"], 4)) Err(item, $"image {id}: needs \"sprite\" or \"atlas\" and \"rect\" [x, y, w, h]");
                    if (item["nine"] is { } nine && !Numbers(nine, 4)) Err(nine, $"image {id}: \"nine\" is [left, top, right, bottom]");
                    break;
                case "component":
                    if (!Numbers(item["size"], 2)) Err(item["size"] ?? item, $"component {id}: \"size\" [width, height] is required");
                    if (item["extension"] is { } ext && (!ext.IsString || !Extensions.Contains(ext.Text!)))
                        Err(ext, $"component {id}: \"extension\" must be one of {string.Join(", ", Extensions.Where(e => e.Length > 0))}");
                    CheckComponent(item, id, Resolves, Err);
                    break;
                case "movieclip":
                    if (item["frames"] is not { Kind: JsonKind.Array } fr || fr.Items.Count == 0) Err(item, $"movie clip {id}: \"frames\" lists its images");
                    else foreach (var f in fr.Items) if (!f.IsString || !ids.ContainsKey(f.Text!)) Err(f, $"movie clip {id}: frame {f} is not an item of this package");
                    break;
                case "sound" or "atlas":
                    if (item["file"] is not { IsString: true }) Err(item, $"{item["type"]!.Text} {id}: \"file\" is required");
                    break;
            }
        }
        // Pack relies on this exit: past it, sprite ids are unique and readSource has returned
        // bytes for each sprite address.
        if (errors.Count > before) return null;
        return Pack(bytes, shown, rel, root, sprites, readSource, errors);
    }

    /// <summary>
    /// Controllers come first because the gears of children refer to them, and child names are
    /// gathered before anchors and transitions look them up. Errors go out through err, so the
    /// method returns nothing.
    /// </summary>
    static void CheckComponent(DocNode item, string id, Func<string, bool> resolves, Action<DocNode, string> err)
    {
        var controllers = new HashSet<string>(StringComparer.Ordinal);
        if (item["controllers"] is { } cs)
        {
            if (cs.Kind != JsonKind.Array) err(cs, $"component {id}: \"controllers\" is a list");
            else foreach (var c in cs.Items)
                {
                    if (c["name"] is not { IsString: true } cn) { err(c, $"component {id}: a state switch needs a \"name\""); continue; }
                    controllers.Add(cn.Text!);
                    if (c["pages"] is not { Kind: JsonKind.Array } p || p.Items.Count == 0) err(c, $"component {id}: state switch {cn.Text} needs \"pages\"");
                }
        }
        var childNames = new HashSet<string>(StringComparer.Ordinal);
        if (item["children"] is { } ch)
        {
            // Returning here also skips the transitions; with no child names known, each of their
            // targets would be reported as missing.
            if (ch.Kind != JsonKind.Array) { err(ch, $"component {id}: \"children\" is a list"); return; }
            // Names are collected in a loop of their own so that an anchor may target a sibling
            // listed later.
            foreach (var c in ch.Items) if (c["name"]?.Text is { } n) childNames.Add(n);
            foreach (var c in ch.Items)
            {
                if (c.Kind != JsonKind.Object) { err(c, $"component {id}: a child is an object"); continue; }
                string type = c["type"]?.Text ?? "";
                if (!ChildTypes.Contains(type)) err(c["type"] ?? c, $"component {id}: child type \"{type}\" is not one of {string.Join(", ", ChildTypes)}");
                if (c["src"] is { } src && (!src.IsString || !resolves(src.Text!))) err(src, $"component {id}: \"src\" {src} names no item");
                // The "or" parts belong to the type pattern, so the null test applies to all three
                // types. Other types, such as "loader" or "button", may leave "src" out.
                if (type is "component" or "image" or "movieclip" && c["src"] is null) err(c, $"component {id}: a {type} child needs \"src\"");
                foreach (var key in new[] { "xy", "size", "pivot", "scale" })
                    if (c[key] is { } v && !Numbers(v, 2)) err(v, $"component {id}: \"{key}\" is [x, y]");
                // An empty anchor target is let through without a lookup; a non-empty one must
                // name a child of this component.
                if (c["relations"] is { Kind: JsonKind.Array } rs)
                    foreach (var r in rs.Items)
                        if (r["target"] is { IsString: true } t && t.Text!.Length > 0 && !childNames.Contains(t.Text)) err(t, $"component {id}: anchor target \"{t.Text}\" is not a child");
                if (c["gears"] is { Kind: JsonKind.Array } gs)
                    foreach (var g in gs.Items)
                    {
                        // The lookup covers this component's own controllers, so a gear cannot
                        // name one from another component.
                        if (g["controller"] is not { IsString: true } gc || !controllers.Contains(gc.Text!)) err(g, $"component {id}: a gear names no state switch of this component");
                        if (g["index"] is not { IsNumber: true } gi || gi.NumberValue is < 0 or > 8) err(g["index"] ?? g, $"component {id}: gear \"index\" is 0 to 8");
                    }
            }
        }
        // Transition targets follow the same rule as anchors: empty passes, anything else must be
        // a child name.
        if (item["transitions"] is { Kind: JsonKind.Array } ts)
            foreach (var t in ts.Items)
            {
                if (t["name"] is not { IsString: true }) err(t, $"component {id}: a transition needs a \"name\"");
                if (t["items"] is { Kind: JsonKind.Array } ti)
                    foreach (var x in ti.Items)
                        if (x["target"] is { IsString: true } tt && tt.Text!.Length > 0 && !childNames.Contains(tt.Text)) err(tt, $"component {id}: transition target \"{tt.Text}\" is not a child");
            }
    }

    /// <summary>
    /// False for a missing node, so it also serves as the presence test for required values; for
    /// optional keys the callers test presence first. The count must be exact, and the values
    /// themselves are not range checked.
    /// </summary>
    static bool Numbers(DocNode? n, int count) => n is { Kind: JsonKind.Array } && n.Items.Count == count && n.Items.All(i => i.IsNumber);

    /// <summary>
    /// Resolves a path against the package's folder: "UI/Harbour.uipackage" with "img/a.png" gives
    /// "UI/img/a.png". A package in the root has no slash, so the path is returned as it is.
    /// </summary>
    static string Combine(string rel, string path)
    {
        int slash = rel.LastIndexOf('/');
        return slash < 0 ? path : rel[..(slash + 1)] + path;
    }

    /// <summary>Packs the sprites (largest first, in shelves) into the smallest square atlas that holds them.</summary>
    static IReadOnlyList<Output>? Pack(byte[] bytes, string shown, string rel, DocNode root, List<(DocNode item, string id, string address)> sprites,
        Func<string, byte[]?> readSource, List<DocumentError> errors)
    {
        string prefix = Prefix(rel);
        var images = new List<(string id, Engine.Texture2D tex)>();
        foreach (var (item, id, address) in sprites)
        {
            // The 1x1 size is a placeholder; TryShelves reads width and height from the texture,
            // so loading must come before placing.
            var tex = new Engine.Texture2D(1, 1);
            if (!tex.LoadImage(readSource(address)!))
            {
                errors.Add(new DocumentError(shown, item.Line, item.Column, $"image {id}: {address} is not a PNG or JPEG image"));
                return null;
            }
            images.Add((id, tex));
        }
        var rects = new Dictionary<string, (int x, int y, int w, int h)>(StringComparer.Ordinal);
        // Tries sides of 64, 128 and so on up to 2048; the next doubling, 4096, is over the limit
        // and ends in an error. With no images the first try succeeds and no atlas is made.
        int size = 64;
        while (!TryShelves(images, size, rects))
        {
            size *= 2;
            if (size > MaxAtlasSize)
            {
                errors.Add(new DocumentError(shown, root.Line, root.Column, $"the images do not fit one {MaxAtlasSize}x{MaxAtlasSize} atlas"));
                return null;
            }
        }

        // The same bytes are parsed again, this time into a tree that can be edited. Comments are
        // skipped, so they do not reach the built description.
        var doc = System.Text.Json.Nodes.JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!.AsObject();
        // Set whatever the source says, replacing a "format" already there.
        doc["format"] = 1;
        var outItems = doc["items"]!.AsArray();
        var outputs = new List<Output>();
        if (images.Count > 0)
        {
            var atlas = new Engine.Texture2D(size, size);
            var clear = new Engine.Color(0, 0, 0, 0);
            // Clears the whole atlas first, so padding and unused space end up transparent.
            for (int y = 0; y < size; y++) for (int x = 0; x < size; x++) atlas.SetPixel(x, y, clear);
            foreach (var (id, tex) in images)
            {
                // With size 64 and a 10 pixel high image at y = 0, the top row (yy = 0) is read
                // from texture row 9 and written to atlas row 63.
                var r = rects[id];
                // texture rows count from the bottom; rectangles from the top
                for (int yy = 0; yy < r.h; yy++)
                    for (int xx = 0; xx < r.w; xx++)
                        atlas.SetPixel(r.x + xx, size - 1 - (r.y + yy), tex.GetPixel(xx, r.h - 1 - yy));
            }
            // Underscores are added until the id is free, so a package that already uses "atlas0"
            // gets "atlas0_". The item's name and file stay the same, and the images below must
            // use this id.
            string atlasId = "atlas0";
            while (outItems.Any(i => i?["id"]?.GetValue<string>() == atlasId)) atlasId += "_";
            outItems.Insert(0, new JsonObject { ["id"] = atlasId, ["type"] = "atlas", ["name"] = "atlas0", ["file"] = "atlas0.png", ["size"] = new JsonArray(size, size) });
            foreach (var node in outItems)
            {
                // Items without "sprite" stay as written, including the atlas item just inserted
                // and images with their own "rect".
                if (node is not JsonObject o || o["sprite"] is null) continue;
                var r = rects[o["id"]!.GetValue<string>()];
                o.Remove("sprite");
                o["atlas"] = atlasId;
                o["rect"] = new JsonArray(r.x, r.y, r.w, r.h);
            }
            outputs.Add(new Output(prefix + "_atlas0.png", atlas.EncodeToPNG(), AssetTypes.Texture2D));
        }
        // Serialized after the edits above, and inserted in front so that the description is the
        // first output with or without an atlas.
        outputs.Insert(0, new Output(prefix + "_desc.bytes", JsonSerializer.SerializeToUtf8Bytes(doc), AssetTypes.TextAsset));
        return outputs;
    }

    /// <summary>
    /// Places images left to right in rows and returns false once one does not fit. In a 64 atlas,
    /// a (40x30), b (30x20) and c (20x20) go as follows: a at (0, 0); b would end at 41 + 30 = 71,
    /// so it opens a shelf at y = 31; c follows at (31, 31).
    /// </summary>
    static bool TryShelves(List<(string id, Engine.Texture2D tex)> images, int size, Dictionary<string, (int, int, int, int)> rects)
    {
        // Drops the rectangles left by a failed try at a smaller size.
        rects.Clear();
        int x = 0, y = 0, shelf = 0;
        // Tallest first means later images on a shelf are no higher than its first. Ties go by id,
        // so the layout does not depend on the order of items in the source.
        foreach (var (id, tex) in images.OrderByDescending(i => i.tex.height).ThenBy(i => i.id, StringComparer.Ordinal))
        {
            int w = tex.width, h = tex.height;
            // The width test is needed here: an image wider than the atlas would still overflow
            // after moving to a new shelf, and nothing below would notice.
            if (w > size || h > size) return false;
            if (x + w > size) { x = 0; y += shelf + Padding; shelf = 0; }
            if (y + h > size) return false;
            rects[id] = (x, y, w, h);
            // This may step past the right edge by the padding, which only makes the next image
            // start a new shelf.
            x += w + Padding;
            shelf = Math.Max(shelf, h);
        }
        return true;
    }
}
