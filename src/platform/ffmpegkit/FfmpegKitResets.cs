using System.Runtime.CompilerServices;

namespace Orvane.Platform.Ffmpegkit;

/// <summary>Hooks the library's process-wide settings into engine resets, so each engine start is clean.</summary>
static class FfmpegKitResets
{
#pragma warning disable CA2255 // the engine must learn about these statics as soon as the assembly loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Engine.RegisterReset(FontConfigFile.Clear);
}
