using System.Globalization;
using Orvane.Platform.Processes;
using Orvane.Platform.Tracking;

namespace MotionSender;

/// <summary>
/// Makes the marker clip of the dance (H.264 in MP4, no sound) and the landmark recording of what it shows.
/// The frames are painted here and piped raw into ffmpeg (a child of the child-process edge, no shell); both
/// files appear only when whole. The picture keeps full colour resolution (4:4:4), so the marker colours
/// survive the encoding at their edges.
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
        foreach (var dir in new[] { Path.GetDirectoryName(Path.GetFullPath(clipPath)), Path.GetDirectoryName(Path.GetFullPath(recordingPath)) })
            Directory.CreateDirectory(dir!);
        var renderer = new MarkerClipRenderer(width, height);
        var recording = new LandmarkRecording { Fps = fps, Width = width, Height = height };
        var partial = clipPath + ".part.mp4";
        var fpsText = fps.ToString(CultureInfo.InvariantCulture);
        using var ffmpeg = ChildProcess.Start(new ChildProcessStart
        {
            Program = "ffmpeg",
            Arguments =
            [
                "-y", "-hide_banner", "-loglevel", "error",
                "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{width}x{height}", "-r", fpsText, "-i", "pipe:0",
                "-c:v", "libx264", "-preset", "veryfast", "-crf", "14", "-pix_fmt", "yuv444p", "-g", fpsText,
                "-movflags", "+faststart", partial,
            ],
            Redirect = ChildStreams.Input | ChildStreams.Error,
        });
        var errors = ffmpeg.StandardError.ReadToEndAsync();
        var frame = new byte[width * height * 4];
        var frames = (int)Math.Round(seconds * fps);
        try
        {
            var stdin = ffmpeg.StandardInput.BaseStream;
            for (var i = 0; i < frames; i++)
            {
                recording.Frames.Add(renderer.Render((float)(i / (double)fps), frame));
                stdin.Write(frame);
            }
            // The writer, not its stream: the edge closes that writer again at the end.
            ffmpeg.StandardInput.Close();
        }
        catch (IOException e)
        {
            ffmpeg.Kill();
            ffmpeg.WaitForExit(Timeout.Infinite);
            File.Delete(partial);
            throw new InvalidOperationException($"ffmpeg stopped taking frames: {errors.Result.Trim()} ({e.Message})", e);
        }
        // Its input is closed and its error output read to the end, so it is ending.
        var message = errors.Result.Trim();
        ffmpeg.WaitForExit(Timeout.Infinite);
        if (ffmpeg.ExitCode != 0)
        {
            File.Delete(partial);
            throw new InvalidOperationException($"ffmpeg could not make the marker clip: {message}");
        }
        recording.Save(recordingPath);
        File.Move(partial, clipPath, overwrite: true);
    }
}
