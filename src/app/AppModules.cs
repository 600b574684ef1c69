using Orvane;

namespace Reelbridge.App;

/// <summary>Registers the engine modules and settings of the assemblies the app carries.</summary>
public static class AppModules
{
    /// <summary>Called once before the engine starts.</summary>
    public static void Register()
    {
    }
}
