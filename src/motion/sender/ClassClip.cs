using System.Globalization;
using Orvane.Platform.Processes;

namespace Motion.Sender;

/// <summary>
/// Makes the dance class's clip: the marker clip of the dance repeated (its 8 s cycle has no seam) with a music
/// track of a beat and a melody, so a class of any length up to the clip's has picture and sound. The video is
/// copied, not encoded again; the file appears only when whole.
/// </summary>
public static class ClassClip
{
    /// <summary>The class clip's name in the streaming-assets folder.</summary>
    public const string CLIP_NAME = "class-dance.mp4";

    /// <summary>The marker clip and its landmark recording (the reference motion), made first when missing.</summary>
    public const string MARKER_CLIP_NAME = "tracking-markers.mp4";

    /// <summary>The reference motion: the landmarks the marker clip shows, frame by frame.</summary>
    public const string REFERENCE_NAME = "tracking-markers.landmarks.json";

    /// <summary>Cycles of the dance in the clip: 64 s.</summary>
    public const int CYCLES = 8;

    /// <summary>120 beats a minute: a decaying low tone on every beat, a melody over it.</summary>
    const string MUSIC = "aevalsrc=0.35*sin(2*PI*110*t)*exp(-9*mod(t\\,0.5))+0.12*sin(2*PI*(440+110*floor(mod(t\\,4)))*t):s=48000:c=stereo";

    /// <summary>Makes whatever of the three files is missing in the folder; true when something was made.</summary>
    public static bool Ensure(string folder)
    {
        var marker = Path.Combine(folder, MARKER_CLIP_NAME);
        var made = MarkerClip.Ensure(marker, Path.Combine(folder, REFERENCE_NAME));
        var clip = Path.Combine(folder, CLIP_NAME);
        if (File.Exists(clip)) return made;
        var seconds = (CYCLES * MarkerClip.LOOP_SECONDS).ToString(CultureInfo.InvariantCulture);
        // The music is the first input, so the marker clip, looped, is the second.
        LavfiClip.Make(clip, [$"{MUSIC}:d={seconds}"],
        [
            "-stream_loop", (CYCLES - 1).ToString(CultureInfo.InvariantCulture), "-i", marker,
            "-map", "1:v", "-map", "0:a", "-c:v", "copy", "-c:a", "aac", "-b:a", "128k", "-t", seconds,
            "-movflags", "+faststart",
        ]);
        return true;
    }
}
