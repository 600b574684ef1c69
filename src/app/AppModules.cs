using Orvane;
using Reelbridge.Backends;
using Reelbridge.Command;

namespace Reelbridge.App;

/// <summary>Registers the engine modules and settings of the assemblies the app carries.</summary>
internal static class AppModules
{
    /// <summary>Called once before the engine starts.</summary>
    public static void Register(AppOptions options)
    {
        // Scene files name component types; these assemblies hold the ones scenes may use.
        SceneFiles.RegisterAssembly(typeof(AppModules).Assembly);
        SceneFiles.RegisterAssembly(typeof(AotDll.LogTool).Assembly);
        SceneFiles.RegisterAssembly(typeof(Motion.MoCapSrc).Assembly);
        SceneFiles.RegisterAssembly(typeof(Orvane.Platform.Osc.OscServer).Assembly);
        SceneFiles.RegisterAssembly(typeof(FfmpegCommand).Assembly);
        // The engine's cameras capture through ffmpeg and its video players decode through the pipe player.
        Orvane.Platform.Camera.FfmpegWebCamCapture.Install();
        Reelbridge.Player.PipeVideoDecoder.Install();
        if (options.MediaBackend is { } family) MediaBackendSettings.Family = family;
        Motion.Sender.VmcTargets.External = options.VmcTarget;
        // The tracking solutions make their model-based provider through this.
        TrackingModule.Register(options);
    }
}
