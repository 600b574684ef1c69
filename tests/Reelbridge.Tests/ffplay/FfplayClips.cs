using Orvane.Platform.Processes;

namespace Reelbridge.Tests.Ffplay;

/// <summary>Small clips for the ffplay tests, made with ffmpeg's lavfi sources once per test run.</summary>
static class FfplayClips
{
    // Grey level 8 x n for picture n, so a picture tells its own number (up to 31).
    static readonly Lazy<string> counting_ = new(() => Make("counting.mkv",
        ["color=c=black:size=64x48:rate=10:duration=3,format=rgb24,geq=r='8*N':g='8*N':b='8*N'", "sine=f=440:d=3:sample_rate=48000"],
        ["-c:v", "ffv1", "-pix_fmt", "bgr0", "-g", "5", "-c:a", "pcm_s16le", "-shortest"]));

    static readonly Lazy<string> long_ = new(() => Make("long.mkv",
        ["testsrc=d=60:size=64x48:rate=10", "sine=f=440:d=60:sample_rate=48000"],
        ["-c:v", "mpeg4", "-q:v", "8", "-c:a", "pcm_s16le", "-shortest"]));

    static readonly Lazy<string> chapters_ = new(() => MakeChapters());

    static readonly Lazy<string> videoOnly_ = new(() => Make("video-only.mkv", ["testsrc=d=6:size=64x48:rate=10"], ["-c:v", "mpeg4", "-q:v", "8"]));

    static readonly Lazy<string> larger_ = new(() => Make("larger.mkv", ["testsrc=d=2:size=128x96:rate=10"], ["-c:v", "mpeg4", "-q:v", "8"]));

    static readonly Lazy<string> mp3_ = new(() => Make("tone.mp3", ["sine=f=440:d=2:sample_rate=48000"], ["-c:a", "libmp3lame"]));

    static readonly Lazy<string> audioOnly_ = new(() => Make("audio-only.wav", ["sine=f=440:d=2:sample_rate=48000"], []));

    /// <summary>3 s at 10 pictures per second, picture n of grey level 8 n (key frame every 5), with a tone.</summary>
    public static string Counting => counting_.Value;

    /// <summary>60 s of 64x48 video at 10 fps with a tone.</summary>
    public static string Long => long_.Value;

    /// <summary>4 s, chapters at 0 and 2 s, two audio tracks (440 Hz and silence).</summary>
    public static string Chapters => chapters_.Value;

    /// <summary>2 s of a tone, no picture.</summary>
    public static string AudioOnly => audioOnly_.Value;

    /// <summary>6 s of 64x48 test pattern at 10 fps, no sound.</summary>
    public static string VideoOnly => videoOnly_.Value;

    /// <summary>2 s of 128x96 test pattern at 10 fps, no sound.</summary>
    public static string Larger => larger_.Value;

    /// <summary>2 s of a tone in MP3.</summary>
    public static string Mp3 => mp3_.Value;

    static string PathOf(string name) => Path.Combine(Path.GetTempPath(), $"reelbridge-ffplay-tests-{Environment.ProcessId}-{name}");

    static string MakeChapters()
    {
        var meta = PathOf("chapters.txt");
        File.WriteAllText(meta, ";FFMETADATA1\n[CHAPTER]\nTIMEBASE=1/1000\nSTART=0\nEND=2000\ntitle=One\n[CHAPTER]\nTIMEBASE=1/1000\nSTART=2000\nEND=4000\ntitle=Two\n");
        return Make("chapters.mkv",
            ["testsrc=d=4:size=64x48:rate=10", "sine=f=440:d=4:sample_rate=48000", "anullsrc=r=48000:cl=stereo:d=4"],
            ["-f", "ffmetadata", "-i", meta,
                "-map", "0:v", "-map", "1:a", "-map", "2:a", "-map_chapters", "3", "-c:v", "mpeg4", "-c:a", "pcm_s16le", "-t", "4"]);
    }

    static string Make(string name, IReadOnlyList<string> sources, IReadOnlyList<string> options)
    {
        var path = PathOf(name);
        LavfiClip.Make(path, sources, options);
        return path;
    }
}
