using Content.Bundles;
using Content.Catalog;
using Content.Decoding;
using Content.Documents;
using Content.Operations;

namespace Content;

/// <summary>
/// The content catalog package: loads the catalog, provides bundles, decodes assets, instantiates prefabs,
/// loads scenes additively, and counts references so that a bundle is unloaded when nothing from it is used
/// any more. Everything runs on the main thread; the host calls <see cref="Update"/> once per frame, which
/// advances downloads and delivers completion callbacks. Loads from local bundles finish inside the call
/// (so <see cref="ContentOperation.WaitForCompletion"/> returns at once); their callbacks still wait for the
/// next <see cref="Update"/>.
/// </summary>
public sealed partial class ContentSystem : IDisposable
{
    const string CatalogNotReady = "the content catalog is not initialised";

    readonly RemotePolicy _policy;
    readonly Queue<ContentOperation> _notifications = new();
    readonly List<(HttpDownload Download, Action<HttpDownload> Done)> _downloads = new();
    readonly Dictionary<string, BundleSlot> _bundles = new(StringComparer.Ordinal);
    readonly Dictionary<string, AssetRecord> _assets = new(StringComparer.Ordinal);
    readonly Dictionary<object, AssetRecord> _assetsByObject = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<object, List<AssetRecord>> _labelLists = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<object, AssetRecord> _instances = new(ReferenceEqualityComparer.Instance);
    HttpClient? _http;
    LoadedCatalog? _catalog;
    ContentOperation<bool>? _init;

