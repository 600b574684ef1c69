/*
 * Pipes a clip through ffmpeg as raw RGBA and cuts the stream into one array per frame.
 */
using System.Diagnostics;

namespace Tracking.Tests;

/// <summary>Decodes a clip with ffmpeg into RGBA frames, rows bottom first (as textures hold them).</summary>
public static class RawFrames
{
    public static List<byte[]> Decode(string clip, int width, int height)
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-hide_banner", "-loglevel", "error", "-i", clip, "-vf", "vflip", "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1" })
            info.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(info)!;
        // Read alongside the frames, because a full error pipe would block ffmpeg and stall the
        // loop below.
        var errors = ffmpeg.StandardError.ReadToEndAsync();
        var frames = new List<byte[]>();
        var stream = ffmpeg.StandardOutput.BaseStream;
        while (true)
        {
            // A new array each time, since the list keeps it.
            var frame = new byte[width * height * 4];
            // A short read means the stream has ended; an incomplete last frame is dropped.
            if (stream.ReadAtLeast(frame, frame.Length, throwOnEndOfStream: false) < frame.Length) break;
            frames.Add(frame);
        }
        ffmpeg.WaitForExit();
        Assert.True(ffmpeg.ExitCode == 0, errors.Result);
        return frames;
    }
}
