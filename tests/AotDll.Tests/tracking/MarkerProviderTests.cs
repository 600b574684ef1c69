/*
 * Measures the marker provider against the truth: the clip is decoded to raw frames, each is given
 * to the provider, and the landmarks found are compared with the recording written when the clip
 * was drawn. Clip and recording come from the shared fixture and are matched by frame index, so
 * their frame counts have to agree first.
 */
using Orvane.Platform.Tracking;

namespace AotDll.Tests.Tracking;

[Collection("Engine")] // its ffmpeg child must not be seen by the tests that count children
public sealed class MarkerProviderTests(MarkerClipFixture clip) : IClassFixture<MarkerClipFixture>
{
    [Fact]
    public void Landmarks_found_in_the_decoded_clip_lie_within_one_percent_of_where_the_markers_were_drawn()
    {
        var frames = RawFrames.Decode(clip.ClipPath, MarkerClipFixture.WIDTH, MarkerClipFixture.HEIGHT);
        Assert.Equal(clip.Recording.Frames.Count, frames.Count);
        var provider = new MarkerLandmarkProvider();
        // Counting both keeps the test from passing on nothing: if all landmarks were skipped, the
        // last check would compare 0 > 0 and fail.
        int compared = 0, hidden = 0;
        double worst = 0;
        for (var f = 0; f < frames.Count; f++)
        {
            var found = provider.Process(new TrackingFrame(frames[f], MarkerClipFixture.WIDTH, MarkerClipFixture.HEIGHT, number: f)).PoseLandmarks!;
            Assert.Equal(PoseConnections.LANDMARK_COUNT, found.Count);
            var truth = clip.Recording.Frames[f].Pose;
            for (var i = 0; i < truth.Length; i++)
            {
                // A marker recorded as less than 0.9 visible may be covered by another, so its
                // place is not compared.
                if (truth[i][3] < 0.9f)
                {
                    hidden++;
                    continue;
                }
                var dx = Math.Abs(found.Landmark[i].X - truth[i][0]);
                var dy = Math.Abs(found.Landmark[i].Y - truth[i][1]);
                worst = Math.Max(worst, Math.Max(dx, dy));
                // Coordinates are fractions of the picture, so 0.01 allows 12.8 pixels across and
                // 7.2 pixels down at 1280x720.
                Assert.True(dx <= 0.01 && dy <= 0.01, $"frame {f} landmark {(PoseLandmark)i}: found ({found.Landmark[i].X:0.0000}, {found.Landmark[i].Y:0.0000}), drawn ({truth[i][0]:0.0000}, {truth[i][1]:0.0000})");
                Assert.True(found.Landmark[i].Visibility > 0.7f, $"frame {f} landmark {(PoseLandmark)i}: visibility {found.Landmark[i].Visibility}");
                compared++;
            }
        }
        // nearly every marker is in sight in the dance
        Assert.True(compared > 0.8 * (compared + hidden), $"{compared} compared, {hidden} hidden; worst {worst:0.0000}");
    }
}
