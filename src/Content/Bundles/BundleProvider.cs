using System.Collections;

namespace Content.Bundles;

/// <summary>
/// Where one bundle of the catalog comes from. <see cref="InternalId"/> is the full path of a local bundle
/// file (already resolved inside the content folder) or the URL of a remote one.
/// </summary>
public sealed class BundleLocation
{
    internal BundleLocation(string name, string internalId, string? sha256, long? size = null)
    {
        Name = name; InternalId = internalId; Sha256 = sha256; Size = size;
    }

    /// <summary>The size of the bundle file in bytes, or null when the catalog gives none.</summary>
    public long? Size { get; }

    /// <summary>The bundle's name in the catalog.</summary>
    public string Name { get; }
    public string InternalId { get; }
    public bool IsRemote => RemotePolicy.IsRemote(InternalId);
    /// <summary>The expected SHA-256 of the bundle file, or null when the catalog carries none.</summary>
    public string? Sha256 { get; }
    internal string Key => InternalId + "|" + Sha256;

    public override string ToString() => $"{Name} ({InternalId})";
}

/// <summary>
/// One request to a <see cref="BundleProvider"/> for the bundle at a location. The provider completes it,
/// at once or later on the main thread, with a bundle or a failure. The bundle's SHA-256 is checked against
/// the catalog's here, whichever provider supplied it: a mismatch fails the request.
/// </summary>
public sealed class BundleProvideHandle
{
    readonly Action<ContentBundle?, Exception?> _done;

    internal BundleProvideHandle(ContentSystem system, BundleLocation location, Action<ContentBundle?, Exception?> done)
    {
        System = system; Location = location; _done = done;
    }

    public ContentSystem System { get; }
    public BundleLocation Location { get; }
    public bool IsCompleted { get; private set; }

    /// <summary>Completes the request. A null bundle, or success false, is a failure.</summary>
    public void Complete(ContentBundle? bundle, bool success, Exception? error)
    {
        if (IsCompleted) return;
        IsCompleted = true;
        if (!success || bundle is null)
        {
            bundle?.Unload();
            _done(null, error ?? new ContentException($"bundle \"{Location.Name}\" could not be provided from {Location.InternalId}"));
            return;
        }
        if (Location.Sha256 is { } expected && !string.Equals(expected, bundle.Sha256, StringComparison.OrdinalIgnoreCase))
        {
            bundle.Unload();
            _done(null, new ContentException(
                $"bundle \"{Location.Name}\" failed its integrity check: SHA-256 {bundle.Sha256}, the catalog expects {expected}"));
            return;
        }
        _done(bundle, null);
    }

    /// <summary>Completes the request with the bytes of a bundle file (prefix included).</summary>
    public void Complete(byte[] bundleFile)
    {
        ContentBundle bundle;
        try { bundle = ContentBundle.LoadFromMemory(Location.InternalId, bundleFile); }
        catch (Exception ex) { Complete(null, false, ex); return; }
        Complete(bundle, true, null);
    }

    public void Fail(Exception error) => Complete(null, false, error);
}

/// <summary>
/// Supplies bundles for the catalog's locations. The default opens a local file at once, so loads from it
/// complete inside the call, and downloads a remote one through <see cref="ContentSystem.RequestBundle"/>.
/// A game replaces it (<see cref="ContentSystem.BundleProvider"/>) to see every internal id and supply the
/// bundle itself; whatever it supplies is still checked against the catalog's SHA-256.
/// </summary>
public class BundleProvider
{
    public virtual void Provide(BundleProvideHandle handle)
    {
        string id = handle.Location.InternalId;
        if (!RemotePolicy.IsRemote(id))
        {
            ContentBundle bundle;
            try { bundle = ContentBundle.LoadFromFile(id); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ContentException)
            {
                handle.Fail(new ContentException($"bundle \"{handle.Location.Name}\" could not be opened: {ex.Message}", ex));
                return;
            }
            handle.Complete(bundle, true, null);
            return;
        }
        var request = handle.System.RequestBundle(id, handle.Location.Size);
        request.OnDone(r => handle.Complete(r.Bundle, r.Bundle is not null, r.Error));
    }
}

/// <summary>
/// A download of a remote bundle, advanced by the content pump once per frame; it can be yielded from a step
/// routine. The URL must pass the remote policy (allowed host, https unless http is allowed).
/// </summary>
public sealed class BundleWebRequest : IEnumerator
{
    List<Action<BundleWebRequest>>? _onDone;

    internal BundleWebRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone { get; private set; }
    public ContentBundle? Bundle { get; private set; }
    public Exception? Error { get; private set; }
    /// <summary>The error text, or null.</summary>
    public string? error => Error?.Message;
    internal HttpDownload? Download { get; set; }
    public float Progress => IsDone ? 1f : Download?.Progress ?? 0f;

    /// <summary>Runs <paramref name="action"/> when done (at once when already done), on the main thread.</summary>
    public void OnDone(Action<BundleWebRequest> action)
    {
        if (IsDone) action(this);
        else (_onDone ??= new()).Add(action);
    }

    internal void Finish(ContentBundle? bundle, Exception? error)
    {
        if (IsDone) return;
        Bundle = bundle; Error = error; IsDone = true;
        var list = _onDone;
        _onDone = null;
        if (list is not null) foreach (var a in list) a(this);
    }

    object? IEnumerator.Current => null;
    bool IEnumerator.MoveNext() => !IsDone;
    void IEnumerator.Reset() { }
}
