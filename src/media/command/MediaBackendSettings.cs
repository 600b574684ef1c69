using Orvane;

namespace Reelbridge.Command;

/// <summary>
/// The one place that chooses the back-end family every media component creates. The app sets
/// <see cref="Family"/> from "--media-backend unix|android"; the Android platform always gets the
/// Android back-ends, whatever the setting.
/// </summary>
public static class MediaBackendSettings
{
    public static MediaBackendFamily Family { get; set; } = MediaBackendFamily.Unix;

    /// <summary>True when the Android back-ends are created.</summary>
    public static bool UsesAndroidBackends =>
        Family == MediaBackendFamily.Android || Application.Platform == RuntimePlatform.Android;

    /// <summary>The family named by a command-line value ("unix" or "android", any case).</summary>
    /// <exception cref="ArgumentException">any other value.</exception>
    public static MediaBackendFamily ParseFamily(string value) => value.Trim().ToLowerInvariant() switch
    {
        "unix" => MediaBackendFamily.Unix,
        "android" => MediaBackendFamily.Android,
        _ => throw new ArgumentException($"unknown media back-end \"{value}\" (expected unix or android)", nameof(value)),
    };

    /// <summary>The back-end of one run of a command component.</summary>
    public static FfmpegCommandImpBase CreateCommandImp(FfmpegCommand command)
    {
        if (UsesAndroidBackends) return new FfmpegCommandImpAndroid(command);
        if (OperatingSystem.IsWindows()) return new FfmpegCommandImpWinVeskBin(command);
        return new FfmpegCommandImpUnixVeskBin(command);
    }

    /// <summary>The byte inputs of one run (command null for the ffplay engine).</summary>
    public static Capture.FfmpegBytesInputs CreateBytesInputs(string[] inputOptions, FfmpegCommand? command) =>
        new Capture.FfmpegBytesInputsWinVeskBin(inputOptions, command);

    /// <summary>The byte outputs of one run.</summary>
    public static Capture.FfmpegBytesOutputs CreateBytesOutputs(string[] outputOptions, FfmpegCommand command) =>
        new Capture.FfmpegBytesOutputsWinVeskBin(outputOptions, command);
}
