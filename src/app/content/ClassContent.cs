using Motion.Sender;
using Reelbridge.App.Tracking;

namespace Reelbridge.App.Content;

/// <summary>
/// The class's media in the streaming-assets folder, made by the pack step: the teacher's and the user's clips, and the
/// teacher clip's reference motion, tracked as `--track` does with the tracker the options set up (cached by the clip's hash).
/// </summary>
internal static class ClassContent
{
    /// <summary>Makes what is missing or stale; <paramref name="options"/> set the tracker up (null: the defaults).</summary>
    public static void Ensure(string folder, AppOptions? options = null)
    {
        ClassClip.Ensure(folder);
        var clip = Path.Combine(folder, ClassClip.CLIP_NAME);
        var tracking = options ?? AppOptions.Parse([]);
        if (ReferenceMotionCache.Ensure(clip, (video, recording) => Console.Error.WriteLine("[prepare] " + TrackCommand.Record(video, recording, tracking))))
            Console.Error.WriteLine($"[prepare] {ReferenceMotionCache.RecordingFor(clip)}: the reference motion of {clip}");
    }
}
