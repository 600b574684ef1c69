using System.Runtime.CompilerServices;
using Motion.Skeletons;
using Orvane;

namespace Motion;

/// <summary>Hooks this assembly's process-wide state into engine resets and its humanoids into the built-in resources.</summary>
static class MotionModule
{
#pragma warning disable CA2255 // the engine must learn about this assembly's statics as soon as it loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Engine.RegisterReset(SkeletonDrawPass.Reset);
        HumanoidResources.Register();
    }
}
