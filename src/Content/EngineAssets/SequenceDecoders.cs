/*
 * Turns sequence documents into assets and ties the lifetime of the assets they name to theirs.
 * Register sets up one Decode and Unload pair per asset type. Decode gives the document reader a
 * callback that loads each named address and collects the operations, and Unload later finds them
 * in the shared Held table and releases them.
 */
using Content.Decoding;
using Content.Documents;
using Content.Operations;

namespace Content.EngineAssets;

/// <summary>
/// Decoders of the documents of <see cref="SequenceDocuments"/>: timelines, animation clips and animator
/// controllers. Assets they name ({"asset": address}) are loaded with them and released when they unload.
/// </summary>
internal static class SequenceDecoders
{
    /// <summary>
    /// Keyed by object identity, so assets that compare equal still have separate entries; an asset
    /// that loaded nothing has none.
    /// </summary>
    static readonly Dictionary<object, (ContentSystem System, List<ContentOperation> Ops)> Held = new(ReferenceEqualityComparer.Instance);

    public static void Register(AssetDecoders decoders)
    {
        decoders.Register(AssetTypes.Timeline, d => Decode(d, SequenceDocuments.TryReadTimeline), Unload);
        decoders.Register(AssetTypes.AnimationClip, d => Decode(d, SequenceDocuments.TryReadClip), Unload);
        decoders.Register(AssetTypes.AnimatorController, d => Decode(d, SequenceDocuments.TryReadController), Unload);
    }

    delegate T? Reader<T>(ReadOnlySpan<byte> utf8, string file, out IReadOnlyList<DocumentError> errors,
        Func<string, bool>? addressExists, Func<string, object?>? loadAsset);

    static object Decode<T>(AssetData d, Reader<T> read) where T : class
    {
        var held = new List<ContentOperation>();
        object? Load(string address)
        {
            var op = d.System.LoadAssetAsync<object>(address);
            // The reader needs the asset itself as its return value, so the load has to finish
            // here.
            var asset = op.WaitForCompletion()
                ?? throw new ContentException($"\"{d.Address}\": \"{address}\" did not load: {op.OperationException?.Message}");
            held.Add(op);
            return asset;
        }
        try
        {
            var result = read(d.Bytes, d.Address, out var errors, null, Load);
            // Thrown inside the try, so references loaded before the document proved invalid are
            // released as well.
            if (result is null) throw new DocumentException(errors);
            if (held.Count > 0) Held[result] = (d.System, held);
            return result;
        }
        catch
        {
            foreach (var op in held) d.System.Release(op);
            throw;
        }
    }

    static void Unload(object asset)
    {
        // The entry goes with the lookup, so a second call finds no operations to release again.
        if (Held.Remove(asset, out var h))
            foreach (var op in h.Ops) h.System.Release(op);
        if (asset is Engine.Object o) Engine.Object.DestroyImmediate(o);
    }
}
