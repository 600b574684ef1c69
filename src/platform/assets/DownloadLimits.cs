namespace Orvane.Platform.Assets;

/// <summary>Bounds of one download run.</summary>
/// <param name="MaxConcurrent">files downloaded at the same time</param>
/// <param name="Retries">extra attempts per file after the first one fails</param>
/// <param name="Timeout">longest wait for a response or for the next chunk of a body</param>
public sealed record DownloadLimits(int MaxConcurrent, int Retries, TimeSpan Timeout)
{
    /// <summary>The limits the patch flow uses: 10 files at once, 3 retries, 60 s.</summary>
    public static DownloadLimits Default { get; } = new(10, 3, TimeSpan.FromSeconds(60));
}
