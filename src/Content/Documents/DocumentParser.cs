/*
 * Turns the bytes of a prefab or scene into a ContentDocument, or into a list of positioned
 * errors. Parse wraps TryParse, which first has JsonTree build the node tree and then hands it to
 * a new Reader. The Reader descends from document to objects, components and field values, and
 * keeps going after a problem by substituting a default, so one run can report many. Ids and refs
 * gathered on the way down are matched only at the end of ReadDocument, once the whole tree has
 * been walked. A document comes back only if the error list stayed empty.
 */
using Engine;

namespace Content.Documents;

/// <summary>
/// Reads prefab and scene documents and checks them: well-formed JSON, known keys, value kinds, unique ids,
/// every {"ref"} naming an id of the same document and, when a lookup is given, every {"asset"} naming an
/// address that exists, and the values of component kinds the engine runs only within limits
/// (<see cref="ComponentLimits"/>). All problems are collected, each with file, line and column.
/// </summary>
public static class DocumentParser
{
    /// <summary>
    /// CheckKeys reports a key missing from its table as unknown and prints the table in the
    /// message, so a new key must be added here as well as read below.
    /// </summary>
    static readonly string[] TopKeys = { "format", "name", "objects", "settings" };
    static readonly string[] ObjectKeys = { "id", "name", "layer", "tag", "active", "transform", "components", "children" };
    static readonly string[] TransformKeys = { "position", "rotation", "scale" };
    static readonly string[] ComponentKeys = { "id", "type", "fields" };

    /// <summary>
    /// Throws a DocumentException carrying the whole error list where TryParse would return null.
    /// With no addressExists, asset addresses are not looked up, though each must still be a
    /// non-empty string.
    /// </summary>
    public static ContentDocument Parse(ReadOnlySpan<byte> utf8, string file, DocumentKind kind,
        Func<string, bool>? addressExists = null)
    {
        var doc = TryParse(utf8, file, kind, out var errors, addressExists);
        if (doc is null) throw new DocumentException(errors);
        return doc;
    }

    public static ContentDocument? TryParse(ReadOnlySpan<byte> utf8, string file, DocumentKind kind,
        out IReadOnlyList<DocumentError> errors, Func<string, bool>? addressExists = null)
    {
        var root = JsonTree.TryParse(utf8, file, out var syntax);
        if (root is null)
        {
            // A syntax error leaves no tree to check, so it is the single error reported.
            errors = new[] { syntax! };
            return null;
        }
        var reader = new Reader(file, addressExists);
        var doc = reader.ReadDocument(root, kind);
        errors = reader.Errors;
        // The Reader returns a document even after errors, with defaults in place of bad values.
        // This test keeps such a document from reaching the caller.
        return reader.Errors.Count == 0 ? doc : null;
    }

    /// <summary>
    /// Holds the state of one read: the ids, the refs and the inherited error list all accumulate,
    /// so each document needs its own Reader.
    /// </summary>
    sealed class Reader : DocumentReader
    {
        readonly Func<string, bool>? _addressExists;
        /// <summary>
        /// Maps each id to the node of its first use, whose line and column the duplicate error
        /// quotes. Objects and components share this one table.
        /// </summary>
        readonly Dictionary<string, JsonNode> _ids = new(StringComparer.Ordinal);
        /// <summary>
        /// Whole {"ref": id} nodes, added by CheckValue only after their shape is checked and
        /// looked up at the end of ReadDocument.
        /// </summary>
        readonly List<JsonNode> _refs = new();

        public Reader(string file, Func<string, bool>? addressExists) : base(file) => _addressExists = addressExists;

