using Content.Catalog;
using Content.Documents;
using Content.Operations;

namespace Content;

public sealed partial class ContentSystem
{
    (string Source, LoadedCatalog Catalog)? _fetched;

    /// <summary>
    /// Looks at the update source (setting Content:CatalogUpdateSource: a catalog file inside the content folder
    /// or an https URL on an allowed host) and gives the ids of catalogs whose version differs from the one in
    /// use: the source itself, or nothing. No source set: an empty list.
    /// </summary>
    public ContentOperation<List<string>> CheckForCatalogUpdates()
    {
        var op = new ContentOperation<List<string>>(this, "check for catalog updates");
        if (!EnsureInitialized(out var initError)) { op.Fail(initError!); return op; }
        string source = Settings.CatalogUpdateSource;
        if (string.IsNullOrWhiteSpace(source)) { op.Succeed(new List<string>()); return op; }
        FetchCatalog(source, (fetched, error) =>
        {
            if (fetched is null) { op.Fail(error!); return; }
            _fetched = (source, fetched);
            op.Succeed(fetched.Data.Version != _catalog!.Data.Version ? new List<string> { source } : new List<string>());
        });
        op.Progress = () => DownloadProgress();
        return op;
    }

    /// <summary>
    /// Switches to the newer catalog of the given ids (null: whatever the last check found, or the update source
    /// when no check ran). Later loads use it; assets already loaded stay valid until released. The result lists
    /// the ids that were applied.
    /// </summary>
    public ContentOperation<List<string>> UpdateCatalogs(IEnumerable<string>? catalogIds = null)
    {
        var op = new ContentOperation<List<string>>(this, "update catalogs");
        if (!EnsureInitialized(out var initError)) { op.Fail(initError!); return op; }
        string source = Settings.CatalogUpdateSource;
        var ids = catalogIds?.ToList();
        if (ids is not null && ids.Any(id => id != source))
        {
            op.Fail(new ContentException($"unknown catalog id \"{ids.First(id => id != source)}\""));
            return op;
        }
        if (string.IsNullOrWhiteSpace(source) || ids is { Count: 0 }) { op.Succeed(new List<string>()); return op; }

        void Apply(LoadedCatalog fetched)
        {
            _fetched = null;
            if (fetched.Data.Version == _catalog!.Data.Version) { op.Succeed(new List<string>()); return; }
            _catalog = fetched;
            op.Succeed(new List<string> { source });
        }
        if (_fetched is { } f && f.Source == source) { Apply(f.Catalog); return op; }
        FetchCatalog(source, (fetched, error) =>
        {
            if (fetched is null) op.Fail(error!);
            else Apply(fetched);
        });
        op.Progress = () => DownloadProgress();
        return op;
    }

    void FetchCatalog(string source, Action<LoadedCatalog?, Exception?> done)
    {
        if (RemotePolicy.IsRemote(source))
        {
            StartDownload(source, (data, error) =>
            {
                if (data is null) { done(null, error); return; }
                try { done(LoadedCatalog.Remote(ContentCatalog.Parse(data, new Uri(source).GetLeftPart(UriPartial.Path)), new Uri(source)), null); }
                catch (Exception ex) when (ex is ContentException or DocumentException) { done(null, ex); }
            });
            return;
        }
        LoadedCatalog loaded;
        try
        {
            string root = ContentRoot();
            string path = ContentPaths.Resolve(root, source);
            if (!File.Exists(path)) throw new ContentException($"the catalog update source \"{source}\" does not exist in the content folder");
            int slash = source.Replace('\\', '/').LastIndexOf('/');
            loaded = LoadedCatalog.Local(ContentCatalog.Parse(File.ReadAllBytes(path), path), root, slash < 0 ? "" : source[..slash]);
        }
        catch (Exception ex) when (ex is ContentException or DocumentException or IOException or UnauthorizedAccessException)
        {
            done(null, ex);
            return;
        }
        done(loaded, null);
    }
}
