using System.Globalization;
using Orvane.Platform.Processes;

namespace Motion.Sender;

/// <summary>
/// Makes the dance class's clips. The teacher: a rendered dancer (<see cref="FigureClipRenderer"/>) dancing one cycle of
/// the dance, repeated (the cycle has no seam) with a music track of a beat and a melody, so a class of any length up to
/// the clip's has picture and sound; the video is copied, not encoded again. The user: another look, dancing the
/// <see cref="UserPerformance"/> as in a mirror at a camera's size, for the virtual front camera. Files appear only when whole.
/// </summary>
public static class ClassClip
{
    /// <summary>The teacher's clip in the streaming-assets folder.</summary>
    public const string CLIP_NAME = "class-teacher.mp4";

    /// <summary>The user's clip, which the pack step's virtual front camera plays.</summary>
    public const string USER_CLIP_NAME = "class-user.mp4";

    /// <summary>The user's picture size: a webcam's 4:3.</summary>
    public const int USER_WIDTH = 640, USER_HEIGHT = 480;

    /// <summary>Cycles of the dance in the teacher's clip: 64 s.</summary>
    public const int CYCLES = 8;

    const int FPS = 30;

    /// <summary>120 beats a minute: a decaying low tone on every beat, a melody over it.</summary>
    const string MUSIC = "aevalsrc=0.35*sin(2*PI*110*t)*exp(-9*mod(t\\,0.5))+0.12*sin(2*PI*(440+110*floor(mod(t\\,4)))*t):s=48000:c=stereo";

    /// <summary>Makes whichever of the two clips is missing in the folder; true when something was made.</summary>
    public static bool Ensure(string folder)
    {
        var made = false;
        var user = Path.Combine(folder, USER_CLIP_NAME);
        if (!File.Exists(user))
        {
            // The user follows the teacher as in a mirror, the class's default convention.
            Render(user, USER_WIDTH, USER_HEIGHT, FigureLook.User, UserPerformance.Pose, mirrored: true);
            made = true;
        }
        var clip = Path.Combine(folder, CLIP_NAME);
        if (File.Exists(clip)) return made;
        var loop = Path.Combine(folder, $"class-teacher-cycle.{Environment.ProcessId}.mp4");
        try
        {
            Render(loop, 1280, 720, FigureLook.Teacher, (body, t) => body.Pose(t));
            var seconds = (CYCLES * MarkerClip.LOOP_SECONDS).ToString(CultureInfo.InvariantCulture);
            // The music is the first input, so the dancer's cycle, looped, is the second.
            LavfiClip.Make(clip, [$"{MUSIC}:d={seconds}"],
            [
                "-stream_loop", (CYCLES - 1).ToString(CultureInfo.InvariantCulture), "-i", loop,
                "-map", "1:v", "-map", "0:a", "-c:v", "copy", "-c:a", "aac", "-b:a", "128k", "-t", seconds,
                "-movflags", "+faststart",
            ]);
        }
        finally
        {
            File.Delete(loop);
        }
        return true;
    }

    static void Render(string path, int width, int height, FigureLook look, Action<DanceLandmarks, float> posing, bool mirrored = false)
    {
        var renderer = new FigureClipRenderer(width, height, look, mirrored);
        RawClipEncoder.Encode(path, width, height, FPS, (int)(MarkerClip.LOOP_SECONDS * FPS),
            (i, frame) => renderer.Render(i / (float)FPS, frame, posing));
    }
}
