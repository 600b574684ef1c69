namespace Orvane.Platform.Tracking;

/// <summary>Plays a landmark recording in step with the source: each frame gets the landmarks recorded for its source time.</summary>
public sealed class ReplayLandmarkProvider(LandmarkRecording recording) : IInferenceProvider
{
    /// <summary>A provider over the recording in a file.</summary>
    public static ReplayLandmarkProvider FromFile(string path) => new(LandmarkRecording.Load(path));

    /// <inheritdoc />
    public string Name => "replay";

    /// <inheritdoc />
    public TrackingResult Process(TrackingFrame frame)
    {
        var recorded = recording.At(frame.SourceTime);
        return new TrackingResult
        {
            PoseLandmarks = recorded.PoseList(),
            PoseWorldLandmarks = recorded.World.Length > 0 ? recorded.WorldList() : null,
            FrameNumber = frame.Number,
            TakenTicks = frame.TakenTicks,
        };
    }
}