        public ContentDocument ReadDocument(JsonNode root, DocumentKind kind)
        {
            string fallbackName = Path.GetFileNameWithoutExtension(FileName);
            if (root.Kind != JsonKind.Object)
            {
                Error(root, $"a {Lower(kind)} document must be a JSON object");
                // Going on would add a misleading complaint about missing "objects", because a
                // node that is not an object has no properties.
                return new ContentDocument(kind, fallbackName, System.Array.Empty<DocumentObject>(), new Dictionary<string, JsonNode>());
            }
            CheckKeys(root, TopKeys, "document");
            // The literal's text is compared, not its value, so 1.0 is refused although it equals
            // 1. A missing "format" is accepted.
            if (root["format"] is { } format && !(format.IsNumber && format.Text == "1"))
                Error(format, "\"format\" must be 1");
            string name = String(root, "name") ?? fallbackName;

            var objects = new List<DocumentObject>();
            var list = root["objects"];
            if (list is null) Error(root, "missing \"objects\": the list of root objects");
            else if (list.Kind != JsonKind.Array) Error(list, "\"objects\" must be an array");
            else
            {
                foreach (var item in list.Items)
                    if (ReadObject(item) is { } o) objects.Add(o);
                // Counts the entries as written, not the objects read: a single malformed entry
                // gets its own error without also being reported as zero roots.
                if (kind == DocumentKind.Prefab && list.Items.Count != 1)
                    Error(list, $"a prefab has exactly one root object, this one has {list.Items.Count}");
            }

            var settings = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
            if (root["settings"] is { } s)
            {
                if (s.Kind != JsonKind.Object) Error(s, "\"settings\" must be an object");
                else
                {
                    foreach (var p in s.Properties)
                    {
                        settings[p.Key] = p.Value;
                        CheckValue(p.Value);
                    }
                }
            }

            // This must follow both the objects and the settings, since a ref may name an id that
            // appears later in the document. The null-forgiving RefId is sound because CheckValue
            // stores only one-property objects holding a non-empty string.
            foreach (var r in _refs)
            {
                var id = DocumentValues.RefId(r)!;
                if (!_ids.ContainsKey(id)) Error(r, $"\"ref\" names the id \"{id}\", which no object or component of this document has");
            }
            return new ContentDocument(kind, name, objects, settings);
        }

        /// <summary>
        /// Returns null only for an entry that is not a JSON object, and callers leave it out.
        /// Recursion through "children" is bounded by the nesting limit of 256 in JsonTree.
        /// </summary>
        DocumentObject? ReadObject(JsonNode node)
        {
            if (node.Kind != JsonKind.Object)
            {
                Error(node, "an object entry must be a JSON object");
                return null;
            }
            CheckKeys(node, ObjectKeys, "object");
            // Registered before the components and children are read, so when an id is repeated
            // inside this object the error falls on the inner use.
            string? id = Id(node);
            string? name = String(node, "name");
            // String has already reported a name of the wrong kind; testing the node as well keeps
            // that from also being called missing.
            if (name is null && node["name"] is null) Error(node, "an object needs a \"name\"");

            var components = new List<DocumentComponent>();
            if (Array(node, "components") is { } comps)
                foreach (var c in comps.Items)
                    if (ReadComponent(c) is { } comp) components.Add(comp);

            var children = new List<DocumentObject>();
            if (Array(node, "children") is { } kids)
                foreach (var k in kids.Items)
                    if (ReadObject(k) is { } child) children.Add(child);

            var layer = String(node, "layer");
            if (layer is { Length: 0 }) Error(node["layer"]!, "\"layer\" names a layer and cannot be empty");
            return new DocumentObject
            {
                Id = id,
                Name = name ?? "",
                Layer = string.IsNullOrEmpty(layer) ? "Default" : layer,
                Tag = String(node, "tag") ?? "Untagged",
                Active = Bool(node, "active") ?? true,
                Transform = ReadTransform(node["transform"]),
                Components = components,
                Children = children,
            };
        }

        /// <summary>
        /// A missing transform, or a missing part of one, gives position 0, no rotation and scale
        /// 1.
        /// </summary>
        DocumentTransform ReadTransform(JsonNode? node)
        {
            if (node is null) return new DocumentTransform();
            if (node.Kind != JsonKind.Object)
            {
                Error(node, "\"transform\" must be an object");
                return new DocumentTransform();
            }
            CheckKeys(node, TransformKeys, "transform");
            var position = Numbers(node["position"], "position", 3, 3);
            var rotation = Numbers(node["rotation"], "rotation", 3, 4);
            var scale = Numbers(node["scale"], "scale", 3, 3);
            // Set only for the three-number form. For example, [0, 90, 0] is kept here as written
            // and also converted to the quaternion below, while four numbers leave it null.
            Vector3? euler = rotation is { Length: 3 } ? new Vector3(rotation[0], rotation[1], rotation[2]) : null;
            return new DocumentTransform
            {
                Position = position is null ? new Vector3(0, 0, 0) : new Vector3(position[0], position[1], position[2]),
                EulerAngles = euler,
                Rotation = rotation switch
                {
                    null => Quaternion.identity,
                    { Length: 3 } => Quaternion.Euler(euler!.Value),
                    _ => new Quaternion(rotation[0], rotation[1], rotation[2], rotation[3]),
                },
                Scale = scale is null ? new Vector3(1, 1, 1) : new Vector3(scale[0], scale[1], scale[2]),
            };
        }

