using System.Net;
using System.Net.Http.Headers;

namespace Orvane.Platform.Assets;

/// <summary>
/// The HTTP client of the asset system: pooled connections, the proxy of the environment
/// (<see cref="EnvironmentProxy"/>), no overall time-out (callers bound each request and each read
/// themselves) and redirects followed only to the same scheme, host and port, or to a host named in
/// <see cref="AssetSystem.RedirectHosts"/>.
/// </summary>
public static class AssetHttp
{
    /// <summary>Most redirects followed for one request.</summary>
    public const int MaxRedirects = 5;

    /// <summary>Shared client for version, manifest and file requests.</summary>
    public static HttpClient Client { get; } = CreateClient(EnvironmentProxy.FromEnvironment(Environment.GetEnvironmentVariable));

    /// <summary>A client like <see cref="Client"/> with the given proxy (null: direct).</summary>
    public static HttpClient CreateClient(IWebProxy? proxy) => new(new SocketsHttpHandler
    {
        UseProxy = proxy is not null,
        Proxy = proxy,
        AllowAutoRedirect = false, // followed by hand, under the host rule
        MaxConnectionsPerServer = 32,
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Sends a GET (with an optional byte range) and follows the redirects the host rule allows; returns the
    /// final response with its headers read. A refused redirect is an <see cref="IOException"/> saying why.
    /// </summary>
    public static HttpResponseMessage Send(HttpClient client, string url, long? rangeFrom, IReadOnlyCollection<string> redirectHosts, CancellationToken token)
    {
        var current = new Uri(url, UriKind.Absolute);
        for (var hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, current);
            if (rangeFrom is { } from)
            {
                request.Headers.Range = new RangeHeaderValue(from, null);
            }
            var response = client.Send(request, HttpCompletionOption.ResponseHeadersRead, token);
            if (!IsRedirect(response.StatusCode))
            {
                return response;
            }
            var location = response.Headers.Location;
            response.Dispose();
            if (location is null)
            {
                throw new IOException($"HTTP redirect without a location for {current}");
            }
            var target = location.IsAbsoluteUri ? location : new Uri(current, location);
            if (RefusalOf(current, target, redirectHosts) is { } reason)
            {
                throw new IOException($"redirect from {current} to {target} refused: {reason}");
            }
            if (hop + 1 > MaxRedirects)
            {
                throw new IOException($"more than {MaxRedirects} redirects for {url}");
            }
            current = target;
        }
    }

    /// <summary>Why a redirect from <paramref name="from"/> to <paramref name="to"/> is refused, or null when it may be followed.</summary>
    public static string? RefusalOf(Uri from, Uri to, IReadOnlyCollection<string> redirectHosts)
    {
        if (to.Scheme != Uri.UriSchemeHttp && to.Scheme != Uri.UriSchemeHttps)
        {
            return $"the scheme {to.Scheme} is not http(s)";
        }
        var sameOrigin = to.Scheme == from.Scheme && string.Equals(to.IdnHost, from.IdnHost, StringComparison.OrdinalIgnoreCase) && to.Port == from.Port;
        if (sameOrigin || redirectHosts.Contains(to.IdnHost, StringComparer.OrdinalIgnoreCase))
        {
            return null;
        }
        return $"not the same scheme, host and port, and {to.IdnHost} is not a redirect host of the settings";
    }

    /// <summary>
    /// Fetches a small file (blocking; call it on a worker thread). Failures are <see cref="IOException"/>s
    /// whose message names the URL and the cause; bodies above <paramref name="maxBytes"/> are refused.
    /// </summary>
    public static byte[] GetBytes(string url, TimeSpan timeout, long maxBytes = 64L * 1024 * 1024, CancellationToken abort = default, HttpClient? client = null)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(abort);
        cancel.CancelAfter(timeout);
        try
        {
            using var response = Send(client ?? Client, url, null, AssetSystem.RedirectHosts, cancel.Token);
            if (!response.IsSuccessStatusCode)
            {
                throw new IOException($"HTTP {(int)response.StatusCode} for {url}");
            }
            if (response.Content.Headers.ContentLength > maxBytes)
            {
                throw new IOException($"{url} is larger than {maxBytes} bytes");
            }
            if (IsHtml(response))
            {
                throw new IOException(HtmlAnswer(url, response));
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
        catch (Exception e) when (e is InvalidOperationException or UriFormatException)
        {
            throw new IOException($"bad URL \"{url}\" ({e.Message})", e);
        }
    }

    /// <summary>
    /// True when the answer is a web page (a captive portal, a CDN's error or login page sent with 200):
    /// no file of a package is ever served as text/html, so such an answer is never taken for the file.
    /// </summary>
    public static bool IsHtml(HttpResponseMessage response) =>
        string.Equals(response.Content.Headers.ContentType?.MediaType, "text/html", StringComparison.OrdinalIgnoreCase);

    /// <summary>The error text of an HTML answer; the patch box reads "an HTML page" in it.</summary>
    public static string HtmlAnswer(string url, HttpResponseMessage response) =>
        $"the server answered {url} with an HTML page (HTTP {(int)response.StatusCode}), not the file";

    private static bool IsRedirect(HttpStatusCode code) =>
        code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;
}
