using Orvane.Platform.Processes;

namespace AotDll.Tests.Tracking;

/// <summary>Decodes a clip with ffmpeg into RGBA frames, rows bottom first (as textures hold them).</summary>
public static class RawFrames
{
    // The clips here are seconds long; a stuck ffmpeg must not hang the run.
    const int DECODE_TIMEOUT_MS = 120_000;

    public static List<byte[]> Decode(string clip, int width, int height)
    {
        var (run, frames) = ProgramRun.ToBlocks("ffmpeg", ["-hide_banner", "-loglevel", "error", "-i", clip, "-vf", "vflip", "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1"],
            width * height * 4, DECODE_TIMEOUT_MS);
        Assert.True(run.ExitCode == 0, run.Errors);
        return frames;
    }
}
