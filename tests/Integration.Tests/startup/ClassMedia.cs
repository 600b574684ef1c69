using Motion.Sender;
using Orvane.Platform.Processes;

namespace Integration.Tests.Startup;

/// <summary>The class's media, made once per test run and linked into each world's streaming-assets folder.</summary>
public static class ClassMedia
{
    private static readonly Lazy<string> folder_ = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), "reelbridge-class-media");
        ClassClip.Ensure(folder);
        return folder;
    });

    /// <summary>A clip that holds one frame of the dance (at 2 s) still for 10 s: a dancer who does not move.</summary>
    public const string STILL_CLIP_NAME = "still-pose.mp4";

    private static readonly Lazy<string> still_ = new(() =>
    {
        var path = Path.Combine(folder_.Value, STILL_CLIP_NAME);
        LavfiClip.Ensure(path, [],
            ["-ss", "2", "-i", Path.Combine(folder_.Value, ClassClip.MARKER_CLIP_NAME),
                "-vf", "trim=end_frame=1,loop=loop=299:size=1:start=0,setpts=N/30/TB", "-r", "30", "-an",
                "-c:v", "libx264", "-preset", "veryfast", "-crf", "14", "-pix_fmt", "yuv444p"]);
        return path;
    });

    /// <summary>Links the class clip, the reference motion and the still clip into the folder.</summary>
    public static void LinkInto(string streamingAssets)
    {
        Directory.CreateDirectory(streamingAssets);
        _ = still_.Value;
        foreach (var name in new[] { ClassClip.CLIP_NAME, ClassClip.REFERENCE_NAME, STILL_CLIP_NAME })
        {
            var link = Path.Combine(streamingAssets, name);
            if (!File.Exists(link))
            {
                File.CreateSymbolicLink(link, Path.Combine(folder_.Value, name));
            }
        }
    }
}