        DocumentComponent? ReadComponent(JsonNode node)
        {
            if (node.Kind != JsonKind.Object)
            {
                Error(node, "a component entry must be a JSON object");
                return null;
            }
            CheckKeys(node, ComponentKeys, "component");
            string? id = Id(node);
            string? type = String(node, "type");
            if (type is null && node["type"] is null) Error(node, "a component needs a \"type\"");
            else if (type is { Length: 0 }) Error(node["type"]!, "\"type\" cannot be empty");

            var fields = new Dictionary<string, JsonNode>(StringComparer.Ordinal);
            if (node["fields"] is { } f)
            {
                if (f.Kind != JsonKind.Object) Error(f, "\"fields\" must be an object of field values");
                else
                    foreach (var p in f.Properties)
                    {
                        // TryAdd keeps the first value of a repeated field. The repeat is still
                        // walked below, so problems inside it are reported in the same run.
                        if (!fields.TryAdd(p.Key, p.Value)) Error(p.Value, $"the field \"{p.Key}\" is given twice");
                        CheckValue(p.Value);
                    }
            }
            var component = new DocumentComponent { Id = id, Type = type ?? "", Fields = fields };
            // Error is passed as the callback, so limit violations join this Reader's list and
            // also make TryParse return null.
            ComponentLimits.Check(component, Error);
            return component;
        }

        /// <summary>Walks a field value, noting references to check once every id is known.</summary>
        void CheckValue(JsonNode value)
        {
            // Only an object with exactly one property counts as a reference, the same shape
            // DocumentValues recognises. With a second key, as in {"ref": "a", "x": 1}, it is
            // plain data and its values are walked instead.
            if (value.Kind == JsonKind.Object && value.Properties.Count >= 1
                && value.Properties[0].Key is "ref" or "asset" && value.Properties.Count == 1)
            {
                var key = value.Properties[0].Key;
                var target = value.Properties[0].Value;
                if (!target.IsString || string.IsNullOrEmpty(target.Text))
                {
                    Error(target, $"\"{key}\" must be a non-empty string");
                    return;
                }
                if (key == "ref") _refs.Add(value);
                else if (_addressExists is not null && !_addressExists(target.Text!))
                    Error(target, $"\"asset\" names the address \"{target.Text}\", which is not in the content");
                return;
            }
            // Items is empty for anything but an array and Properties for anything but an object,
            // so scalars end the recursion here.
            foreach (var item in value.Items) CheckValue(item);
            foreach (var p in value.Properties) CheckValue(p.Value);
        }

        string? Id(JsonNode node)
        {
            var idNode = node["id"];
            if (idNode is null) return null;
            if (!idNode.IsString || string.IsNullOrEmpty(idNode.Text))
            {
                Error(idNode, "\"id\" must be a non-empty string");
                return null;
            }
            // The first holder of an id stays in the table, so a third use is also reported
            // against the first one's position.
            if (_ids.TryGetValue(idNode.Text!, out var first))
                Error(idNode, $"the id \"{idNode.Text}\" is already used at line {first.Line}, column {first.Column}");
            else _ids[idNode.Text!] = idNode;
            return idNode.Text;
        }

        /// <summary>
        /// Reports unknown and repeated keys but removes nothing. The node indexer returns the
        /// first match, so that is the value later reads see.
        /// </summary>
        void CheckKeys(JsonNode node, string[] allowed, string what)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in node.Properties)
            {
                if (System.Array.IndexOf(allowed, p.Key) < 0)
                    Error(p.Value, $"unknown key \"{p.Key}\" in {(what is "object" or "component" ? "an " : "a ")}{what} (known: {string.Join(", ", allowed)})");
                else if (!seen.Add(p.Key)) Error(p.Value, $"the key \"{p.Key}\" is given twice");
            }
        }




        /// <summary>
        /// Returns null both for a missing value and for a bad one; only the bad one adds an error.
        /// Otherwise the array has between min and max entries, which lets ReadTransform index it
        /// without further checks.
        /// </summary>
        float[]? Numbers(JsonNode? v, string key, int min, int max)
        {
            if (v is null) return null;
            string count = min == max ? $"{min}" : $"{min} or {max}";
            if (v.Kind != JsonKind.Array || v.Items.Count < min || v.Items.Count > max || v.Items.Any(i => !i.IsNumber))
            {
                Error(v, $"\"{key}\" must be an array of {count} numbers");
                return null;
            }
            var result = v.Items.Select(i => (float)i.NumberValue).ToArray();
            // The check comes after the cast because a number can be finite as a double yet
            // overflow a float: 1e39 becomes infinity here and is refused.
            if (result.Any(f => !float.IsFinite(f))) { Error(v, $"\"{key}\" holds a number out of range"); return null; }
            return result;
        }

        static string Lower(DocumentKind kind) => kind == DocumentKind.Prefab ? "prefab" : "scene";
    }
}
