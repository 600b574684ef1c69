namespace Orvane.Platform.Assets;

/// <summary>Bounds of one download run.</summary>
/// <param name="MaxConcurrent">files downloaded at the same time</param>
/// <param name="Retries">extra attempts per file after the first one fails</param>
/// <param name="Timeout">longest wait for a response or for the next chunk of a body</param>
public sealed record DownloadLimits(int MaxConcurrent, int Retries, TimeSpan Timeout)
{
    /// <summary>Default least rate of the stall rule: a link slower than this for a whole window is treated as dead.</summary>
    public const long DefaultMinBytesPerSecond = 1024;

    /// <summary>Default window of the stall rule.</summary>
    public static readonly TimeSpan DefaultStallWindow = TimeSpan.FromSeconds(15);

    /// <summary>The limits the patch flow uses: 10 files at once, 3 retries, 60 s.</summary>
    public static DownloadLimits Default { get; } = new(10, 3, TimeSpan.FromSeconds(60));

    /// <summary>An attempt whose body arrives slower than this on average over <see cref="StallWindow"/> fails (0: no rule).</summary>
    public long MinBytesPerSecond { get; init; } = DefaultMinBytesPerSecond;

    /// <summary>Window of the stall rule; also the longest wait for the next chunk of a body when shorter than <see cref="Timeout"/>.</summary>
    public TimeSpan StallWindow { get; init; } = DefaultStallWindow;

    /// <summary>Pause before the first retry; it doubles for each further retry (0.5 s, 1 s, 2 s).</summary>
    public TimeSpan BackOff { get; init; } = TimeSpan.FromSeconds(0.5);

    /// <summary>Pause before attempt <paramref name="attempt"/> (0 for the first).</summary>
    public TimeSpan BackOffBefore(int attempt) => attempt <= 0 ? TimeSpan.Zero : BackOff * Math.Pow(2, Math.Min(attempt - 1, 6));
}
