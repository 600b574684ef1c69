using System.Globalization;
using System.Security.Cryptography;

namespace Orvane.Platform.Android;

/// <summary>
/// Sends the stored log to an upload endpoint as multipart form data (fields "deviceId", "userId" and the
/// file "logan.log") on a named worker thread: POSTed to the URL, or PUT as a new file under it
/// (<see cref="LogUploadMethod"/>). The host call is fire-and-forget, so the outcome is logged, and a
/// delivered log is reported so that the store can drop what was sent.
/// </summary>
public static class LoganUploader
{
    private static readonly HttpClient client_ = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>
    /// Starts the upload and returns its thread (tests join it). Only http and https URLs are used. A 2xx
    /// answer calls <paramref name="delivered"/> and <paramref name="report"/>; anything else <paramref name="fail"/>.
    /// </summary>
    public static Thread Start(LogUploadMethod method, string? url, string? deviceId, string? userId, byte[] log,
        Action<string> report, Action<string> fail, Action delivered)
    {
        var thread = new Thread(() =>
        {
            var (line, ok) = Upload(method, url, deviceId, userId, log);
            if (!ok)
            {
                fail(line);
                return;
            }
            delivered();
            report(line);
        }) { IsBackground = true, Name = "LoganUpload" };
        thread.Start();
        return thread;
    }

    /// <summary>The name a PUT upload gets under the URL: its time and a random part, so two never meet.</summary>
    public static string PutName(DateTimeOffset now) =>
        string.Create(CultureInfo.InvariantCulture, $"logan-{now.UtcDateTime:yyyyMMdd'T'HHmmssfff'Z'}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(4))}.log");

    private static (string Line, bool Ok) Upload(LogUploadMethod method, string? url, string? deviceId, string? userId, byte[] log)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            return ($"loganUpload refused: \"{url}\" is not an http(s) URL", false);
        }
        if (method == LogUploadMethod.Put)
        {
            uri = new Uri(uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/" + PutName(DateTimeOffset.UtcNow));
        }
        try
        {
            using var form = new MultipartFormDataContent
            {
                { new StringContent(deviceId ?? string.Empty), "deviceId" },
                { new StringContent(userId ?? string.Empty), "userId" },
                { new ByteArrayContent(log), "file", "logan.log" },
            };
            using var response = (method == LogUploadMethod.Put ? client_.PutAsync(uri, form) : client_.PostAsync(uri, form)).GetAwaiter().GetResult();
            var line = $"loganUpload {method.ToString().ToUpperInvariant()} {uri.GetLeftPart(UriPartial.Path)}: HTTP {(int)response.StatusCode}, {log.Length} bytes";
            return (line, response.IsSuccessStatusCode);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return ($"loganUpload {uri.GetLeftPart(UriPartial.Path)} failed: {e.Message}", false);
        }
    }
}
