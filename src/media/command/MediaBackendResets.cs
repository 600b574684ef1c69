using System.Runtime.CompilerServices;
using Orvane;

namespace Reelbridge.Command;

/// <summary>Every engine start (and so every test host) begins with the real back-ends.</summary>
static class MediaBackendResets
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
    });
}
