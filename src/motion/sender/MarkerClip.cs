using System.Globalization;
using Orvane.Platform.Processes;
using Orvane.Platform.Tracking;

namespace Motion.Sender;

/// <summary>
/// Makes the marker clip of the dance (H.264 in MP4, no sound) and the landmark recording of what it shows.
/// The frames are painted here and piped raw into ffmpeg (run to its end, bounded, no shell); both files appear
/// only when whole. The picture keeps full colour resolution (4:4:4), so the marker colours
/// survive the encoding at their edges.
/// </summary>
public static class MarkerClip
{
    /// <summary>The clip's length: one whole cycle of the dance, so the loop has no seam.</summary>
    public const double LOOP_SECONDS = 8;

    // The clip takes seconds to paint and encode; a stuck ffmpeg is killed instead of hanging the tool or its tests.
    const int ENCODE_TIMEOUT_MS = 300_000;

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
        foreach (var dir in new[] { Path.GetDirectoryName(Path.GetFullPath(clipPath)), Path.GetDirectoryName(Path.GetFullPath(recordingPath)) })
            Directory.CreateDirectory(dir!);
        var renderer = new MarkerClipRenderer(width, height);
        var recording = new LandmarkRecording { Fps = fps, Width = width, Height = height };
        var partial = clipPath + ".part.mp4";
        var fpsText = fps.ToString(CultureInfo.InvariantCulture);
        try
        {
            var run = ProgramRun.WritingInput("ffmpeg",
            [
                "-y", "-hide_banner", "-loglevel", "error",
                "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{width}x{height}", "-r", fpsText, "-i", "pipe:0",
                "-c:v", "libx264", "-preset", "veryfast", "-crf", "14", "-pix_fmt", "yuv444p", "-g", fpsText,
                "-movflags", "+faststart", partial,
            ], stdin =>
            {
                var frame = new byte[width * height * 4];
                var frames = (int)Math.Round(seconds * fps);
                for (var i = 0; i < frames; i++)
                {
                    recording.Frames.Add(renderer.Render((float)(i / (double)fps), frame));
                    stdin.Write(frame);
                }
            }, ENCODE_TIMEOUT_MS);
            if (run.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not make the marker clip (exit code {run.ExitCode}): {run.Errors}");
            recording.Save(recordingPath);
            File.Move(partial, clipPath, overwrite: true);
        }
        finally
        {
            File.Delete(partial);
        }
    }
}
