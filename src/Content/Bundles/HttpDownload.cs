using System.Net;

namespace Content.Bundles;

/// <summary>
/// One GET of a remote bundle or catalog. The transfer runs on the thread pool; the content pump looks at
/// it once per frame and hands the bytes or the error to the main thread. Redirects are followed by hand (at
/// most five) so that every hop passes the same host and scheme checks as the first URL. The whole transfer
/// is bounded by the download timeout, and its size by <see cref="MaxBytes"/>: a body announced larger is
/// refused before it is read, and the bytes actually received (after any transfer decompression) are
/// counted, so a body that inflates past the bound is cut off there. The body goes to a temporary file while
/// it arrives, not into a growing memory buffer.
/// </summary>
public sealed class HttpDownload
{
    const int MaxRedirects = 5;
    readonly Task<byte[]> _task;
    long _received, _length = -1;

    internal HttpDownload(HttpClient client, Uri url, RemotePolicy policy, TimeSpan timeout, long maxBytes)
    {
        Url = url;
        Timeout = timeout;
        MaxBytes = maxBytes;
        _task = Task.Run(() => Fetch(client, url, policy, timeout));
    }

    public Uri Url { get; }
    /// <summary>The most bytes the body may have.</summary>
    public long MaxBytes { get; }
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
                if (_length > MaxBytes)
                    throw new ContentException($"download of {shown} is refused: it is {_length} bytes, more than the {MaxBytes} allowed");
                await using var body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                return await Receive(body, shown, cts.Token).ConfigureAwait(false);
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

    /// <summary>The body into a temporary file, counted as it arrives; then its bytes, and the file is gone.</summary>
    async Task<byte[]> Receive(Stream body, string shown, CancellationToken token)
    {
        string temp = Path.Combine(Path.GetTempPath(), "harbor-download-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, FileOptions.Asynchronous))
            {
                var chunk = new byte[81920];
                long total = 0;
                int n;
                while ((n = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
                {
                    total += n;
                    if (total > MaxBytes)
                        throw new ContentException($"download of {shown} is refused: its body is more than the {MaxBytes} bytes allowed");
                    await file.WriteAsync(chunk.AsMemory(0, n), token).ConfigureAwait(false);
                    Interlocked.Add(ref _received, n);
                }
            }
            return await File.ReadAllBytesAsync(temp, token).ConfigureAwait(false);
        }
        finally
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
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
