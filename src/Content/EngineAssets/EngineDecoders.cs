using System.Text;
using Content.Decoding;
using Content.Documents;
using Content.Operations;
using Engine;

namespace Content.EngineAssets;

/// <summary>
/// The decoders of the engine's asset kinds, registered with <see cref="Register"/>: PNG (or JPG) to
/// <see cref="Texture2D"/>, WAV/OGG/MP3 to <see cref="AudioClip"/>, ".mat" JSON to <see cref="Material"/>,
/// ".shader" JSON naming GLSL stage files to <see cref="Shader"/> (the stage files themselves decode to
/// <see cref="ShaderStageSource"/>), timelines, animation clips and animator controllers (<see cref="SequenceDecoders"/>),
/// and the JSON kinds kept as documents (variant collections, UI packages). All decoding runs on the main thread, inside the load that asked.
/// </summary>
public static class EngineDecoders
{
    static readonly string[] StageExtensions = { "vert", "frag", "glsl", "vs", "fs" };

    public static void Register(AssetDecoders decoders)
    {
        ArgumentNullException.ThrowIfNull(decoders);
        decoders.Register(AssetTypes.Texture2D, DecodeTexture, DestroyAsset);
        decoders.Register(AssetTypes.AudioClip, DecodeAudio, DestroyAsset);
        decoders.Register(AssetTypes.Material, DecodeMaterial, UnloadMaterial);
        decoders.Register(AssetTypes.Shader, DecodeShader);
        decoders.Register(AssetTypes.ShaderVariantCollection, d => Json(d, (n, a, r, t) => new ShaderVariantCollection(n, a, r, t)));
        SequenceDecoders.Register(decoders);
        decoders.Register(AssetTypes.UIPackage, d => Json(d, (n, a, r, t) => new UIPackageAsset(n, a, r, t)));
    }

    static void DestroyAsset(object asset)
    {
        if (asset is Engine.Object o) Engine.Object.DestroyImmediate(o);
    }

    // ---------------------------------------------------------------- textures and sounds

    static object DecodeTexture(AssetData d)
    {
        var texture = new Texture2D(2, 2);
        if (!texture.LoadImage(d.Bytes))
            throw new ContentException($"\"{d.Address}\" is not a PNG or JPG image ({d.Bytes.Length} bytes)");
        texture.name = d.Name;
        return texture;
    }

    static object DecodeAudio(AssetData d)
    {
        // FromBytes logs its own reason on the console; the load fails with the address
        return AudioClip.FromBytes(d.Bytes, d.Name)
            ?? throw new ContentException($"\"{d.Address}\" is not a WAV, OGG or MP3 sound");
    }

    // ---------------------------------------------------------------- JSON kinds

    static JsonNode Parse(AssetData d)
    {
        var root = JsonTree.Parse(d.Bytes, d.Address);
        if (root.Kind != JsonKind.Object) throw new ContentException($"\"{d.Address}\": the document must be a JSON object");
        return root;
    }

    static object Json(AssetData d, Func<string, string, JsonNode, string, object> make)
    {
        var root = Parse(d);
        return make(d.Name, d.Address, root, Encoding.UTF8.GetString(d.Bytes));
    }

    // ---------------------------------------------------------------- shaders

    /// <summary>
    /// A ".shader" document: { "name": "Custom/Water", "vertex": "water.vert", "fragment": "water.frag",
    /// "renderQueue": 2000, "state": { "_ZTest": 8, "_ZWrite": 0, "_Cull": 0, "_Stencil": 1, ... } }; "state"
    /// holds the default render state that materials may override with floats of the same names. Stage values are file names beside the document (or any address), or GLSL
    /// written inline; without "vertex" the engine's own vertex stage is used; "name" defaults to the file
    /// name. The shader is registered with the engine under its name, so <see cref="Shader.Find"/> sees it.
    /// </summary>
    static object DecodeShader(AssetData d)
    {
        string ext = AssetTypes.Extension(d.Address);
        if (Array.IndexOf(StageExtensions, ext) >= 0)
            return new ShaderStageSource(d.Name, d.Address, Encoding.UTF8.GetString(d.Bytes));
        var root = Parse(d);
        string name = root["name"] is { IsString: true } n && n.Text!.Length > 0 ? n.Text! : d.Name;
        string? vertex = root["vertex"] is { } v ? Stage(d, v, "vertex") : null;
        string fragment = root["fragment"] is { } f ? Stage(d, f, "fragment")
            : throw new ContentException($"\"{d.Address}\": a shader needs a \"fragment\" stage");
        int queue = root["renderQueue"] is { IsNumber: true } q ? (int)q.NumberValue : 2000;
        Dictionary<string, float>? state = null;
        foreach (var p in Props(root, "state", d.Address))
            (state ??= new(StringComparer.Ordinal))[p.Key] = p.Value.IsNumber ? (float)p.Value.NumberValue : throw Bad(d, p.Key, "a number");
        return Shader.Register(name, vertex, fragment, queue, state);
    }

