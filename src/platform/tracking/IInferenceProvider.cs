namespace Orvane.Platform.Tracking;

/// <summary>
/// Turns frames into landmarks. Called on the solution's inference thread, one frame at a time; the frame's
/// buffer belongs to the caller again when the call returns.
/// </summary>
public interface IInferenceProvider
{
    /// <summary>Name for logs and read-outs.</summary>
    string Name { get; }

    /// <summary>The landmarks of one frame.</summary>
    TrackingResult Process(TrackingFrame frame);
}