    public ContentSystem(ContentSettings settings, IContentObjectHost? objectHost = null)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _policy = RemotePolicy.From(settings);
        ObjectHost = objectHost;
    }

    /// <summary>The instance the host set up, for code that reaches the package statically.</summary>
    public static ContentSystem? Current { get; set; }

    public ContentSettings Settings { get; }
    public AssetDecoders Decoders { get; } = new();
    public IContentObjectHost? ObjectHost { get; set; }

    /// <summary>The provider asked for every bundle; replace it to see each location's internal id and supply the bundle.</summary>
    public BundleProvider BundleProvider { get; set; } = new();

    public bool IsInitialized => _catalog is not null;
    public ContentCatalog? Catalog => _catalog?.Data;
    public int LoadedBundleCount => _bundles.Values.Count(b => b.Bundle is not null);
    public IEnumerable<string> LoadedBundleNames => _bundles.Values.Where(b => b.Bundle is not null).Select(b => b.Location.Name);

    /// <summary>Tracked instances not yet given back or destroyed.</summary>
    public int InstanceCount => _instances.Count;

    /// <summary>References held on a loaded asset (0 when it is not loaded).</summary>
    public int ReferenceCount(object asset) => _assetsByObject.TryGetValue(asset, out var r) ? r.Refs : 0;

    // ---------------------------------------------------------------- initialisation

    /// <summary>Reads "catalog.json" from the content folder. Calling it again returns the first operation.</summary>
    public ContentOperation<bool> InitializeAsync()
    {
        if (_init is not null) return _init;
        var op = _init = new ContentOperation<bool>(this, "initialise content");
        try
        {
            string root = ContentRoot();
            string path = Path.Combine(root, ContentCatalog.FileName);
            if (!File.Exists(path)) throw new ContentException($"no {ContentCatalog.FileName} in the content folder {root}");
            var data = ContentCatalog.Parse(File.ReadAllBytes(path), path);
            _catalog = LoadedCatalog.Local(data, root, "");
            op.Succeed(true);
        }
        catch (Exception ex) when (ex is ContentException or DocumentException or IOException or UnauthorizedAccessException)
        {
            _init = null;   // a later call may try again, for example once the content was built
            op.Fail(ex);
        }
        return op;
    }

    string ContentRoot()
    {
        if (string.IsNullOrWhiteSpace(Settings.ContentRoot)) throw new ContentException("no content folder is set (Content:ContentRoot)");
        return Path.GetFullPath(Settings.ContentRoot);
    }

    bool EnsureInitialized(out Exception? error)
    {
        error = null;
        if (_catalog is not null) return true;
        var init = InitializeAsync();
        if (_catalog is not null) return true;
        error = init.OperationException ?? new ContentException(CatalogNotReady);
        return false;
    }

    // ---------------------------------------------------------------- loading

    /// <summary>Loads the asset stored at an address (which must be in the catalog) as a <typeparamref name="T"/>.</summary>
    public ContentOperation<T> LoadAssetAsync<T>(string address) where T : class
    {
        var op = new ContentOperation<T>(this, $"load \"{address}\"");
        if (!EnsureInitialized(out var initError)) { op.Fail(initError!); return op; }
        LoadRecord(address, null, (rec, error) =>
        {
            if (rec is null) { op.Fail(error!); return; }
            if (rec.Asset is not T typed)
            {
                ReleaseRecord(rec);
                op.Fail(new ContentException($"\"{address}\" is a {rec.Type}, not a {typeof(T).Name}"));
                return;
            }
            op.ReleaseAction = () => ReleaseRecord(rec);
            op.Succeed(typed);
        });
        op.Progress = () => DownloadProgress();
        return op;
    }

    /// <summary>
    /// Loads every asset that carries the label, in catalog order, keeping those that are a
    /// <typeparamref name="T"/>. One failure fails the whole operation and releases what had loaded.
    /// The result list can be given to <see cref="Release(object)"/>.
    /// </summary>
    public ContentOperation<IList<T>> LoadAssetsAsync<T>(string label, Action<T>? perAsset = null) where T : class
    {
        var op = new ContentOperation<IList<T>>(this, $"load label \"{label}\"");
        if (!EnsureInitialized(out var initError)) { op.Fail(initError!); return op; }
        if (!_catalog!.Data.Labels.TryGetValue(label, out var addresses))
        {
            op.Fail(new ContentException($"unknown label \"{label}\": the catalog has no such label"));
            return op;
        }
        var records = new AssetRecord?[addresses.Count];
        int remaining = addresses.Count;
        Exception? failure = null;
        void Finish()
        {
            if (failure is not null)
            {
                foreach (var r in records) if (r is not null) ReleaseRecord(r);
                op.Fail(failure);
                return;
            }
            var result = new List<T>();
            var kept = new List<AssetRecord>();
            foreach (var r in records)
            {
                if (r!.Asset is T t) { result.Add(t); kept.Add(r); }
                else ReleaseRecord(r);
            }
            _labelLists[result] = kept;
            op.ReleaseAction = () => Release(result);
            foreach (var t in result)
            {
                try { perAsset?.Invoke(t); }
                catch (Exception ex) { Engine.Debug.LogException(ex); }
            }
            op.Succeed(result);
        }
        if (remaining == 0) { Finish(); return op; }
        for (int i = 0; i < addresses.Count; i++)
        {
            int index = i;
            LoadRecord(addresses[i], null, (rec, error) =>
            {
                records[index] = rec;
                failure ??= error;
                if (--remaining == 0) Finish();
            });
        }
        op.Progress = () => (addresses.Count - remaining) / (float)addresses.Count;
        return op;
    }

    /// <summary>
    /// Instantiates the prefab at an address under <paramref name="parent"/> through the object host. A tracked
    /// instance is given back with <see cref="ReleaseInstance"/>, which destroys it and releases the prefab.
    /// </summary>
    public ContentOperation<object> InstantiateAsync(string address, object? parent = null,
        bool instantiateInWorldSpace = false, bool trackHandle = true)
    {
        var op = new ContentOperation<object>(this, $"instantiate \"{address}\"");
        if (!EnsureInitialized(out var initError)) { op.Fail(initError!); return op; }
        if (ObjectHost is not { } host) { op.Fail(new ContentException($"cannot instantiate \"{address}\": no object host is registered")); return op; }
        LoadRecord(address, null, (rec, error) =>
        {
            if (rec is null) { op.Fail(error!); return; }
            if (rec.Asset is not PrefabAsset prefab)
            {
                ReleaseRecord(rec);
                op.Fail(new ContentException($"cannot instantiate \"{address}\": it is a {rec.Type}, not a prefab"));
                return;
            }
            object instance;
            try { instance = host.Instantiate(prefab, parent, instantiateInWorldSpace); }
            catch (Exception ex)
            {
                ReleaseRecord(rec);
                op.Fail(new ContentException($"instantiating \"{address}\" failed: {ex.Message}", ex));
                return;
            }
            if (trackHandle)
            {
                _instances[instance] = rec;
                // destroyed without being given back (the engine's own destroy): forget it and release the prefab
                host.WatchDestroyed(instance, () => { if (_instances.Remove(instance, out var r)) ReleaseRecord(r); });
            }
            op.ReleaseAction = () =>
            {
                if (_instances.ContainsKey(instance)) ReleaseInstance(instance);
                else { host.DestroyInstance(instance); ReleaseRecord(rec); }
            };
            op.Succeed(instance);
        });
        op.Progress = () => DownloadProgress();
        return op;
    }

    /// <summary>Loads a scene document into a new scene beside the loaded ones.</summary>
    public ContentOperation<SceneInstance> LoadSceneAsync(string address, bool additive = true,
        bool activateOnLoad = true, int priority = 100)
    {
        var op = new ContentOperation<SceneInstance>(this, $"load scene \"{address}\"");
        if (!EnsureInitialized(out var initError)) { op.Fail(initError!); return op; }
        if (!additive) { op.Fail(new ContentException($"scene \"{address}\": only additive scene loads are supported")); return op; }
        if (ObjectHost is not { } host) { op.Fail(new ContentException($"cannot load scene \"{address}\": no object host is registered")); return op; }
        LoadRecord(address, null, (rec, error) =>
        {
            if (rec is null) { op.Fail(error!); return; }
            if (rec.Asset is not SceneAsset sceneAsset)
            {
                ReleaseRecord(rec);
                op.Fail(new ContentException($"\"{address}\" is a {rec.Type}, not a scene"));
                return;
            }
            object scene;
            try { scene = host.LoadScene(sceneAsset, activateOnLoad); }
            catch (Exception ex)
            {
                ReleaseRecord(rec);
                op.Fail(new ContentException($"loading scene \"{address}\" failed: {ex.Message}", ex));
                return;
            }
            var instance = new SceneInstance(this, address, scene, priority, activateOnLoad) { Asset = sceneAsset };
            _sceneRecords[instance] = rec;
            op.ReleaseAction = () => { if (instance.IsLoaded) UnloadSceneAsync(instance); };
            op.Succeed(instance);
        });
        op.Progress = () => DownloadProgress();
        return op;
    }

    readonly Dictionary<SceneInstance, AssetRecord> _sceneRecords = new(ReferenceEqualityComparer.Instance);

    /// <summary>Unloads a scene that <see cref="LoadSceneAsync"/> loaded and releases its content.</summary>
    public ContentOperation<SceneInstance> UnloadSceneAsync(SceneInstance scene)
    {
        var op = new ContentOperation<SceneInstance>(this, $"unload scene \"{scene.Address}\"");
        if (!scene.IsLoaded || !_sceneRecords.Remove(scene, out var rec))
        {
            op.Fail(new ContentException($"scene \"{scene.Address}\" is not loaded"));
            return op;
        }
        scene.IsLoaded = false;
        try { ObjectHost?.UnloadScene(scene.Scene); }
        catch (Exception ex)
        {
            ReleaseRecord(rec);
            op.Fail(new ContentException($"unloading scene \"{scene.Address}\" failed: {ex.Message}", ex));
            return op;
        }
        ReleaseRecord(rec);
        op.Succeed(scene);
        return op;
    }

    internal void ActivateScene(SceneInstance scene) => ObjectHost?.ActivateScene(scene.Scene);

    // ---------------------------------------------------------------- release

    /// <summary>
    /// Gives back one reference to a loaded asset, or to every asset of a label-load result. An instance made
    /// by <see cref="InstantiateAsync"/> is released as an instance. False when the object is not one the
    /// package handed out (nothing changes then).
    /// </summary>
    public bool Release(object? asset)
    {
        if (asset is null) return false;
        if (_instances.ContainsKey(asset)) return ReleaseInstance(asset);
        if (_labelLists.Remove(asset, out var list))
        {
            foreach (var r in list) ReleaseRecord(r);
            return true;
        }
        if (_assetsByObject.TryGetValue(asset, out var rec))
        {
            ReleaseRecord(rec);
            return true;
        }
        return false;
    }

    /// <summary>Releases what an operation gave (its asset, label list, instance or scene); a second call does nothing.</summary>
    public void Release(ContentOperation operation)
    {
        if (!operation.IsValid) return;
        operation.IsValid = false;
        var action = operation.ReleaseAction;
        operation.ReleaseAction = null;
        action?.Invoke();
    }

    /// <summary>Destroys a tracked instance and releases its prefab. False for an object that is not a tracked instance.</summary>
    public bool ReleaseInstance(object? instance)
    {
        if (instance is null || !_instances.Remove(instance, out var rec)) return false;
        try { ObjectHost?.DestroyInstance(instance); }
        finally { ReleaseRecord(rec); }
        return true;
    }

    // ---------------------------------------------------------------- pump

    /// <summary>
    /// Once per frame on the main thread: hands finished downloads to their loads, then delivers the
    /// completion callbacks of operations that finished before this call (those finishing during it wait
    /// for the next frame).
    /// </summary>
    public void Update()
    {
        PollDownloads();
        int count = _notifications.Count;
        for (int i = 0; i < count; i++) _notifications.Dequeue().Notify();
    }

    internal void QueueNotification(ContentOperation op) => _notifications.Enqueue(op);

    internal bool WaitFor(ContentOperation op)
    {
        while (!op.IsDone)
        {
            if (_downloads.Count == 0) return false;   // nothing in flight can finish it from here
            _downloads[0].Download.Wait();
            PollDownloads();
        }
        return true;
    }

    void PollDownloads()
    {
        for (int i = 0; i < _downloads.Count;)
        {
            var (download, done) = _downloads[i];
            if (!download.IsDone) { i++; continue; }
            _downloads.RemoveAt(i);
            try { done(download); }
            catch (Exception ex) { Engine.Debug.LogException(ex); }
        }
    }

    float DownloadProgress() => _downloads.Count == 0 ? 0f : _downloads.Average(d => d.Download.Progress);

    /// <summary>Starts a download of the bytes at a remote id (checked against the remote policy); <paramref name="done"/> runs on the main thread.</summary>
    internal void StartDownload(string url, Action<byte[]?, Exception?> done, long? size = null)
    {
        Uri uri;
        try { uri = _policy.Check(url); }
        catch (ContentException ex) { done(null, ex); return; }
        _http ??= HttpDownload.CreateClient();
        var download = new HttpDownload(_http, uri, _policy, TimeSpan.FromSeconds(Math.Max(0.001, Settings.DownloadTimeoutSeconds)),
            size ?? Math.Max(0, Settings.MaxDownloadBytes));
        _downloads.Add((download, d => done(d.Data, d.Error)));
    }

    /// <summary>
    /// Starts the download of a remote bundle file; it advances with <see cref="Update"/>. The body may have
    /// <paramref name="size"/> bytes at most (the catalog's size of the bundle), else the setting's bound.
    /// </summary>
    public BundleWebRequest RequestBundle(string url, long? size = null)
    {
        var request = new BundleWebRequest(url);
        StartDownload(url, (data, error) =>
        {
            if (data is null) { request.Finish(null, error); return; }
            try { request.Finish(ContentBundle.LoadFromMemory(url, data), null); }
            catch (ContentException ex) { request.Finish(null, ex); }
        }, size);
        if (!request.IsDone) request.Download = _downloads[^1].Download;
        return request;
    }

    public void Dispose()
    {
        foreach (var slot in _bundles.Values) slot.Bundle?.Unload();
        _bundles.Clear();
        _assets.Clear();
        _assetsByObject.Clear();
        _http?.Dispose();
        _http = null;
    }
}
