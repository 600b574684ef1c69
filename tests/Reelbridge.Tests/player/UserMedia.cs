using Orvane.Platform.Processes;
using Reelbridge.Tests.Command;

namespace Reelbridge.Tests.Player;

/// <summary>
/// Media of the kinds users bring (phone clips, music files, damaged and odd files), made with lavfi once per
/// test run, in parallel. Every picture is blue with a red top-left quarter, as it must look once upright; each
/// clip's reference (frames and seconds of sound ffmpeg decodes out of it) is measured by decoding it directly.
/// </summary>
static class UserMedia
{
    /// <summary>A clip and what a player must show and play of it.</summary>
    public sealed record Clip(string Name, string Path, int Width, int Height, int ToneHz, bool Damaged)
    {
        public bool HasVideo => Width > 0;
        public bool HasAudio => ToneHz > 0;

        /// <summary>Frames of the first video stream ffmpeg decodes to raw RGBA.</summary>
        public int ReferenceFrames { get; set; }

        /// <summary>Seconds of the first audio stream ffmpeg decodes at 48000 Hz.</summary>
        public double ReferenceSoundSeconds { get; set; }
    }

    const int SECONDS = 2;

    static readonly string folder_ = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"reelbridge-user-media-{Environment.ProcessId}");
    static readonly Lazy<Dictionary<string, Clip>> clips_ = new(MakeAll);

    public static IEnumerable<string> Names => recipes_.Select(r => r.Name);

    public static Clip Get(string name) => clips_.Value[name];

    sealed record Recipe(string Name, string File, int Width, int Height, int ToneHz, bool Damaged, Action<string> Make);

    // Upright picture: blue, its top-left quarter red. Made a little larger and cut, since the colour source
    // rounds odd sizes to even ones.
    static string Picture(int w, int h, int rate, double seconds) =>
        $"color=c=blue:s={w + 1}x{h + 1}:r={rate}:d={seconds},format=rgb24,crop={w}:{h}:0:0," +
        $"drawbox=x=0:y=0:w={w / 4}:h={h / 4}:color=red:t=fill";

    static string Tone(int hz, int rate = 48000, double seconds = SECONDS) => $"sine=f={hz}:sample_rate={rate}:d={seconds}";

    static readonly Recipe[] recipes_ =
    {
        // Phone clips: the frames are stored turned and the display matrix turns them upright (the "rotate" tag
        // counts counter-clockwise, so a clip tagged 90 is stored turned clockwise).
        new("rotated 90", "rot90.mp4", 48, 64, 440, false, path => Rotated(path, 90, "transpose=clock")),
        new("rotated 270", "rot270.mp4", 48, 64, 440, false, path => Rotated(path, 270, "transpose=cclock")),
        new("audio only", "tone.m4a", 0, 0, 880, false, path =>
            LavfiClip.Make(path, [Tone(880)], ["-c:a", "aac"])),
        new("audio and cover art", "cover.mp3", 32, 32, 660, false, path =>
            LavfiClip.Make(path, [Tone(660, 44100), Picture(32, 32, 1, 1)],
                ["-frames:v", "1", "-map", "0", "-map", "1", "-c:a", "libmp3lame", "-c:v", "mjpeg", "-disposition:v", "attached_pic"])),
        new("subtitle before audio", "subs.mkv", 64, 48, 440, false, path =>
        {
            var srt = path + ".srt";
            File.WriteAllText(srt, "1\n00:00:00,000 --> 00:00:01,500\nhello\n");
            LavfiClip.Make(path, [Picture(64, 48, 25, SECONDS), Tone(440)],
                ["-i", srt, "-map", "0:v", "-map", "2:s", "-map", "1:a", "-c:v", "mpeg4", "-c:s", "srt", "-c:a", "aac"]);
        }),
        new("timecode track", "timecode.mov", 64, 48, 0, false, path =>
            LavfiClip.Make(path, [Picture(64, 48, 25, SECONDS)], ["-c:v", "mpeg4", "-timecode", "00:00:00:00"])),
        // The second audio stream is the default one and has another rate; the first audio stream is played.
        new("two audio streams", "two-audio.mkv", 64, 48, 440, false, path =>
            LavfiClip.Make(path, [Picture(64, 48, 25, SECONDS), Tone(440, 44100), Tone(880)],
                ["-map", "0:v", "-map", "1:a", "-map", "2:a", "-c:v", "mpeg4", "-c:a", "aac", "-disposition:a:0", "0", "-disposition:a:1", "default"])),
        new("truncated mkv", "truncated.mkv", 64, 48, 440, true, path => Truncated(path, 0.5)),
        new("truncated mp4", "truncated.mp4", 64, 48, 440, true, path => Truncated(path, 0.5, "-movflags", "+faststart")),
        new("corrupt middle", "corrupt.mkv", 64, 48, 440, true, path =>
        {
            AudioVideo(path, 3, 25, 64, 48);
            var bytes = File.ReadAllBytes(path);
            var random = new Random(11);
            for (var i = bytes.Length / 2; i < bytes.Length / 2 + 3000; i++) bytes[i] = (byte)random.Next(256);
            File.WriteAllBytes(path, bytes);
        }),
        new("variable frame rate", "vfr.mkv", 64, 48, 440, false, path =>
            LavfiClip.Make(path, [Picture(64, 48, 30, SECONDS) + ",select='lt(n\\,30)+not(mod(n\\,3))'", Tone(440)],
                ["-fps_mode:v", "vfr", "-c:v", "mpeg4", "-c:a", "aac"])),
        new("60 fps", "60fps.mkv", 64, 48, 440, false, path => AudioVideo(path, SECONDS, 60, 64, 48)),
        new("odd size", "odd.mkv", 641, 361, 0, false, path =>
            LavfiClip.Make(path, [Picture(641, 361, 25, SECONDS)], ["-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv444p"])),
        new("portrait", "portrait.mp4", 72, 128, 440, false, path =>
            LavfiClip.Make(path, [Picture(72, 128, 30, SECONDS), Tone(440, 44100)],
                ["-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-c:a", "aac"])),
        new("10-bit", "10bit.mkv", 64, 48, 0, false, path =>
            LavfiClip.Make(path, [Picture(64, 48, 25, SECONDS)], ["-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p10le"])),
    };

    static void AudioVideo(string path, double seconds, int rate, int w, int h, params string[] extra) =>
        LavfiClip.Make(path, [Picture(w, h, rate, seconds), Tone(440, 48000, seconds)], ["-c:v", "mpeg4", "-c:a", "aac", .. extra]);

    static void Rotated(string path, int degrees, string turn)
    {
        var stored = path + ".stored.mp4";
        LavfiClip.Make(stored, [Picture(48, 64, 30, SECONDS) + "," + turn, Tone(440)],
            ["-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-c:a", "aac"]);
        LavfiClip.Make(path, [], ["-i", stored, "-c", "copy", "-metadata:s:v:0", $"rotate={degrees}"]);
    }

    static void Truncated(string path, double kept, params string[] extra)
    {
        var whole = path + ".whole" + System.IO.Path.GetExtension(path);
        AudioVideo(whole, 3, 25, 64, 48, extra);
        var bytes = File.ReadAllBytes(whole);
        File.WriteAllBytes(path, bytes[..(int)(bytes.Length * kept)]);
    }

    static Dictionary<string, Clip> MakeAll()
    {
        Directory.CreateDirectory(folder_);
        var clips = new System.Collections.Concurrent.ConcurrentDictionary<string, Clip>();
        Parallel.ForEach(recipes_, recipe =>
        {
            var path = System.IO.Path.Combine(folder_, recipe.File);
            recipe.Make(path);
            var clip = new Clip(recipe.Name, path, recipe.Width, recipe.Height, recipe.ToneHz, recipe.Damaged);
            if (clip.HasVideo) clip.ReferenceFrames = (int)(DecodedBytes(path, "0:v:0", "-f", "rawvideo", "-pix_fmt", "rgba") / (clip.Width * clip.Height * 4));
            if (clip.HasAudio) clip.ReferenceSoundSeconds = DecodedBytes(path, "0:a:0", "-f", "f32le", "-ar", "48000", "-ac", "2") / (48000.0 * 2 * 4);
            clips[recipe.Name] = clip;
        });
        return new Dictionary<string, Clip>(clips);
    }

    static long DecodedBytes(string path, string map, params string[] output)
    {
        // Counted as they come: the decoded bytes of a clip here run to tens of megabytes.
        long total = 0;
        var run = ProgramRun.ReadingOutput("ffmpeg", ["-v", "error", "-i", path, "-map", map, .. output, "-"], stream =>
        {
            var buffer = new byte[1 << 16];
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) total += n;
        }, MediaRun.PROGRAM_TIMEOUT_MS);
        Assert.True(run.ExitCode == 0, $"ffmpeg could not decode {path} ({map}): {run.Errors}");
        return total;
    }
}
