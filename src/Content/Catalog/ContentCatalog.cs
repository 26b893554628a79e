using System.Text;
using System.Text.Json;
using Content.Documents;

namespace Content.Catalog;

/// <summary>One address of the catalog: the bundle that stores it and its asset type.</summary>
public sealed record CatalogEntry(string Bundle, string Type);

/// <summary>
/// One bundle of the catalog. <see cref="File"/> is a path relative to the catalog's folder ("/"
/// separators), or an absolute http(s) URL for a remote bundle. <see cref="Sha256"/>, when present, is the
/// lower-case hex SHA-256 of the whole bundle file and is checked before the bundle is used. <see cref="Size"/>,
/// when present, is the size of the bundle file in bytes: a download of the bundle may not be larger.
/// </summary>
public sealed record CatalogBundle(string File, string? Sha256, long? Size = null);

/// <summary>
/// The content catalog ("catalog.json"): a version, every address with its bundle and type, labels with
/// their addresses, and the bundles. Addresses are exact, case-sensitive keys; they are only ever looked up
/// here and never turned into file paths.
/// </summary>
public sealed class ContentCatalog
{
    public const string FileName = "catalog.json";

    public ContentCatalog(string version,
        IReadOnlyDictionary<string, CatalogEntry> addresses,
        IReadOnlyDictionary<string, IReadOnlyList<string>> labels,
        IReadOnlyDictionary<string, CatalogBundle> bundles)
    {
        Version = version; Addresses = addresses; Labels = labels; Bundles = bundles;
    }

    public string Version { get; }
    public IReadOnlyDictionary<string, CatalogEntry> Addresses { get; }
    public IReadOnlyDictionary<string, IReadOnlyList<string>> Labels { get; }
    public IReadOnlyDictionary<string, CatalogBundle> Bundles { get; }

    /// <summary>Writes the catalog as indented JSON with every map sorted, so equal catalogs give equal bytes.</summary>
    public byte[] ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("version", Version);
            w.WriteStartObject("addresses");
            foreach (var (address, e) in Addresses.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(address);
                w.WriteString("bundle", e.Bundle);
                w.WriteString("type", e.Type);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("labels");
            foreach (var (label, list) in Labels.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartArray(label);
                foreach (var a in list) w.WriteStringValue(a);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteStartObject("bundles");
            foreach (var (name, b) in Bundles.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(name);
                w.WriteString("file", b.File);
                if (b.Sha256 is not null) w.WriteString("sha256", b.Sha256);
                if (b.Size is { } size) w.WriteNumber("size", size);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>Reads and checks a catalog; every problem is reported with its position.</summary>
    public static ContentCatalog Parse(ReadOnlySpan<byte> utf8, string file)
    {
        var root = JsonTree.Parse(utf8, file);
        var errors = new List<DocumentError>();
        void Error(JsonNode at, string m) => errors.Add(new DocumentError(file, at.Line, at.Column, m));

        if (root.Kind != JsonKind.Object) throw new DocumentException(new[] { new DocumentError(file, root.Line, root.Column, "a catalog must be a JSON object") });

        string version = "";
        if (root["version"] is { } v)
        {
            if (v.IsString) version = v.Text!;
            else if (v.IsNumber) version = v.Text!;
            else Error(v, "\"version\" must be a string or a number");
        }
        else Error(root, "missing \"version\"");

        var bundles = new Dictionary<string, CatalogBundle>(StringComparer.Ordinal);
        foreach (var (name, node) in Map(root, "bundles", Error))
        {
            if (node.Kind != JsonKind.Object) { Error(node, $"bundle \"{name}\" must be an object"); continue; }
            var f = node["file"];
            if (f is null || !f.IsString || string.IsNullOrWhiteSpace(f.Text)) { Error(f ?? node, $"bundle \"{name}\" needs a \"file\""); continue; }
            string? sha = null;
            if (node["sha256"] is { Kind: not JsonKind.Null } h)
            {
                if (!h.IsString || !IsSha256Hex(h.Text!)) { Error(h, $"bundle \"{name}\": \"sha256\" must be 64 hex digits"); continue; }
                sha = h.Text!.ToLowerInvariant();
            }
            long? size = null;
            if (node["size"] is { Kind: not JsonKind.Null } z)
            {
                if (!z.IsNumber || !long.TryParse(z.Text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long bytes))
                {
                    Error(z, $"bundle \"{name}\": \"size\" must be a whole number of bytes");
                    continue;
                }
                size = bytes;
            }
            bundles[name] = new CatalogBundle(f.Text!, sha, size);
        }

        var addresses = new Dictionary<string, CatalogEntry>(StringComparer.Ordinal);
        foreach (var (address, node) in Map(root, "addresses", Error))
        {
            var b = node["bundle"];
            var t = node["type"];
            if (node.Kind != JsonKind.Object || b is not { IsString: true } || t is not { IsString: true } || string.IsNullOrEmpty(t.Text))
            {
                Error(node, $"address \"{address}\" needs a \"bundle\" and a \"type\"");
                continue;
            }
            if (!bundles.ContainsKey(b.Text!)) { Error(b, $"address \"{address}\" names the bundle \"{b.Text}\", which the catalog does not list"); continue; }
            addresses[address] = new CatalogEntry(b.Text!, t.Text!);
        }

        var labels = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach (var (label, node) in Map(root, "labels", Error))
        {
            if (node.Kind != JsonKind.Array) { Error(node, $"label \"{label}\" must be an array of addresses"); continue; }
            var list = new List<string>();
            foreach (var item in node.Items)
            {
                if (!item.IsString) { Error(item, $"label \"{label}\": addresses are strings"); continue; }
                if (!addresses.ContainsKey(item.Text!)) { Error(item, $"label \"{label}\" names the address \"{item.Text}\", which the catalog does not list"); continue; }
                list.Add(item.Text!);
            }
            labels[label] = list;
        }

        if (errors.Count > 0) throw new DocumentException(errors);
        return new ContentCatalog(version, addresses, labels, bundles);
    }

    static IEnumerable<(string, JsonNode)> Map(JsonNode root, string key, Action<JsonNode, string> error)
    {
        var node = root[key];
        if (node is null) yield break;
        if (node.Kind != JsonKind.Object) { error(node, $"\"{key}\" must be an object"); yield break; }
        foreach (var p in node.Properties) yield return (p.Key, p.Value);
    }

    internal static bool IsSha256Hex(string s) => s.Length == 64 && s.All(Uri.IsHexDigit);

    public override string ToString() => Encoding.UTF8.GetString(ToJson());
}
