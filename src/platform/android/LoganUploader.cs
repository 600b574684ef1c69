namespace Orvane.Platform.Android;

/// <summary>
/// Posts the stored log to an upload endpoint as multipart form data (fields "deviceId", "userId" and the
/// file "logan.log") on a named worker thread; the host call is fire-and-forget, so the outcome is logged.
/// </summary>
public static class LoganUploader
{
    private static readonly HttpClient client_ = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(60) };

    /// <summary>Starts the upload and returns its thread (tests join it). Only http and https URLs are used.</summary>
    public static Thread Start(string? url, string? deviceId, string? userId, byte[] log, Action<string> report)
    {
        var thread = new Thread(() => report(Upload(url, deviceId, userId, log))) { IsBackground = true, Name = "LoganUpload" };
        thread.Start();
        return thread;
    }

    private static string Upload(string? url, string? deviceId, string? userId, byte[] log)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            return $"loganUpload refused: \"{url}\" is not an http(s) URL";
        }
        try
        {
            using var form = new MultipartFormDataContent
            {
                { new StringContent(deviceId ?? string.Empty), "deviceId" },
                { new StringContent(userId ?? string.Empty), "userId" },
                { new ByteArrayContent(log), "file", "logan.log" },
            };
            using var response = client_.PostAsync(uri, form).GetAwaiter().GetResult();
            return $"loganUpload {uri.GetLeftPart(UriPartial.Path)}: HTTP {(int)response.StatusCode}, {log.Length} bytes";
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return $"loganUpload {uri.GetLeftPart(UriPartial.Path)} failed: {e.Message}";
        }
    }
}
