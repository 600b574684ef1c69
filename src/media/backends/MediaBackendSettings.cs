using Orvane;
using Reelbridge.Capture;
using Reelbridge.Command;
using Reelbridge.Player;

namespace Reelbridge.Backends;

/// <summary>
/// The media back-end factory: the one place that resolves which family every media component creates and
/// makes its back-ends, one <see cref="MediaBackendChoice{TOwner,TBackend}"/> per kind of back-end. The app
/// sets <see cref="Family"/> from "--media-backend unix|android"; the Android platform always gets the
/// Android back-ends. A new kind (byte inputs, byte outputs, capture) adds its choice and a Create method
/// here, and the components' GetNewInstance methods forward to it.
/// </summary>
public static class MediaBackendSettings
{
    public static MediaBackendFamily Family { get; set; } = MediaBackendFamily.Unix;

    /// <summary>The family created, resolved from <see cref="Family"/> and the platform.</summary>
    public static MediaBackendTarget Target
    {
        get
        {
            if (Family == MediaBackendFamily.Android || Application.Platform == RuntimePlatform.Android) return MediaBackendTarget.Android;
            return OperatingSystem.IsWindows() ? MediaBackendTarget.WindowsDirect : MediaBackendTarget.Unix;
        }
    }

    /// <summary>The family named by a command-line value ("unix" or "android", any case).</summary>
    /// <exception cref="ArgumentException">any other value.</exception>
    public static MediaBackendFamily ParseFamily(string value) => value.Trim().ToLowerInvariant() switch
    {
        "unix" => MediaBackendFamily.Unix,
        "android" => MediaBackendFamily.Android,
        _ => throw new ArgumentException($"unknown media back-end \"{value}\" (expected unix or android)", nameof(value)),
    };

    /// <summary>Command back-ends, one per run of a command component.</summary>
    public static readonly MediaBackendChoice<FfmpegCommand, FfmpegCommandImpBase> Commands = new(
        android: command => new FfmpegCommandImpAndroid(command),
        unix: command => new FfmpegCommandImpUnixVeskBin(command),
        windowsDirect: command => new FfmpegCommandImpWinVeskBin(command));

    /// <summary>Pipe-player back-ends, one per run of a player.</summary>
    public static readonly MediaBackendChoice<FfmpegPlayerCommand, FfmpegPlayerImpBase> Players = new(
        android: player => new FfmpegPlayerImpAndroidPipe(player),
        unix: player => new FfmpegPlayerImpUnixVeskBin(player),
        windowsDirect: player => new FfmpegPlayerImpWinVeskBin(player));

    /// <summary>Capture back-ends, one per run of a capture component.</summary>
    public static readonly MediaBackendChoice<FfmpegCaptureCommand, FfmpegCaptureImpBase> Captures = new(
        android: capture => new FfmpegCaptureImpAndroidPipe(capture),
        unix: capture => new FfmpegCaptureImpUnixVeskBin(capture),
        windowsDirect: capture => new FfmpegCaptureImpWinVeskBin(capture));

    /// <summary>Byte inputs, one set per run of a byte-fed command (the command is null for the ffplay engine).</summary>
    public static readonly MediaBackendChoice<(string[] Options, FfmpegCommand? Command), FfmpegBytesInputs> ByteInputs = new(
        android: r => new FfmpegBytesInputsAndroidPipe(r.Options, r.Command),
        unix: r => new FfmpegBytesInputsUnixVeskBin(r.Options, r.Command),
        windowsDirect: r => new FfmpegBytesInputsWinVeskBin(r.Options, r.Command));

    /// <summary>Byte outputs, one set per run of a byte-yielding command.</summary>
    public static readonly MediaBackendChoice<(string[] Options, FfmpegCommand? Command), FfmpegBytesOutputs> ByteOutputs = new(
        android: r => new FfmpegBytesOutputsAndroidPipe(r.Options, r.Command),
        unix: r => new FfmpegBytesOutputsUnixVeskBin(r.Options, r.Command),
        windowsDirect: r => new FfmpegBytesOutputsWinVeskBin(r.Options, r.Command));

    /// <summary>The back-end of one run of a command component.</summary>
    public static FfmpegCommandImpBase CreateCommandImp(FfmpegCommand command) => Commands.Create(command);

    /// <summary>The back-end of one run of a pipe player.</summary>
    public static FfmpegPlayerImpBase CreatePlayerImp(FfmpegPlayerCommand player) => Players.Create(player);

    /// <summary>The back-end of one run of a capture component.</summary>
    public static FfmpegCaptureImpBase CreateCaptureImp(FfmpegCaptureCommand capture) => Captures.Create(capture);

    /// <summary>The byte inputs of one run; command null for the ffplay engine.</summary>
    public static FfmpegBytesInputs CreateBytesInputs(string[] inputOptions, FfmpegCommand? command) => ByteInputs.Create((inputOptions, command));

    /// <summary>The byte outputs of one run.</summary>
    public static FfmpegBytesOutputs CreateBytesOutputs(string[] outputOptions, FfmpegCommand? command) => ByteOutputs.Create((outputOptions, command));
}
