using System.Net;

namespace Content.Bundles;

/// <summary>
/// One GET of a remote bundle or catalog. The transfer runs on the thread pool; the content pump looks at
/// it once per frame and hands the bytes or the error to the main thread. Redirects are followed by hand (at
/// most five) so that every hop passes the same host and scheme checks as the first URL. The whole transfer
/// is bounded by the download timeout.
/// </summary>
public sealed class HttpDownload
{
    const int MaxRedirects = 5;
    readonly Task<byte[]> _task;
    long _received, _length = -1;

    internal HttpDownload(HttpClient client, Uri url, RemotePolicy policy, TimeSpan timeout)
    {
        Url = url;
        Timeout = timeout;
        _task = Task.Run(() => Fetch(client, url, policy, timeout));
    }

    public Uri Url { get; }
    public TimeSpan Timeout { get; }
    public bool IsDone => _task.IsCompleted;
    public float Progress => _length > 0 ? (float)Interlocked.Read(ref _received) / _length : 0f;

    /// <summary>The body once done and successful; null otherwise.</summary>
    public byte[]? Data => _task.IsCompletedSuccessfully ? _task.Result : null;

    /// <summary>The failure once done and failed, as a clear <see cref="ContentException"/>.</summary>
    public Exception? Error => _task.IsFaulted ? _task.Exception!.GetBaseException() : null;

    /// <summary>Blocks until the transfer ends (it always does: the timeout bounds it).</summary>
    internal void Wait()
    {
        try { _task.Wait(); } catch (AggregateException) { }
    }

    async Task<byte[]> Fetch(HttpClient client, Uri url, RemotePolicy policy, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        string shown = url.GetLeftPart(UriPartial.Path);
        try
        {
            for (int hop = 0; ; hop++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                int code = (int)response.StatusCode;
                if (code is >= 300 and < 400 && response.Headers.Location is { } next)
                {
                    if (hop >= MaxRedirects) throw new ContentException($"download of {shown} was redirected more than {MaxRedirects} times");
                    url = policy.Check(new Uri(url, next).AbsoluteUri);
                    continue;
                }
                if (!response.IsSuccessStatusCode)
                    throw new ContentException($"download of {shown} failed: HTTP {code} {response.ReasonPhrase}");
                _length = response.Content.Headers.ContentLength ?? -1;
                await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                var buffer = new MemoryStream(_length > 0 ? (int)Math.Min(_length, 64 << 20) : 81920);
                var chunk = new byte[81920];
                int n;
                while ((n = await body.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
                {
                    buffer.Write(chunk, 0, n);
                    Interlocked.Add(ref _received, n);
                }
                return buffer.ToArray();
            }
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new ContentException($"download of {shown} timed out after {timeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException ex)
        {
            throw new ContentException($"download of {shown} failed: {ex.Message}", ex);
        }
        catch (IOException ex)
        {
            throw new ContentException($"download of {shown} failed: {ex.Message}", ex);
        }
    }

    internal static HttpClient CreateClient() => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
}
