using Orvane.Platform.Tracking;

namespace AotDll.Tests.Tracking;

/// <summary>Returns the results of a script in turn (the last one again at the end).</summary>
public sealed class ScriptedProvider(params NormalizedLandmarkList[] script) : IInferenceProvider
{
    int next_;
    public string Name => "scripted";
    public int Calls => next_;

    public TrackingResult Process(TrackingFrame frame)
    {
        var list = script[Math.Min(next_, script.Length - 1)];
        next_++;
        return new TrackingResult { PoseLandmarks = list, FrameNumber = frame.Number, TakenTicks = frame.TakenTicks };
    }
}
