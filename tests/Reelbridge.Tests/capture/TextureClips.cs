using Orvane.Platform.Processes;

namespace Reelbridge.Tests.Capture;

/// <summary>Clips for the texture and byte-player tests, made once per test run with ffmpeg.</summary>
static class TextureClips
{
    public const int W = 64, H = 48, FRAMES = 50;

    // Frame n is grey level 4n: a frame out of place or missing changes the bytes.
    static readonly Lazy<string> grey_ = new(() => Make("grey.mkv",
        $"nullsrc=s={W}x{H}:r=25:d=2,geq=lum=N*4:cb=128:cr=128,format=yuv444p", ["-c:v", "ffv1"]));
    static readonly Lazy<string> h264_ = new(() => Make("clip.h264",
        $"testsrc=s={W}x{H}:r=25:d=2", ["-c:v", "libx264", "-preset", "ultrafast", "-bf", "0", "-pix_fmt", "yuv420p", "-f", "h264"]));
    static readonly Lazy<string> adts_ = new(() => Make("tone.aac",
        "sine=f=440:d=2:sample_rate=48000", ["-c:a", "aac", "-f", "adts"]));

    /// <summary>FRAMES lossless frames, grey level 4 x frame number.</summary>
    public static string Grey => grey_.Value;

    /// <summary>FRAMES frames of a test picture as a bare H.264 byte stream.</summary>
    public static string H264 => h264_.Value;

    /// <summary>2 s of a 440 Hz tone in ADTS AAC: sound without any picture.</summary>
    public static string Adts => adts_.Value;

    /// <summary>Decodes a file into raw RGBA frames with ffmpeg, the reference the pipes must match.</summary>
    public static byte[] Rgba(string file)
    {
        LavfiClip.Make(file + ".rgba", [], ["-i", file, "-f", "rawvideo", "-pix_fmt", "rgba"]);
        return File.ReadAllBytes(file + ".rgba");
    }

    static string Make(string name, string source, IReadOnlyList<string> options)
    {
        var path = Path.Combine(Path.GetTempPath(), $"reelbridge-texture-tests-{Environment.ProcessId}-{name}");
        LavfiClip.Make(path, [source], options);
        return path;
    }
}
