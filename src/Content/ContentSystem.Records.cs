/*
 * Loads assets by address and keeps them alive through two layers of reference counts, one on
 * asset records and one on bundle slots. LoadRecord finds the address in the current catalog, gets
 * a slot from AcquireBundle, decodes the entry and registers a record; LoadDependencies then loads
 * what a document names, and MarkReady delivers the outcome. Callbacks run inside the call or
 * later, depending on when the bundle arrives. A record holds one reference on its slot and one
 * for each dependency that loaded, which ReleaseRecord gives back at zero. The shared maps have no
 * locks, so calls belong on the main thread.
 */
using Content.Bundles;
using Content.Catalog;
using Content.Decoding;
using Content.Documents;

namespace Content;

public sealed partial class ContentSystem
{
    /// <summary>A catalog in use with the resolved location of each of its bundles.</summary>
    sealed class LoadedCatalog
    {
        LoadedCatalog(ContentCatalog data, Dictionary<string, BundleLocation> locations)
        {
            Data = data; Locations = locations;
        }

        public ContentCatalog Data { get; }
        public Dictionary<string, BundleLocation> Locations { get; }

        /// <summary>A catalog whose relative bundle files lie in <paramref name="folder"/> (relative to the content root, "/" separated).</summary>
        public static LoadedCatalog Local(ContentCatalog data, string root, string folder) =>
            Build(data, file => ContentPaths.Resolve(root, folder.Length == 0 ? file : folder + "/" + file));

        /// <summary>A catalog fetched from a URL: relative bundle files are resolved against it.</summary>
        public static LoadedCatalog Remote(ContentCatalog data, Uri baseUrl) =>
            Build(data, file => new Uri(baseUrl, file).AbsoluteUri);

        /// <summary>
        /// Resolves every bundle file up front, so one refused name fails the whole catalog here,
        /// with the bundle named in the message, and not some later load.
        /// </summary>
        static LoadedCatalog Build(ContentCatalog data, Func<string, string> resolveRelative)
        {
            var locations = new Dictionary<string, BundleLocation>(StringComparer.Ordinal);
            foreach (var (name, bundle) in data.Bundles)
            {
                string id;
                try { id = RemotePolicy.IsRemote(bundle.File) ? bundle.File : resolveRelative(bundle.File); }
                catch (ContentException ex) { throw new ContentException($"bundle \"{name}\": {ex.Message}", ex); }
                locations[name] = new BundleLocation(name, id, bundle.Sha256, bundle.Size);
            }
            return new LoadedCatalog(data, locations);
        }
    }

    /// <summary>
    /// While the provider works, Bundle is null and callers queue in Waiters. Refs counts
    /// references already delivered, not queued callers.
    /// </summary>
    sealed class BundleSlot
    {
        public BundleSlot(BundleLocation location) => Location = location;
        public BundleLocation Location { get; }
        public ContentBundle? Bundle;
        public int Refs;
        public List<Action<BundleSlot?, Exception?>>? Waiters = new();
    }

    /// <summary>
    /// Refs starts at 1 for the load that creates the record. Asset is set from creation, but Ready
    /// turns true only once the dependencies have loaded.
    /// </summary>
    sealed class AssetRecord
    {
        public required string Key;
        public required string Address;
        public required string Type;
        public required BundleSlot Slot;
        public object? Asset;
        public int Refs = 1;
        public bool Ready;
        public List<AssetRecord>? Dependencies;
        public List<Action<AssetRecord?, Exception?>>? Waiters;
    }

    /// <summary>
    /// Gets a counted reference to the asset at an address: from the cache, or by providing its bundle and
    /// decoding the entry. A prefab or scene also loads everything its document names by address before it
    /// is ready. <paramref name="chain"/> holds the documents being loaded above this one, so that documents
    /// naming each other do not wait on each other.
    /// </summary>
    void LoadRecord(string address, HashSet<string>? chain, Action<AssetRecord?, Exception?> done)
    {
        var catalog = _catalog!;
        if (!catalog.Data.Addresses.TryGetValue(address, out var entry))
        {
            done(null, new ContentException($"unknown address \"{ContentPaths.Printable(address)}\": the catalog has no such address"));
            return;
        }
        var location = catalog.Locations[entry.Bundle];
        // The location key is part of the cache key, so after a catalog switch an address with a
        // different location key gets a new record beside the old one.
        string key = address + "\n" + location.Key;
        if (_assets.TryGetValue(key, out var cached))
        {
            cached.Refs++;
            // If A names B and B names A, B's load of A arrives with chain {A, B} and gets the
            // unready A at once; queueing it would leave both waiting forever.
            if (cached.Ready || chain?.Contains(address) == true) done(cached, null);
            else (cached.Waiters ??= new()).Add(done);
            return;
        }
        AcquireBundle(location, (slot, error) =>
        {
            if (slot is null)
            {
                done(null, new ContentException($"cannot load \"{address}\": {error!.Message}", error));
                return;
            }
            if (_assets.TryGetValue(key, out var raced))   // decoded while this one waited for the bundle
            {
                // A record keeps a single slot reference, taken by the load that decoded it, so
                // the one just acquired goes back.
                ReleaseBundle(slot);
                raced.Refs++;
                if (raced.Ready) done(raced, null); else (raced.Waiters ??= new()).Add(done);
                return;
            }
            object asset;
            try
            {
                var bytes = slot.Bundle!.ReadEntry(address);
                asset = Decoders.Decode(new AssetData(this, address, entry.Type, bytes));
            }
            catch (Exception ex)
            {
                ReleaseBundle(slot);
                done(null, ex is ContentException ? ex : new ContentException($"cannot load \"{address}\": {ex.Message}", ex));
                return;
            }
            var rec = new AssetRecord { Key = key, Address = address, Type = entry.Type, Slot = slot, Asset = asset };
            // Registered before its dependencies load, so a document further down that names this
            // address finds it here.
            _assets[key] = rec;
            _assetsByObject[asset] = rec;
            if (asset is DocumentAsset doc) LoadDependencies(rec, doc, chain, done);
            else MarkReady(rec, null, done);
        });
    }

