using Engine;

namespace Content.Documents;

public enum DocumentKind { Prefab, Scene }

/// <summary>
/// A prefab or scene document: a tree of objects, each with a name, a layer by name, an active flag, a
/// transform, components (type name and field values) and children. Inside a document, objects and components
/// may carry an "id" that field values point at with {"ref": id}; other content is named with
/// {"asset": address}. A prefab has exactly one root object; a scene has any number.
/// </summary>
public sealed class ContentDocument
{
    public ContentDocument(DocumentKind kind, string name, IReadOnlyList<DocumentObject> objects,
        IReadOnlyDictionary<string, JsonNode> settings)
    {
        Kind = kind; Name = name; Objects = objects; Settings = settings;
    }

    public DocumentKind Kind { get; }
    /// <summary>The scene's name ("name" in the file, or the file name without extension).</summary>
    public string Name { get; }
    public IReadOnlyList<DocumentObject> Objects { get; }
    /// <summary>Scene-wide values ("settings": fog, ambient light, sky and the like), as written.</summary>
    public IReadOnlyDictionary<string, JsonNode> Settings { get; }

    /// <summary>The prefab's one root object.</summary>
    public DocumentObject Root => Objects[0];

    /// <summary>Every content address the document names with {"asset": ...}, each once, in document order.</summary>
    public IReadOnlyList<string> AssetReferences()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<string>();
        foreach (var o in Objects) o.CollectAssets(seen, list);
        foreach (var v in Settings.Values) DocumentValues.CollectAssets(v, seen, list);
        return list;
    }
}

public sealed class DocumentObject
{
    public string? Id { get; init; }
    public required string Name { get; init; }
    public string Layer { get; init; } = "Default";
    public string Tag { get; init; } = "Untagged";
    public bool Active { get; init; } = true;
    public DocumentTransform Transform { get; init; } = new();
    public IReadOnlyList<DocumentComponent> Components { get; init; } = Array.Empty<DocumentComponent>();
    public IReadOnlyList<DocumentObject> Children { get; init; } = Array.Empty<DocumentObject>();

    internal void CollectAssets(HashSet<string> seen, List<string> list)
    {
        foreach (var c in Components)
            foreach (var f in c.Fields.Values) DocumentValues.CollectAssets(f, seen, list);
        foreach (var child in Children) child.CollectAssets(seen, list);
    }
}

/// <summary>Local placement: position, rotation as Euler degrees (z, then x, then y) or a quaternion, scale.</summary>
public sealed class DocumentTransform
{
    public Vector3 Position { get; init; } = new(0, 0, 0);
    public Quaternion Rotation { get; init; } = new(0, 0, 0, 1);
    /// <summary>The Euler angles as written, when the rotation was given as three numbers.</summary>
    public Vector3? EulerAngles { get; init; }
    public Vector3 Scale { get; init; } = new(1, 1, 1);
}

public sealed class DocumentComponent
{
    public string? Id { get; init; }
    public required string Type { get; init; }
    /// <summary>Field values by field name, in file order; see <see cref="DocumentValues"/> for references.</summary>
    public IReadOnlyDictionary<string, JsonNode> Fields { get; init; } = new Dictionary<string, JsonNode>();
}

/// <summary>Reading the two reference forms out of field values.</summary>
public static class DocumentValues
{
    /// <summary>The id of a {"ref": id} value, or null.</summary>
    public static string? RefId(JsonNode value) => SingleString(value, "ref");

    /// <summary>The address of an {"asset": address} value, or null.</summary>
    public static string? AssetAddress(JsonNode value) => SingleString(value, "asset");

    static string? SingleString(JsonNode value, string key) =>
        value.Kind == JsonKind.Object && value.Properties.Count == 1 && value.Properties[0].Key == key
            && value.Properties[0].Value.IsString ? value.Properties[0].Value.Text : null;

    internal static void CollectAssets(JsonNode value, HashSet<string> seen, List<string> list)
    {
        var address = AssetAddress(value);
        if (address is not null)
        {
            if (seen.Add(address)) list.Add(address);
            return;
        }
        foreach (var item in value.Items) CollectAssets(item, seen, list);
        foreach (var p in value.Properties) CollectAssets(p.Value, seen, list);
    }
}
