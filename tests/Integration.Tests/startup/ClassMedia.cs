using Motion.Sender;
using Orvane;
using Orvane.Platform.Processes;
using Reelbridge.App.Content;

namespace Integration.Tests.Startup;

/// <summary>The class's media, made once per test run as the pack step makes it, and linked into each world's streaming-assets folder.</summary>
public static class ClassMedia
{
    private static readonly Lazy<string> folder_ = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), "reelbridge-class-media");
        ClassContent.Ensure(folder);
        return folder;
    });

    /// <summary>A clip that holds one frame of the user's clip (at 2 s) still for 10 s: a user who does not move.</summary>
    public const string STILL_CLIP_NAME = "still-user.mp4";

    private static readonly Lazy<string> still_ = new(() =>
    {
        var path = Path.Combine(folder_.Value, STILL_CLIP_NAME);
        LavfiClip.Ensure(path, [],
            ["-ss", "2", "-i", Path.Combine(folder_.Value, ClassClip.USER_CLIP_NAME),
                "-vf", "trim=end_frame=1,loop=loop=299:size=1:start=0,setpts=N/30/TB", "-r", "30", "-an",
                "-c:v", "libx264", "-preset", "veryfast", "-crf", "14", "-pix_fmt", "yuv444p"]);
        return path;
    });

    /// <summary>The device's cameras: a virtual front camera playing the clip, as the pack step's default settings have it.</summary>
    public static DeviceSettings FrontCamera(string clip = ClassClip.USER_CLIP_NAME, PermissionAnswer permission = PermissionAnswer.Granted) => new()
    {
        Cameras = [new CameraDeviceSettings { Name = "Virtual Front Camera", FrontFacing = true, Source = clip, Width = ClassClip.USER_WIDTH, Height = ClassClip.USER_HEIGHT }],
        CameraPermission = permission,
    };

    /// <summary>Links the class's clips, the reference motion and the still clip into the folder.</summary>
    public static void LinkInto(string streamingAssets)
    {
        Directory.CreateDirectory(streamingAssets);
        _ = still_.Value;
        foreach (var name in new[] { ClassClip.CLIP_NAME, ReferenceMotionCache.RecordingFor(ClassClip.CLIP_NAME), ClassClip.USER_CLIP_NAME, STILL_CLIP_NAME })
        {
            var link = Path.Combine(streamingAssets, name);
            if (!File.Exists(link))
            {
                File.CreateSymbolicLink(link, Path.Combine(folder_.Value, name));
            }
        }
    }
}
