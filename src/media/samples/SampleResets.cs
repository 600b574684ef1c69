using System.Runtime.CompilerServices;
using Orvane;

namespace Reelbridge.Samples;

/// <summary>Every engine start (and so every test host) begins with no scene to go back to.</summary>
static class SampleResets
{
#pragma warning disable CA2255 // the engine must learn about the reset as soon as the module loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => Engine.RegisterReset(() => BackButton.PrevSceneName = "");
}
