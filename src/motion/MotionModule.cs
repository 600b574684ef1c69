using System.Runtime.CompilerServices;
using Motion.Skeletons;
using Orvane;

namespace Motion;

/// <summary>Hooks this assembly's humanoids into the built-in resources, and its draw list into engine resets.</summary>
static class MotionModule
{
#pragma warning disable CA2255 // the built-in humanoids must be known before anything asks for them
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        HumanoidResources.Register();
        Engine.RegisterReset(SkeletonRenderer.Reset);
    }
}
