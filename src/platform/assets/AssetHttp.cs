namespace Orvane.Platform.Assets;

/// <summary>The one HTTP client of the asset system: pooled connections, no proxy, no overall time-out
/// (callers bound each request and each read themselves).</summary>
public static class AssetHttp
{
    /// <summary>Shared client for version, manifest and file requests.</summary>
    public static HttpClient Client { get; } = new(new SocketsHttpHandler
    {
        UseProxy = false,
        MaxConnectionsPerServer = 32,
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Fetches a small file (blocking; call it on a worker thread). Failures are <see cref="IOException"/>s
    /// whose message names the URL and the cause; bodies above <paramref name="maxBytes"/> are refused.
    /// </summary>
    public static byte[] GetBytes(string url, TimeSpan timeout, long maxBytes = 64L * 1024 * 1024, CancellationToken abort = default)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(abort);
        cancel.CancelAfter(timeout);
        try
        {
            using var response = Client.Send(new HttpRequestMessage(HttpMethod.Get, url), HttpCompletionOption.ResponseHeadersRead, cancel.Token);
            if (!response.IsSuccessStatusCode)
            {
                throw new IOException($"HTTP {(int)response.StatusCode} for {url}");
            }
            if (response.Content.Headers.ContentLength > maxBytes)
            {
                throw new IOException($"{url} is larger than {maxBytes} bytes");
            }
            using var body = response.Content.ReadAsStream(cancel.Token);
            using var copy = new MemoryStream();
            var buffer = new byte[81920];
            int read;
            while ((read = body.ReadAsync(buffer, cancel.Token).AsTask().GetAwaiter().GetResult()) > 0)
            {
                if (copy.Length + read > maxBytes)
                {
                    throw new IOException($"{url} is larger than {maxBytes} bytes");
                }
                copy.Write(buffer, 0, read);
            }
            return copy.ToArray();
        }
        catch (OperationCanceledException)
        {
            throw new IOException(abort.IsCancellationRequested ? $"cancelled: {url}" : $"timed out after {timeout.TotalSeconds:0.#} s: {url}");
        }
        catch (HttpRequestException e)
        {
            throw new IOException($"request failed: {url} ({e.Message})", e);
        }
        catch (InvalidOperationException e)
        {
            throw new IOException($"bad URL \"{url}\" ({e.Message})", e);
        }
    }
}
