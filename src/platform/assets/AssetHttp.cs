namespace Orvane.Platform.Assets;

/// <summary>The one HTTP client of the asset manager: pooled connections, no proxy, no overall time-out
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
}
