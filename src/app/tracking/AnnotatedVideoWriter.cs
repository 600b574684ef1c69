using System.Globalization;
using Orvane.Platform.Processes;

namespace Reelbridge.App.Tracking;

/// <summary>
/// Encodes frames (RGBA, rows bottom first, as the tracker sees them) into an H.264 MP4 through ffmpeg, written
/// to a temporary name and moved into place only when whole.
/// </summary>
internal sealed class AnnotatedVideoWriter : IDisposable
{
    // ffmpeg ends within moments of its input closing; this only bounds a stuck one
    const int END_TIMEOUT_MS = 60_000;

    readonly ChildProcess ffmpeg_;
    readonly Task<string> errors_;
    readonly string path_, partial_;
    readonly Stream input_;
    bool finished_;

    /// <summary>Starts the encoder for frames of the size and rate.</summary>
    public AnnotatedVideoWriter(string path, int width, int height, double fps)
    {
        path_ = Path.GetFullPath(path);
        partial_ = path_ + ".part.mp4";
        Directory.CreateDirectory(Path.GetDirectoryName(path_)!);
        ffmpeg_ = ChildProcess.Start(new ChildProcessStart
        {
            Program = "ffmpeg",
            Arguments =
            [
                "-y", "-hide_banner", "-loglevel", "error",
                "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{width}x{height}", "-r", fps.ToString("0.###", CultureInfo.InvariantCulture), "-i", "pipe:0",
                // even sizes for 4:2:0
                "-vf", "vflip,pad=ceil(iw/2)*2:ceil(ih/2)*2",
                "-c:v", "libx264", "-preset", "veryfast", "-crf", "20", "-pix_fmt", "yuv420p", "-movflags", "+faststart", partial_,
            ],
            Redirect = ChildStreams.Input | ChildStreams.Error,
        });
        errors_ = ffmpeg_.StandardError.ReadToEndAsync();
        input_ = ffmpeg_.StandardInput.BaseStream;
    }

    /// <summary>Adds a frame.</summary>
    public void Write(byte[] pixels, int count)
    {
        try
        {
            input_.Write(pixels, 0, count);
        }
        catch (IOException e)
        {
            throw new IOException($"ffmpeg stopped taking the annotated video ({e.Message}): {Errors()}", e);
        }
    }

    /// <summary>Ends the video and moves it into place; throws when ffmpeg failed.</summary>
    public void Finish()
    {
        finished_ = true;
        ffmpeg_.StandardInput.Close();
        if (!ffmpeg_.WaitForExit(END_TIMEOUT_MS))
        {
            ffmpeg_.Kill();
            throw new TimeoutException($"ffmpeg did not finish the annotated video within {END_TIMEOUT_MS} ms");
        }
        if (ffmpeg_.ExitCode != 0) throw new IOException($"ffmpeg could not write the annotated video (exit code {ffmpeg_.ExitCode}): {Errors()}");
        File.Move(partial_, path_, overwrite: true);
    }

    string Errors() => errors_.Wait(5_000) ? errors_.Result.Trim() : "(no error output)";

    /// <inheritdoc />
    public void Dispose()
    {
        if (!finished_ || !ffmpeg_.HasExited)
        {
            ffmpeg_.Kill();
            ffmpeg_.WaitForExit(5_000);
        }
        ffmpeg_.Dispose();
        File.Delete(partial_);
    }
}
