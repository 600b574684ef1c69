using System.Runtime.CompilerServices;
using Orvane;

namespace AotDll;

/// <summary>Hooks the start-up and bridge statics into engine resets, so each test host starts clean.</summary>
internal static class StartupResets
{
#pragma warning disable CA2255 // the engine must learn about this module's statics as soon as it loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Engine.RegisterReset(() =>
    {
        MediapipeData.ResetSession();
        NativeManager.Reset();
        ShellSettings.Reset();
        GameQueryServices.Reset();
    });
}
