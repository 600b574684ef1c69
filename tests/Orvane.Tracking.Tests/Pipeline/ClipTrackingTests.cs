using Orvane.Platform.Tracking;
using Orvane.Tracking.Pipeline;
using Xunit.Abstractions;

namespace Orvane.Tracking.Tests.Pipeline;

// counted providers and sessions: in the engine's collection, so the leak checks there see only their own
[Collection("Engine")]
public sealed class ClipTrackingTests(ITestOutputHelper output)
{
    const int FPS = 15, WIDTH = 400, HEIGHT = 480, PAD = 200;
    const double SECONDS = 2, SPEED = 100;

    [Fact]
    public void The_region_follows_a_person_moving_across_the_frame_without_the_detector()
    {
        // the man of the photograph walks 200 px to the right in 2 s (the camera pans)
        var clip = Photos.PanningClip("basketball1.png", WIDTH, HEIGHT, PAD, SECONDS, FPS, SPEED);
        using var provider = RealModels.Provider(new HolisticSettings { Parts = TrackerParts.Pose });
        var hips = new List<float>();
        var detections = 0;
        for (var i = 0; i < clip.Count; i++)
        {
            var image = clip[i];
            var result = provider.Process(new TrackingFrame(image.Pixels, WIDTH, HEIGHT, i / (double)FPS, i));
            Assert.True(result.PoseLandmarks is not null, $"frame {i}: the person was lost");
            if (provider.Pose.LastDetectMs > 0) detections++;
            var l = result.PoseLandmarks!.Landmark;
            var hip = (l[(int)PoseLandmark.LeftHip].X + l[(int)PoseLandmark.RightHip].X) / 2 * WIDTH;
            hips.Add(hip);
            // the region the next frame looks in stays on the person
            var region = provider.Pose.NextRegion!.Value;
            Assert.InRange(region.CenterX - hip, -30, 30);
        }
        output.WriteLine($"hips from {hips[0]:0} to {hips[^1]:0} px over {clip.Count} frames, {detections} detector runs");
        Assert.Equal(1, detections);
        // the pan moved the man by 100 px/s for the clip's length (less one frame)
        var moved = hips[^1] - hips[0];
        Assert.InRange(moved, SPEED * (clip.Count - 1) / FPS - 20, SPEED * (clip.Count - 1) / FPS + 20);
        // and steadily: no frame jumps back
        for (var i = 1; i < hips.Count; i++) Assert.True(hips[i] > hips[i - 1] - 3, $"frame {i}: the hips went back from {hips[i - 1]:0} to {hips[i]:0}");
    }
}
