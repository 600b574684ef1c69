using System.Text.Json;
using Orvane;

namespace AotDll;

/// <summary>
/// Settings of the shell that must not live in code: the key manifests are signed with, the scramble key
/// of the bundles (both written at pack time), the two log-upload servers, the play-parameter string cap,
/// the hosts redirects may lead to and the stall rule of downloads. Read from "shell-settings.json" in the
/// streaming-assets folder.
/// </summary>
public sealed record ShellSettings
{
    /// <summary>File name in the streaming-assets folder.</summary>
    public const string FileName = "shell-settings.json";

    private static ShellSettings? _current;

    /// <summary>Public key (SubjectPublicKeyInfo, base64) of the manifest signatures.</summary>
    public string? ManifestPublicKey { get; init; }

    /// <summary>Bundle scramble key, base64.</summary>
    public string? ScrambleKey { get; init; }

    /// <summary>Scheme and host of the test log-upload endpoint.</summary>
    public string LogUploadTestServer { get; init; } = "https://logan-test.invalid";

    /// <summary>Scheme and host of the production log-upload endpoint.</summary>
    public string LogUploadProductionServer { get; init; } = "https://logan.invalid";

    /// <summary>Hosts besides the resource server's own that its HTTP redirects may lead to (a CDN's edge host, say).</summary>
    public string[] RedirectHosts { get; init; } = [];

    /// <summary>Stall rule of downloads: the least average rate, in bytes per second, over the window (0: no rule).</summary>
    public long DownloadMinBytesPerSecond { get; init; } = Orvane.Platform.Assets.DownloadLimits.DefaultMinBytesPerSecond;

    /// <summary>Window of the stall rule, in seconds.</summary>
    public double DownloadStallWindowSeconds { get; init; } = Orvane.Platform.Assets.DownloadLimits.DefaultStallWindow.TotalSeconds;

    /// <summary>Longest play-parameter string taken, in UTF-8 bytes; a longer one is refused with a warning.</summary>
    public int MaxPlayParamBytes { get; init; } = DefaultMaxPlayParamBytes;

    /// <summary>64 KiB: far above any identifier, far below what would cost the session memory and time.</summary>
    public const int DefaultMaxPlayParamBytes = 64 * 1024;

    /// <summary>The settings in use (read on first use).</summary>
    public static ShellSettings Current
    {
        get => _current ??= Load(Path.Combine(Application.StreamingAssetsPath, FileName));
        set => _current = value;
    }

    /// <summary>Scramble key bytes; a missing key is an error.</summary>
    public byte[] ScrambleKeyBytes() =>
        ScrambleKey is { Length: > 0 } key
            ? Convert.FromBase64String(key)
            : throw new InvalidOperationException($"no scramble key in {FileName}: scrambled bundles cannot be read");

    /// <summary>Reads the settings file; a missing or malformed file gives the defaults and an error line.</summary>
    public static ShellSettings Load(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<ShellSettings>(File.ReadAllText(path)) ?? new ShellSettings();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Error($"shell settings {path} could not be read ({e.Message}); manifests cannot be verified");
            return new ShellSettings();
        }
    }

    internal static void Reset() => _current = null;
}
