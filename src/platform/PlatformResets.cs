using System.Runtime.CompilerServices;
using Orvane.Platform.Android;
using Orvane.Platform.Assets;
using Orvane.Platform.Events;
using Orvane.Platform.Ffmpegkit;
using Orvane.Platform.GlNative;
using Orvane.Platform.HotUpdate;
using Orvane.Platform.Tracking;

namespace Orvane.Platform;

/// <summary>
/// The process-wide state of every stand-in, reset by each engine start (and so by each test host). Counters
/// of live threads and children are not state to reset: they fall back to zero as those end.
/// </summary>
internal static class PlatformResets
{
#pragma warning disable CA2255 // the engine must learn about these statics as soon as the module loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Engine.RegisterReset(() =>
    {
        AssetSystem.Reset();
        EventBus.Reset();
        HotUpdateRuntime.ResetMetadata();
        FFmpegKitConfig.Reset();
        GlNativeLibrary.Reset();
        HostAdapter.Uninstall();
        WebCamSource.ResetPermission();
    });
}
