using System.Runtime.CompilerServices;
using Orvane.Platform.Events;
using Orvane.Platform.HotUpdate;

namespace Orvane.Platform.Assets;

/// <summary>Hooks the process-wide state of the start-up stand-ins into engine resets, so each test host starts clean.</summary>
internal static class StartupStandInResets
{
#pragma warning disable CA2255 // the engine must learn about these statics as soon as the module loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Engine.RegisterReset(() =>
    {
        AssetSystem.Reset();
        EventBus.Reset();
        HotUpdateRuntime.ResetMetadata();
    });
}
