using Orvane.Tracking.Models;
using Orvane.Tracking.Pipeline;

namespace Reelbridge.App;

/// <summary>The body tracker's provider as the command line sets it up: the models folder, the parts, the threads.</summary>
internal static class TrackingModule
{
    /// <summary>The factory of the options.</summary>
    public static HolisticProviderFactory Factory(AppOptions options) =>
        new(new ModelStore(options.ModelsDir), options.TrackerSettings(), options.InferenceThreads);

    /// <summary>Registers the holistic provider for every tracking solution of the app (the models load when a solution starts).</summary>
    public static void Register(AppOptions options) => Factory(options).Register();
}
