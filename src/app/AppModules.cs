using Orvane;

namespace Reelbridge.App;

/// <summary>Registers the engine modules and settings of the assemblies the app carries.</summary>
public static class AppModules
{
    /// <summary>Called once before the engine starts.</summary>
    public static void Register()
    {
        // Scene files name component types; these assemblies hold the ones scenes may use.
        SceneFiles.RegisterAssembly(typeof(AppModules).Assembly);
        SceneFiles.RegisterAssembly(typeof(AotDll.LogTool).Assembly);
    }
}