    static string Stage(AssetData d, JsonNode value, string stage)
    {
        if (!value.IsString) throw new ContentException($"\"{d.Address}\": \"{stage}\" must be a file name or GLSL source");
        string text = value.Text!;
        if (text.Contains('\n') || text.Contains(';')) return text;   // written inline
        string address = text.Contains('/') ? text : Sibling(d.Address, text);
        var op = d.System.LoadAssetAsync<ShaderStageSource>(address);
        try
        {
            var source = op.WaitForCompletion()
                ?? throw new ContentException($"\"{d.Address}\": the {stage} stage \"{address}\" did not load: {op.OperationException?.Message}");
            return source.Source;
        }
        finally { d.System.Release(op); }
    }

    static string Sibling(string address, string file)
    {
        int slash = address.LastIndexOf('/');
        return slash < 0 ? file : address[..(slash + 1)] + file;
    }

    // ---------------------------------------------------------------- materials

    static readonly Dictionary<Material, (ContentSystem System, List<ContentOperation> Ops)> MaterialTextures = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A ".mat" document: { "shader": "Standard", "color": [r, g, b, a], "renderQueue": 2000,
    /// "floats": { "_Glossiness": 0.5 }, "colors": { "_EmissionColor": [..] }, "vectors": { .. },
    /// "textures": { "_MainTex": "Textures/wood.png" }, "keywords": ["_EMISSION"] }. A shader the engine
    /// does not know (yet) falls back to the standard one with a warning; textures are loaded with the
    /// material and released with it.
    /// </summary>
    static object DecodeMaterial(AssetData d)
    {
        var root = Parse(d);
        Shader? shader = null;
        if (root["shader"] is { IsString: true } s)
        {
            shader = Shader.Find(s.Text);
            if (shader is null) Engine.Debug.LogWarning($"Material \"{d.Address}\": shader \"{s.Text}\" is not loaded; using {Shader.standard.name}.");
        }
        var material = new Material(shader) { name = d.Name };
        var held = new List<ContentOperation>();
        try
        {
            if (root["color"] is { } c) material.color = FieldValues.ToColor(c, d.Address);
            if (root["renderQueue"] is { IsNumber: true } q) material.renderQueue = (int)q.NumberValue;
            foreach (var p in Props(root, "floats", d.Address))
                material.SetFloat(p.Key, p.Value.IsNumber ? (float)p.Value.NumberValue : throw Bad(d, p.Key, "a number"));
            foreach (var p in Props(root, "colors", d.Address)) material.SetColor(p.Key, FieldValues.ToColor(p.Value, d.Address));
            foreach (var p in Props(root, "vectors", d.Address)) material.SetVector(p.Key, FieldValues.ToVector4(p.Value, d.Address));
            foreach (var p in Props(root, "textures", d.Address))
            {
                if (!p.Value.IsString) throw Bad(d, p.Key, "a texture address");
                var op = d.System.LoadAssetAsync<Texture2D>(p.Value.Text!);
                var texture = op.WaitForCompletion()
                    ?? throw new ContentException($"\"{d.Address}\": texture \"{p.Value.Text}\" did not load: {op.OperationException?.Message}");
                held.Add(op);
                material.SetTexture(p.Key, texture);
            }
            if (root["keywords"] is { } k)
                foreach (var item in k.Items)
                    if (item.IsString) material.EnableKeyword(item.Text!);
        }
        catch
        {
            foreach (var op in held) d.System.Release(op);
            throw;
        }
        if (held.Count > 0) MaterialTextures[material] = (d.System, held);
        return material;
    }

    static void UnloadMaterial(object asset)
    {
        var material = (Material)asset;
        if (MaterialTextures.Remove(material, out var held))
            foreach (var op in held.Ops) held.System.Release(op);
        Engine.Object.DestroyImmediate(material);
    }

    // ---------------------------------------------------------------- checks of the content builder

    /// <summary>
    /// Checks a ".mat" or ".shader" document as its decoder will read it, reporting each value the decoder would
    /// refuse at that value (a texture or stage address that is not in the content, or not of its kind, too).
    /// </summary>
    internal static void Check(string address, JsonNode root, Func<string, bool> addressExists, Action<JsonNode, string> error)
    {
        if (root.Kind != JsonKind.Object) { error(root, "the document must be a JSON object"); return; }
        string ext = AssetTypes.Extension(address);
        if (ext == "mat") CheckMaterial(root, addressExists, error);
        else if (ext == "shader") CheckShader(address, root, addressExists, error);
    }

    static void CheckMaterial(JsonNode root, Func<string, bool> addressExists, Action<JsonNode, string> error)
    {
        if (root["color"] is { } c) Numbers(c, "color", 3, 4, error);
        foreach (var p in CheckedProps(root, "floats", error))
            if (!p.Value.IsNumber) error(p.Value, $"\"{p.Key}\" must be a number");
        foreach (var p in CheckedProps(root, "colors", error)) Numbers(p.Value, p.Key, 3, 4, error);
        foreach (var p in CheckedProps(root, "vectors", error)) Numbers(p.Value, p.Key, 4, 4, error);
        foreach (var p in CheckedProps(root, "textures", error))
        {
            if (!p.Value.IsString) { error(p.Value, $"\"{p.Key}\" must be a texture address"); continue; }
            string texture = p.Value.Text!;
            if (!addressExists(texture)) error(p.Value, $"the texture \"{texture}\" is not in the content");
            else if (AssetTypes.FromPath(texture) != AssetTypes.Texture2D) error(p.Value, $"\"{texture}\" is not a PNG or JPG image");
        }
    }

    static void CheckShader(string address, JsonNode root, Func<string, bool> addressExists, Action<JsonNode, string> error)
    {
        if (root["fragment"] is null) error(root, "a shader needs a \"fragment\" stage");
        foreach (var stage in new[] { "vertex", "fragment" })
        {
            if (root[stage] is not { } v) continue;
            if (!v.IsString) { error(v, $"\"{stage}\" must be a file name or GLSL source"); continue; }
            string text = v.Text!;
            if (text.Contains('\n') || text.Contains(';')) continue;   // written inline
            string stageAddress = text.Contains('/') ? text : Sibling(address, text);
            if (!addressExists(stageAddress)) error(v, $"the {stage} stage \"{stageAddress}\" is not in the content");
            else if (Array.IndexOf(StageExtensions, AssetTypes.Extension(stageAddress)) < 0)
                error(v, $"the {stage} stage \"{stageAddress}\" is not a GLSL file ({string.Join(", ", StageExtensions)})");
        }
        foreach (var p in CheckedProps(root, "state", error))
            if (!p.Value.IsNumber) error(p.Value, $"\"{p.Key}\" must be a number");
    }

    static IReadOnlyList<KeyValuePair<string, JsonNode>> CheckedProps(JsonNode root, string key, Action<JsonNode, string> error)
    {
        if (root[key] is not { } node) return Array.Empty<KeyValuePair<string, JsonNode>>();
        if (node.Kind != JsonKind.Object) { error(node, $"\"{key}\" must be an object"); return Array.Empty<KeyValuePair<string, JsonNode>>(); }
        return node.Properties;
    }

    static void Numbers(JsonNode value, string key, int min, int max, Action<JsonNode, string> error)
    {
        if (value.Kind != JsonKind.Array || value.Items.Count < min || value.Items.Count > max || value.Items.Any(i => !i.IsNumber))
            error(value, min == max ? $"\"{key}\" must be an array of {min} numbers" : $"\"{key}\" must be an array of {min} to {max} numbers");
    }

    static IReadOnlyList<KeyValuePair<string, JsonNode>> Props(JsonNode root, string key, string address)
    {
        if (root[key] is not { } node) return Array.Empty<KeyValuePair<string, JsonNode>>();
        if (node.Kind != JsonKind.Object) throw new ContentException($"\"{address}\": \"{key}\" must be an object");
        return node.Properties;
    }

    static ContentException Bad(AssetData d, string key, string what) =>
        new($"\"{d.Address}\": \"{key}\" must be {what}");
}
