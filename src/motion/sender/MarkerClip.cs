using Orvane.Platform.Tracking;

namespace Motion.Sender;

/// <summary>
/// Makes the marker clip of the dance (H.264 in MP4, no sound, through <see cref="RawClipEncoder"/>) and the landmark
/// recording of what it shows; both files appear only when whole.
/// </summary>
public static class MarkerClip
{
    /// <summary>The clip's length: one whole cycle of the dance, so the loop has no seam.</summary>
    public const double LOOP_SECONDS = 8;

    /// <summary>Makes the clip and the recording unless both exist already.</summary>
    public static bool Ensure(string clipPath, string recordingPath, int width = 1280, int height = 720, double seconds = LOOP_SECONDS, int fps = 30)
    {
        if (File.Exists(clipPath) && File.Exists(recordingPath)) return false;
        Make(clipPath, recordingPath, width, height, seconds, fps);
        return true;
    }

    /// <summary>Paints and encodes the clip; writes the recording of its landmarks.</summary>
    public static void Make(string clipPath, string recordingPath, int width, int height, double seconds, int fps)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(recordingPath))!);
        var renderer = new MarkerClipRenderer(width, height);
        var recording = new LandmarkRecording { Fps = fps, Width = width, Height = height };
        RawClipEncoder.Encode(clipPath, width, height, fps, (int)Math.Round(seconds * fps),
            (i, frame) => recording.Frames.Add(renderer.Render((float)(i / (double)fps), frame)));
        recording.Save(recordingPath);
    }
}
