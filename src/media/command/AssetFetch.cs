using System.Text;
using Orvane;

namespace Reelbridge.Command;

/// <summary>
/// Reads a packed file by path, file URL or http(s) URL off the main thread, as an operation a routine
/// waits for. Stands where the engine's web request will serve.
/// </summary>
sealed class AssetFetch : IOperation
{
    static readonly HttpClient http_ = new() { Timeout = TimeSpan.FromSeconds(30) };

    readonly Task<byte[]> task_;

    AssetFetch(string url) => task_ = Read(url);

    public static AssetFetch Get(string url) => new(url);

    public bool IsDone => task_.IsCompleted;

    /// <summary>The bytes read, or null when the read failed.</summary>
    public byte[]? Bytes => task_.IsCompletedSuccessfully ? task_.Result : null;

    public string? Text => Bytes is { } bytes ? Encoding.UTF8.GetString(bytes) : null;

    /// <summary>Why the read failed, or null.</summary>
    public string? Error => task_.IsFaulted ? task_.Exception!.InnerException!.Message : null;

    static async Task<byte[]> Read(string url)
    {
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) ||
            url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            return await http_.GetByteArrayAsync(url).ConfigureAwait(false);
        var path = url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(url).LocalPath : url;
        return await File.ReadAllBytesAsync(path).ConfigureAwait(false);
    }
}
