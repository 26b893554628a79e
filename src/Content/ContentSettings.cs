namespace Content;

/// <summary>
/// Settings of the content package (section "Content" of the host's settings).
/// </summary>
public sealed class ContentSettings
{
    public const string SectionName = "Content";

    /// <summary>The built content folder: it holds "catalog.json" and the bundle files.</summary>
    public string ContentRoot { get; set; } = "";

    /// <summary>Host names that remote bundles and catalogs may come from (exact, case-insensitive).</summary>
    public List<string> AllowedHosts { get; set; } = new();

    /// <summary>Lets remote content come over plain http as well; off by default (https only).</summary>
    public bool AllowInsecureHttp { get; set; }

    /// <summary>Seconds a remote bundle or catalog download may take before it fails.</summary>
    public double DownloadTimeoutSeconds { get; set; } = 30;

    /// <summary>
    /// The most bytes a remote bundle or catalog may have when the catalog gives no size for it (a bundle
    /// with a "size" in the catalog may have exactly that many at most).
    /// </summary>
    public long MaxDownloadBytes { get; set; } = 256L * 1024 * 1024;

    /// <summary>
    /// Where newer catalogs are looked for: a catalog file relative to the content folder, or an https URL
    /// on an allowed host. Empty: there are no catalog updates.
    /// </summary>
    public string CatalogUpdateSource { get; set; } = "";
}
