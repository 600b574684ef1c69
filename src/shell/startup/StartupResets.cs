using System.Runtime.CompilerServices;
using Orvane;

namespace AotDll;

/// <summary>Hooks the process-wide state of this module into engine resets, so each test host starts clean.</summary>
internal static class StartupResets
{
#pragma warning disable CA2255 // the engine must learn about this module's statics as soon as it loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // The stand-ins register their own resets when their module starts; start it now, so that never
        // happens while the engine is running the resets (a reset here touches their types).
        RuntimeHelpers.RunModuleConstructor(typeof(Orvane.Platform.Assets.AssetSystem).Module.ModuleHandle);
        // Scenes and templates name the shell's components.
        SceneFiles.RegisterAssembly(typeof(StartupResets).Assembly);
        Engine.RegisterReset(Reset);
    }

    private static void Reset()
    {
        MediapipeData.ResetSession();
        MediapipeData.ResetTracking();
        NativeManager.Reset();
        ResCorUtil.Instance = null;
        ShellSettings.Reset();
        GameQueryServices.Reset();
        LogTool.Init(openLog: true);
    }
}