    void LoadDependencies(AssetRecord rec, DocumentAsset doc, HashSet<string>? chain, Action<AssetRecord?, Exception?> done)
    {
        var addresses = doc.Document.AssetReferences();
        if (addresses.Count == 0) { MarkReady(rec, null, done); return; }
        // Copied for each document, so sibling branches do not see each other's addresses as
        // ancestors.
        var inner = new HashSet<string>(chain ?? Enumerable.Empty<string>(), StringComparer.Ordinal) { rec.Address };
        rec.Dependencies = new List<AssetRecord>();
        // Set to the full count before the loop because callbacks can run inside LoadRecord;
        // counting up as loads start would finish after the first one.
        int remaining = addresses.Count;
        Exception? failure = null;
        foreach (var dep in addresses)
        {
            LoadRecord(dep, inner, (d, error) =>
            {
                if (d is not null)
                {
                    rec.Dependencies.Add(d);
                    doc.DependencyMap[d.Address] = d.Asset!;
                }
                // Only the first failure is kept, yet the rest are still awaited so that each
                // dependency that loads is in the list when the record is dropped.
                failure ??= error is null ? null : new ContentException($"\"{rec.Address}\" names \"{dep}\", which failed: {error.Message}", error);
                if (--remaining > 0) return;
                if (failure is null) { MarkReady(rec, null, done); return; }
                MarkReady(rec, failure, done);
            });
        }
    }

    /// <summary>Finishes a fresh record: on failure every reference taken on it, the first included, fails and is dropped.</summary>
    void MarkReady(AssetRecord rec, Exception? failure, Action<AssetRecord?, Exception?> done)
    {
        var waiters = rec.Waiters;
        rec.Waiters = null;
        if (failure is not null)
        {
            // With two waiters Refs becomes 3, and three releases bring it to 0, which unloads the
            // asset before anyone hears of the failure. A retry from a callback therefore starts
            // afresh.
            rec.Refs = 1 + (waiters?.Count ?? 0);
            int n = rec.Refs;
            for (int i = 0; i < n; i++) ReleaseRecord(rec);
            done(null, failure);
            if (waiters is not null) foreach (var w in waiters) w(null, failure);
            return;
        }
        // Set before the callbacks, so a load made from one of them is answered directly and not
        // added to a list already taken.
        rec.Ready = true;
        done(rec, null);
        if (waiters is not null) foreach (var w in waiters) w(rec, null);
    }

    void ReleaseRecord(AssetRecord rec)
    {
        // Reached when documents name each other: dropping A releases B, which releases A again
        // while its count is already 0.
        if (rec.Refs <= 0) return;
        if (--rec.Refs > 0) return;
        _assets.Remove(rec.Key);
        if (rec.Asset is not null)
        {
            _assetsByObject.Remove(rec.Asset);
            // A failing unload is only logged, so the dependencies and the bundle are still
            // released.
            try { Decoders.Unload(rec.Type, rec.Asset); }
            catch (Exception ex) { Engine.Debug.LogException(ex); }
        }
        if (rec.Dependencies is { } deps)
        {
            rec.Dependencies = null;
            foreach (var d in deps) ReleaseRecord(d);
        }
        ReleaseBundle(rec.Slot);
    }

    void AcquireBundle(BundleLocation location, Action<BundleSlot?, Exception?> ready)
    {
        if (_bundles.TryGetValue(location.Key, out var slot))
        {
            if (slot.Bundle is not null) { slot.Refs++; ready(slot, null); }
            else slot.Waiters!.Add(ready);
            return;
        }
        slot = new BundleSlot(location);
        slot.Waiters!.Add(ready);
        // Registered before the provider is asked, so later loads of this bundle join the waiters
        // and do not trigger a second request.
        _bundles[location.Key] = slot;
        var handle = new BundleProvideHandle(this, location, (bundle, error) =>
        {
            var waiters = slot.Waiters!;
            slot.Waiters = null;
            if (bundle is null)
            {
                _bundles.Remove(location.Key);   // not remembered: the next load asks the provider again
                foreach (var w in waiters) w(null, error);
                return;
            }
            slot.Bundle = bundle;
            slot.Waiters = new();
            // References are counted here, one per waiter, so a failed bundle leaves none to give
            // back.
            foreach (var w in waiters) { slot.Refs++; w(slot, null); }
        });
        try { BundleProvider.Provide(handle); }
        catch (Exception ex)
        {
            // Turns a throwing provider into an ordinary failure, so the waiters are told.
            handle.Fail(new ContentException($"the bundle provider failed for bundle \"{location.Name}\": {ex.Message}", ex));
        }
    }

    /// <summary>
    /// The last reference unloads the bundle and forgets the slot, so the next load asks the
    /// provider again.
    /// </summary>
    void ReleaseBundle(BundleSlot slot)
    {
        if (--slot.Refs > 0) return;
        slot.Refs = 0;
        slot.Bundle?.Unload();
        slot.Bundle = null;
        _bundles.Remove(slot.Location.Key);
    }
}
