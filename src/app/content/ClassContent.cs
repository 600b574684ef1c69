using Motion.Sender;
using Orvane.Platform.Tracking;

namespace Reelbridge.App.Content;

/// <summary>
/// The class's media in the streaming-assets folder, made by the pack step: the teacher's and the user's clips, and the
/// teacher clip's reference motion, tracked by the tracker's default provider (and cached by the clip's hash).
/// </summary>
public static class ClassContent
{
    /// <summary>Makes what is missing or stale.</summary>
    public static void Ensure(string folder)
    {
        ClassClip.Ensure(folder);
        var clip = Path.Combine(folder, ClassClip.CLIP_NAME);
        ReferenceMotionCache.Ensure(clip, DefaultTracker);
        Console.Error.WriteLine($"[prepare] {clip} and its reference motion");
    }

    /// <summary>The provider the tracker runs by default (the marker tracker, until a pose model is the default).</summary>
    public static IInferenceProvider DefaultTracker() => new MarkerLandmarkProvider();
}
