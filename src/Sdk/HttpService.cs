using System.Net;
using System.Text;

namespace Sdk;

/// <summary>An HTTP answer: status and body (at most the size cap).</summary>
public sealed record HttpAnswer(int Status, byte[] Body)
{
    public bool IsSuccess => Status is >= 200 and < 300;
    public string Text => Encoding.UTF8.GetString(Body);
}

/// <summary>A request that was refused or failed: the message says which rule or what went wrong.</summary>
public sealed class HttpServiceException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The game's HTTP client, under the same rules as the content downloads: only http or https addresses, https
/// unless plain http is allowed by setting, no user information, only allowed hosts, no redirects, a time-out
/// and a size cap on the body. Hosts listed as simulated are answered inside the process from the settings,
/// without opening a socket.
/// </summary>
public sealed class HttpService : IDisposable
{
    readonly HttpSettings settings;
    readonly SdkEventLog? events;
    readonly HashSet<string> hosts, simulated;
    readonly HttpClient client;

    public HttpService(HttpSettings settings, SdkEventLog? events)
    {
        this.settings = settings;
        this.events = events;
        hosts = new HashSet<string>(settings.AllowedHosts.Where(h => !string.IsNullOrWhiteSpace(h)).Select(h => h.Trim()), StringComparer.OrdinalIgnoreCase);
        simulated = new HashSet<string>(settings.SimulatedHosts.Where(h => !string.IsNullOrWhiteSpace(h)).Select(h => h.Trim()), StringComparer.OrdinalIgnoreCase);
        client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, UseCookies = false, MaxResponseHeadersLength = 64 })
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = Math.Max(1, settings.MaxBytes),
        };
    }

    public TimeSpan DefaultTimeout => TimeSpan.FromSeconds(settings.TimeoutSeconds);

    /// <summary>The parsed address when it may be requested; otherwise an <see cref="HttpServiceException"/> saying why.</summary>
    public Uri Check(string url)
    {
        if (string.IsNullOrEmpty(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            throw new HttpServiceException($"\"{Printable(url)}\" is not an http or https address");
        if (uri.Scheme == Uri.UriSchemeHttp && !settings.AllowInsecureHttp)
            throw new HttpServiceException($"\"{uri.GetLeftPart(UriPartial.Path)}\" uses plain http; only https is allowed");
        if (!string.IsNullOrEmpty(uri.UserInfo))
            throw new HttpServiceException($"the address for host \"{uri.Host}\" carries user information, which is not allowed");
        if (!hosts.Contains(uri.Host))
            throw new HttpServiceException($"host \"{uri.Host}\" is not in the allowed hosts");
        return uri;
    }

    // the query may carry device facts and a signature: it never goes into a message
    static string Printable(string? s)
    {
        if (s is null) return "(null)";
        int q = s.IndexOf('?');
        if (q >= 0) s = s[..q] + "?...";
        return s.Length > 120 ? s[..120] + "..." : s;
    }

    /// <summary>GET on the calling thread (blocking), with the configured or the given time-out.</summary>
    public HttpAnswer Get(string url, TimeSpan? timeout = null) => GetAsync(url, timeout).GetAwaiter().GetResult();

    /// <param name="contentType">The request's content type header, sent as it stands (none when null).</param>
    public async Task<HttpAnswer> GetAsync(string url, TimeSpan? timeout = null, CancellationToken cancel = default, string? contentType = null)
    {
        var uri = Check(url);
        if (simulated.Contains(uri.Host)) return Simulate(uri, contentType);
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var limit = timeout ?? DefaultTimeout;
        cts.CancelAfter(limit);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            if (contentType is not null)
            {
                // a content header needs a content: an empty one
                request.Content = new ByteArrayContent(Array.Empty<byte>());
                request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (response.Content.Headers.ContentLength is long declared && declared > settings.MaxBytes)
                throw new HttpServiceException($"the answer of {uri.Host} declares {declared} bytes; the limit is {settings.MaxBytes}");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var body = new MemoryStream();
            var buffer = new byte[8192];
            int n;
            while ((n = await stream.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (body.Length + n > settings.MaxBytes)
                    throw new HttpServiceException($"the answer of {uri.Host} is larger than the limit of {settings.MaxBytes} bytes");
                body.Write(buffer, 0, n);
            }
            events?.Record("http", "get", ("host", uri.Host), ("path", uri.AbsolutePath), ("status", (int)response.StatusCode), ("bytes", body.Length));
            return new HttpAnswer((int)response.StatusCode, body.ToArray());
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new HttpServiceException($"the request to {uri.Host} timed out after {limit.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e)
        {
            throw new HttpServiceException($"the request to {uri.Host} failed: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new HttpServiceException($"the answer of {uri.Host} could not be read: {e.Message}", e);
        }
    }

    HttpAnswer Simulate(Uri uri, string? contentType)
    {
        bool found = settings.SimulatedResponses.TryGetValue(uri.AbsolutePath, out var body);
        int status = settings.SimulatedStatuses.TryGetValue(uri.AbsolutePath, out int s) ? s : found ? 200 : 404;
        // the query may carry device facts and a signature: only its length is recorded
        events?.Record("http", "get (simulated)", ("host", uri.Host), ("path", uri.AbsolutePath), ("queryLength", uri.Query.Length), ("contentType", contentType), ("status", status));
        return new HttpAnswer(status, Encoding.UTF8.GetBytes(found ? body! : "not found"));
    }

    public void Dispose() => client.Dispose();
}
