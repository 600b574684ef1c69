using System.Runtime.CompilerServices;
using Orvane;

namespace AotDll;

/// <summary>Hooks the process-wide state of this module into engine resets, so each test host starts clean.</summary>
static class ShellResets
{
#pragma warning disable CA2255 // the engine must learn about this module's statics as soon as it loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Engine.RegisterReset(MediapipeData.ResetTracking);
        Engine.RegisterReset(() => ResCorUtil.Instance = null);
    }
}
