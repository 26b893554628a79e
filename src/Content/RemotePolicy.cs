namespace Content;

/// <summary>
/// Decides whether a remote id may be fetched: only http or https URLs, https unless plain http is allowed
/// by setting, and only to hosts listed in the settings.
/// </summary>
public sealed class RemotePolicy
{
    readonly HashSet<string> _hosts;
    readonly bool _allowHttp;

    public RemotePolicy(IEnumerable<string> allowedHosts, bool allowInsecureHttp)
    {
        _hosts = new HashSet<string>(allowedHosts.Where(h => !string.IsNullOrWhiteSpace(h)).Select(h => h.Trim()),
            StringComparer.OrdinalIgnoreCase);
        _allowHttp = allowInsecureHttp;
    }

    public static RemotePolicy From(ContentSettings s) => new(s.AllowedHosts, s.AllowInsecureHttp);

    /// <summary>True when the id names a remote location (an absolute http or https URL).</summary>
    public static bool IsRemote(string id) =>
        id.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || id.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The parsed URL when it may be fetched; otherwise a <see cref="ContentException"/> saying why.</summary>
    public Uri Check(string id)
    {
        if (!Uri.TryCreate(id, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new ContentException($"remote id \"{ContentPaths.Printable(id)}\" is not an http or https URL");
        if (uri.Scheme == Uri.UriSchemeHttp && !_allowHttp)
            throw new ContentException($"remote id \"{uri.GetLeftPart(UriPartial.Path)}\" uses plain http; only https is allowed");
        if (!string.IsNullOrEmpty(uri.UserInfo))
            throw new ContentException($"remote id for host \"{uri.Host}\" carries user information, which is not allowed");
        if (!_hosts.Contains(uri.Host))
            throw new ContentException($"remote host \"{uri.Host}\" is not in the allowed hosts");
        return uri;
    }
}
