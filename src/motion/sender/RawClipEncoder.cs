using System.Globalization;
using Orvane.Platform.Processes;

namespace Motion.Sender;

/// <summary>
/// Encodes painted frames into an H.264 MP4 (no sound): each frame is painted into an RGBA buffer and piped raw into
/// ffmpeg (run to its end, bounded, no shell); the file appears only when whole. The picture keeps full colour
/// resolution (4:4:4), so small coloured details survive the encoding at their edges.
/// </summary>
public static class RawClipEncoder
{
    // Clips take seconds to paint and encode; a stuck ffmpeg is killed instead of hanging the tool or its tests.
    const int ENCODE_TIMEOUT_MS = 300_000;

    /// <summary>Paints frame i of <paramref name="frames"/> into the buffer (rows top first) for each i, and encodes them at fps.</summary>
    public static void Encode(string path, int width, int height, int fps, int frames, Action<int, byte[]> paint)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var partial = path + ".part.mp4";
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
                for (var i = 0; i < frames; i++)
                {
                    paint(i, frame);
                    stdin.Write(frame);
                }
            }, ENCODE_TIMEOUT_MS);
            if (run.ExitCode != 0) throw new InvalidOperationException($"ffmpeg could not make \"{path}\" (exit code {run.ExitCode}): {run.Errors}");
            File.Move(partial, path, overwrite: true);
        }
        finally
        {
            File.Delete(partial);
        }
    }
}
