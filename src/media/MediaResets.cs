using System.Runtime.CompilerServices;
using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;

namespace Reelbridge;

/// <summary>
/// The media package's process-wide state, reset by every engine start (and so by every test host): the real
/// back-ends, the capture's shared counters, the first-call set-up of the Android commands, the native-upload switch. <see cref="MediaBackendSettings.Family"/>
/// is the command line's choice, made before the engine starts, and is kept.
/// </summary>
static class MediaResets
{
#pragma warning disable CA2255 // the engine must learn about the overrides as soon as the module loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Engine.RegisterReset(() =>
    {
        MediaBackendSettings.Commands.ClearOverride();
        MediaBackendSettings.Players.ClearOverride();
        MediaBackendSettings.Captures.ClearOverride();
        Capture.FfmpegCaptureCommand.ResetShared();
        MediaBackendSettings.ByteInputs.ClearOverride();
        MediaBackendSettings.ByteOutputs.ClearOverride();
        FfmpegCommandImpAndroid.ResetFirstCall();
        Player.FfmpegPlayerImpAndroidBase.NativeUploadOnAnyDevice = false;
    });
}
