using Content.Documents;
using Engine;

namespace Content.Decoding;

/// <summary>What a decoder gets: the asset's address, catalog type, name and stored bytes.</summary>
public sealed class AssetData
{
    internal AssetData(ContentSystem system, string address, string type, byte[] bytes)
    {
        System = system; Address = address; Type = type; Bytes = bytes;
    }

    public ContentSystem System { get; }
    public string Address { get; }
    public string Type { get; }
    /// <summary>The file name without its last extension ("Main.lua.bytes" gives "Main.lua").</summary>
    public string Name => AssetTypes.AssetName(Address);
    public byte[] Bytes { get; }
}

/// <summary>
/// Turns stored bytes into assets, by the asset type the catalog gives each address. Text assets, prefabs and
/// scenes are built in; the engine registers the rest (textures, audio clips, materials, shaders, ...). An
/// optional unloader runs when the last reference to an asset is released.
/// </summary>
public sealed class AssetDecoders
{
    readonly Dictionary<string, (Func<AssetData, object> Decode, Action<object>? Unload)> _decoders = new(StringComparer.Ordinal);

    public AssetDecoders()
    {
        Register(AssetTypes.TextAsset, d => new TextAsset(d.Name, d.Bytes));
        Register(AssetTypes.Prefab, d => new PrefabAsset(d.Address, DocumentParser.Parse(d.Bytes, d.Address, DocumentKind.Prefab)));
        Register(AssetTypes.Scene, d => new SceneAsset(d.Address, DocumentParser.Parse(d.Bytes, d.Address, DocumentKind.Scene)));
    }

    /// <summary>Registers (or replaces) the decoder of an asset type.</summary>
    public void Register(string type, Func<AssetData, object> decode, Action<object>? unload = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(type);
        ArgumentNullException.ThrowIfNull(decode);
        _decoders[type] = (decode, unload);
    }

    public bool IsRegistered(string type) => _decoders.ContainsKey(type);

    internal object Decode(AssetData data)
    {
        if (!_decoders.TryGetValue(data.Type, out var d))
            throw new ContentException($"no decoder is registered for asset type \"{data.Type}\" (address \"{data.Address}\")");
        return d.Decode(data) ?? throw new ContentException($"the decoder of \"{data.Type}\" gave nothing for \"{data.Address}\"");
    }

    internal void Unload(string type, object asset)
    {
        if (_decoders.TryGetValue(type, out var d)) d.Unload?.Invoke(asset);
    }
}
